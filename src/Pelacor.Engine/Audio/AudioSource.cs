namespace Pelacor.Engine;

/// <summary>
/// Plays one clip at a time into the scene's mixer. The main thread sets what to play; the audio
/// thread reads the clip, resamples it to the output rate, hands each buffer to the
/// <see cref="IAudioFilter"/> components on this object and mixes it. <see cref="IsPlaying"/>
/// turns false once the last sample has been heard.
/// <para>
/// <see cref="FilterLeadSeconds"/> lets filters see the sound before it is heard: the source's
/// output is held back by the lead less what the device's own latency already gives, so a
/// filter that drives a mouth can keep up with the ear.
/// </para>
/// </summary>
public sealed class AudioSource : Component
{
    private readonly object _gate = new();
    private AudioClip? _clip;
    private volatile bool _playing;
    private double _position;        // in clip frames; audio thread advances it
    private long _tailFrames = -1;   // output frames still to drain after the clip ended; -1 while not ended
    private bool _flushDelay;
    private int _delayFrames;        // output frames held back for the lead, as last rendered
    private int _outputRate = 48000;

    // Audio-thread buffers, reused while the buffer size stays the same.
    private float[] _scratch = [];
    private float[] _delay = [];
    private int _delayIndex;

    private volatile IAudioFilter[] _filters = [];
    private int _filterScanCount = -1;
    private int _filterFailures;
    private AudioSystem? _system;

    public bool PlayOnStart = true;

    /// <summary>0 plays as plain two-dimensional sound; kept for the scene set-up, not used by the mixer.</summary>
    public float SpatialBlend;

    public bool Loop;

    private float _volume = 1f;

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>How far ahead of the ear the filters see the sound, in seconds.</summary>
    public float FilterLeadSeconds { get; set; }

    /// <summary>Setting a clip stops what plays.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            lock (_gate) _clip = value;
        }
    }

    public bool IsPlaying => _playing;

    /// <summary>Heard position in the clip, in seconds.</summary>
    public float Time
    {
        get
        {
            lock (_gate)
            {
                var clip = _clip;
                if (clip is null || clip.Frequency <= 0) return 0f;
                double heard = _position / clip.Frequency - (double)_delayFrames / _outputRate;
                return (float)Math.Clamp(heard, 0, clip.Length);
            }
        }
        set
        {
            lock (_gate)
            {
                var clip = _clip;
                if (clip is null) return;
                _position = Math.Clamp(value, 0f, clip.Length) * clip.Frequency;
            }
        }
    }

    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Scene.Log.Warning($"AudioSource on '{Name}' cannot play: it is disabled or inactive.");
            return;
        }
        if (_clip == null)
        {
            Scene.Log.Warning($"AudioSource on '{Name}' has no clip to play.");
            return;
        }
        RefreshFilters(force: true);
        lock (_gate)
        {
            _position = 0;
            _tailFrames = -1;
            _flushDelay = true;
            _playing = true;
        }
        (_system ??= AudioSystem.For(Scene)).Register(this);
    }

    public void Stop()
    {
        lock (_gate)
        {
            _playing = false;
            _position = 0;
            _tailFrames = -1;
            _flushDelay = true;
        }
    }

    protected override void OnEnable()
    {
        RefreshFilters(force: true);
        (_system ??= AudioSystem.For(Scene)).Register(this);
    }

    protected override void OnStart()
    {
        if (PlayOnStart && _clip != null && !_playing) Play();
    }

    protected override void OnUpdate() => RefreshFilters(force: false);

    protected override void OnDisable()
    {
        Stop();
        _system?.Unregister(this);
    }

    /// <summary>Filters are found on the main thread; the audio thread only reads the array.</summary>
    private void RefreshFilters(bool force)
    {
        var list = SceneObject.ComponentList;
        if (!force && list.Count == _filterScanCount) return;
        _filterScanCount = list.Count;
        int n = 0;
        foreach (var c in list) if (c is IAudioFilter && !c.IsDestroyed) n++;
        var filters = new IAudioFilter[n];
        n = 0;
        foreach (var c in list) if (c is IAudioFilter f && !c.IsDestroyed) filters[n++] = f;
        _filters = filters;
    }

    /// <summary>Audio thread: renders this source's share of one output buffer and adds it to <paramref name="mix"/>.</summary>
    internal void MixInto(Span<float> mix, int channels, int rate, double deviceLatency, EngineLog log)
    {
        int frames = mix.Length / channels;
        if (_scratch.Length != mix.Length) _scratch = new float[mix.Length];
        var scratch = _scratch;

        int delayFrames = (int)Math.Round(Math.Max(0, FilterLeadSeconds - deviceLatency) * rate);
        lock (_gate)
        {
            _outputRate = rate;
            if (_delay.Length != delayFrames * channels)
            {
                _delay = new float[delayFrames * channels];
                _delayIndex = 0;
            }
            else if (_flushDelay) Array.Clear(_delay);
            _flushDelay = false;
            _delayFrames = delayFrames;
            RenderClip(scratch, frames, channels, rate);
        }

        var filters = _filters;
        foreach (var f in filters)
        {
            if (f is Component { IsDestroyed: true } or Component { Enabled: false }) continue;
            try { f.OnAudioFilterRead(scratch, channels); }
            catch (Exception e)
            {
                // Once per source is enough: this runs a hundred times a second.
                if (Interlocked.Increment(ref _filterFailures) == 1)
                    log.Error($"Audio filter {f.GetType().Name} on '{Name}' failed: {e.GetType().Name}: {e.Message}");
            }
        }

        float volume = _volume;
        var delay = _delay;
        if (delay.Length == 0)
        {
            for (int i = 0; i < mix.Length; i++) mix[i] += scratch[i] * volume;
            return;
        }
        int d = _delayIndex;
        for (int i = 0; i < mix.Length; i++)
        {
            float held = delay[d];
            delay[d] = scratch[i];
            mix[i] += held * volume;
            if (++d == delay.Length) d = 0;
        }
        _delayIndex = d;
    }

    /// <summary>Linear-interpolated resampling of the clip into the output layout; under the gate.</summary>
    private void RenderClip(float[] output, int frames, int channels, int rate)
    {
        var clip = _clip;
        if (!_playing || clip is null || clip.IsDestroyed || clip.LoadState != AudioClipLoadState.Loaded)
        {
            Array.Clear(output, 0, frames * channels);
            if (_playing && (clip is null || clip.IsDestroyed || clip.LoadState == AudioClipLoadState.Failed)) _playing = false;
            return;
        }

        if (_tailFrames >= 0)
        {
            // The clip has ended; what is held back still has to be heard.
            Array.Clear(output, 0, frames * channels);
            _tailFrames -= frames;
            if (_tailFrames <= 0) _playing = false;
            return;
        }

        var data = clip.RawData;
        int length = Math.Min(clip.Samples, data.Length / clip.Channels);
        int cc = clip.Channels;
        double step = (double)clip.Frequency / rate;
        double pos = _position;
        // Accumulated steps drift by rounding; a hair short of the end counts as the end.
        int i = 0;
        for (; i < frames; i++)
        {
            if (pos >= length - 1e-6)
            {
                if (Loop && length > 0) pos -= length * Math.Floor(pos / length);
                else break;
            }
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= length) i1 = Loop ? 0 : -1;
            int o = i * channels;
            for (int ch = 0; ch < channels; ch++)
            {
                float a, b;
                if (cc == channels || cc > 1)
                {
                    int src = ch % cc;
                    a = data[i0 * cc + src];
                    b = i1 >= 0 ? data[i1 * cc + src] : 0f;
                }
                else
                {
                    a = data[i0];
                    b = i1 >= 0 ? data[i1] : 0f;
                }
                output[o + ch] = a + (b - a) * t;
            }
            if (channels == 1 && cc > 1)
            {
                // Mono output: average every clip channel.
                float sum = 0;
                for (int ch = 0; ch < cc; ch++)
                {
                    float a = data[i0 * cc + ch];
                    float b = i1 >= 0 ? data[i1 * cc + ch] : 0f;
                    sum += a + (b - a) * t;
                }
                output[o] = sum / cc;
            }
            pos += step;
        }
        _position = Math.Min(pos, length);
        if (i < frames || (!Loop && pos >= length - 1e-6))
        {
            Array.Clear(output, i * channels, (frames - i) * channels);
            _tailFrames = _delayFrames - (frames - i);
            if (_tailFrames <= 0) _playing = false;
        }
    }
}
