using System.Diagnostics;

namespace Pelacor.Engine;

/// <summary>
/// Mixes the scene's audio sources into the device's buffers, on the device's audio thread.
/// Sources join and leave from the main thread; the audio thread works on a snapshot, so
/// neither side waits on the other for more than a copy.
/// </summary>
public sealed class AudioMixer
{
    private readonly object _gate = new();
    private readonly EngineLog _log;
    private AudioSource[] _sources = [];
    private long _framesRendered;
    private long _lastRenderTimestamp;

    public AudioMixer(int sampleRate, int channels, EngineLog log)
    {
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        SampleRate = sampleRate;
        Channels = channels;
        _log = log;
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Set by the device: how long a rendered buffer takes to be heard.</summary>
    public double DeviceLatencySeconds { get; set; }

    public int SourceCount => Volatile.Read(ref _sources).Length;

    /// <summary>Is any source playing? (Frames stay at full rate for it while the window is hidden.)</summary>
    public bool AnyPlaying
    {
        get
        {
            foreach (var s in Volatile.Read(ref _sources))
                if (s.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Output frames rendered since the device started.</summary>
    public long FramesRendered => Interlocked.Read(ref _framesRendered);

    /// <summary><see cref="Stopwatch"/> timestamp of the last buffer rendered.</summary>
    public long LastRenderTimestamp => Interlocked.Read(ref _lastRenderTimestamp);

    /// <summary>Raised on the audio thread after each buffer, with the frames rendered before it and its length.</summary>
    public event Action<long, int>? BufferRendered;

    internal void Add(AudioSource source)
    {
        lock (_gate)
        {
            if (Array.IndexOf(_sources, source) >= 0) return;
            _sources = [.. _sources, source];
        }
    }

    internal void Remove(AudioSource source)
    {
        lock (_gate)
        {
            int i = Array.IndexOf(_sources, source);
            if (i < 0) return;
            var list = _sources.ToList();
            list.RemoveAt(i);
            _sources = list.ToArray();
        }
    }

    /// <summary>Renders one interleaved buffer of <see cref="Channels"/> channels; the audio thread calls it.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        var sources = Volatile.Read(ref _sources);
        double latency = DeviceLatencySeconds;
        foreach (var s in sources)
        {
            try { s.MixInto(output, Channels, SampleRate, latency, _log); }
            catch (Exception e) { _log.Error($"AudioMixer: source '{SafeName(s)}' failed: {e.GetType().Name}: {e.Message}"); }
        }
        for (int i = 0; i < output.Length; i++)
        {
            float v = output[i];
            output[i] = v > 1f ? 1f : v < -1f ? -1f : v;
        }
        int frames = output.Length / Channels;
        long before = Interlocked.Add(ref _framesRendered, frames) - frames;
        Interlocked.Exchange(ref _lastRenderTimestamp, Stopwatch.GetTimestamp());
        try { BufferRendered?.Invoke(before, frames); }
        catch (Exception e) { _log.Error($"AudioMixer: buffer listener failed: {e.Message}"); }
    }

    private static string SafeName(AudioSource s)
    {
        try { return s.Name; }
        catch { return "?"; }
    }
}
