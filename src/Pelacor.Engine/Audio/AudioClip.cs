namespace Pelacor.Engine;

/// <summary>
/// Sound as float samples in [-1, 1], interleaved by channel. Clips made from samples are loaded
/// at once; decoders create a clip in <see cref="AudioClipLoadState.Loading"/> and fill it on a
/// worker. The audio thread reads the samples while the main thread may write them, so a write
/// during playback is heard from the next buffer on. Destroying a clip frees its samples.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[] _data;
    private volatile AudioClipLoadState _loadState;
    private string _name;

    private AudioClip(string name, int frames, int channels, int frequency, bool stream, AudioClipLoadState state)
    {
        _name = name ?? string.Empty;
        Samples = frames;
        Channels = channels;
        Frequency = frequency;
        IsStreamed = stream;
        _data = new float[(long)frames * channels];
        _loadState = state;
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Length in frames (samples per channel).</summary>
    public int Samples { get; private set; }

    public int Channels { get; }
    public int Frequency { get; }
    public bool IsStreamed { get; }

    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    public AudioClipLoadState LoadState => _loadState;

    /// <summary>Why loading failed, or null.</summary>
    public string? LoadError { get; private set; }

    /// <summary>A silent clip of <paramref name="frames"/> frames, ready to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency, bool stream = false)
    {
        Validate(frames, channels, frequency);
        return new AudioClip(name, frames, channels, frequency, stream, AudioClipLoadState.Loaded);
    }

    /// <summary>A clip whose samples a decoder delivers later through <see cref="CompleteLoad"/> or <see cref="FailLoad"/>.</summary>
    /// <remarks><paramref name="expectedFrames"/> is the length reported until the samples arrive.</remarks>
    public static AudioClip CreateLoading(string name, int channels, int frequency, bool stream, int expectedFrames = 0)
    {
        Validate(0, channels, frequency);
        return new AudioClip(name, 0, channels, frequency, stream, AudioClipLoadState.Loading) { Samples = Math.Max(0, expectedFrames) };
    }

    private static void Validate(int frames, int channels, int frequency)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), "A clip cannot have a negative length.");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive frequency.");
        if ((long)frames * channels > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(frames), "The clip is too long.");
    }

    /// <summary>
    /// Copies interleaved samples in from frame <paramref name="offsetFrames"/>; what does not fit
    /// is dropped. False when the clip is not loaded or the offset lies outside it.
    /// </summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetFrames)
    {
        if (IsDestroyed || _loadState != AudioClipLoadState.Loaded || offsetFrames < 0 || offsetFrames > Samples) return false;
        long start = (long)offsetFrames * Channels;
        int n = (int)Math.Min(data.Length, _data.Length - start);
        data[..n].CopyTo(_data.AsSpan((int)start, n));
        return true;
    }

    /// <summary>Copies interleaved samples out from frame <paramref name="offsetFrames"/>; returns how many were copied.</summary>
    public int GetData(Span<float> data, int offsetFrames)
    {
        if (IsDestroyed || _loadState != AudioClipLoadState.Loaded || offsetFrames < 0 || offsetFrames > Samples) return 0;
        long start = (long)offsetFrames * Channels;
        int n = (int)Math.Min(data.Length, _data.Length - start);
        _data.AsSpan((int)start, n).CopyTo(data);
        return n;
    }

    /// <summary>Hands the decoded samples over; any thread. The samples are kept, not copied.</summary>
    public void CompleteLoad(float[] interleaved)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (_loadState != AudioClipLoadState.Loading) return;
        _data = interleaved;
        Samples = interleaved.Length / Channels;
        _loadState = AudioClipLoadState.Loaded;
    }

    public void FailLoad(string error)
    {
        if (_loadState != AudioClipLoadState.Loading) return;
        LoadError = error;
        _loadState = AudioClipLoadState.Failed;
    }

    /// <summary>The sample store the mixer reads on the audio thread.</summary>
    internal float[] RawData => _data;

    internal override void DestroyAsset()
    {
        base.DestroyAsset();
        _data = [];
        Samples = 0;
    }
}
