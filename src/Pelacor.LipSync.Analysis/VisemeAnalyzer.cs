namespace Pelacor.LipSync.Analysis;

/// <summary>
/// The analyser's entry points: a global initialisation with the output's sample rate, then
/// contexts, each turning buffers of float samples into the 15 viseme weights of a
/// <see cref="VisemeFrame"/>. Contexts may be used from any thread (the audio thread, usually);
/// calls on one context are serialised.
/// </summary>
public static class VisemeAnalyzer
{
    public const int MaxContexts = 64;

    private static readonly object Gate = new();
    private static readonly Dictionary<uint, VisemeContext> Contexts = new();
    private static uint _nextHandle = 1;
    private static int _initCount;
    private static int _defaultSampleRate = 48000;
    private static VisemeResult _initResult = VisemeResult.NotInitialized;

    /// <summary>The global initialisation's result: success once <see cref="Initialize"/> has run and until the last <see cref="Shutdown"/>.</summary>
    public static VisemeResult InitializationResult
    {
        get { lock (Gate) return _initResult; }
    }

    /// <summary>The rate a context created with sample rate 0 analyses at.</summary>
    public static int DefaultSampleRate
    {
        get { lock (Gate) return _defaultSampleRate; }
    }

    /// <summary>
    /// Sets the analyser up for an output at <paramref name="sampleRate"/>. Each call is matched
    /// by one <see cref="Shutdown"/>; the first call's rate stays the default while any is open.
    /// </summary>
    public static VisemeResult Initialize(int sampleRate, int bufferSize = 1024)
    {
        if (sampleRate < 8000 || sampleRate > 384000) return VisemeResult.BadSampleRate;
        if (bufferSize < 0) return VisemeResult.InvalidParameter;
        lock (Gate)
        {
            if (_initCount++ == 0) _defaultSampleRate = sampleRate;
            _initResult = VisemeResult.Success;
            _ = VowelNetwork.BuiltIn;
            return VisemeResult.Success;
        }
    }

    /// <summary>Loads the built-in vowel network now, so no audio thread is the first to need it.</summary>
    public static void Prepare(int sampleRate)
    {
        _ = VowelNetwork.BuiltIn;
    }

    /// <summary>Gives a context another classifier (the benchmarks' held-out models).</summary>
    internal static VisemeResult UseNetwork(uint context, VowelNetwork network)
    {
        VisemeContext? ctx;
        lock (Gate) if (!Contexts.TryGetValue(context, out ctx)) return VisemeResult.InvalidContext;
        lock (ctx) ctx.UseNetwork(network);
        return VisemeResult.Success;
    }

    /// <summary>The filterbank warp a context hears its speaker at (an index into <see cref="SpectralFrontEnd.Warps"/>), or -1.</summary>
    internal static int WarpOf(uint context)
    {
        VisemeContext? ctx;
        lock (Gate) if (!Contexts.TryGetValue(context, out ctx)) return -1;
        lock (ctx) return ctx.Warp;
    }

    /// <summary>Whether a context's silence gate let its last step through as speech.</summary>
    internal static bool GateOpenOf(uint context)
    {
        VisemeContext? ctx;
        lock (Gate) if (!Contexts.TryGetValue(context, out ctx)) return false;
        lock (ctx) return ctx.Gate.IsOpen;
    }

    /// <summary>Gives a context other gate levels (the benchmarks' held-out tunings).</summary>
    internal static VisemeResult UseGate(uint context, SilenceGateSettings settings)
    {
        VisemeContext? ctx;
        lock (Gate) if (!Contexts.TryGetValue(context, out ctx)) return VisemeResult.InvalidContext;
        lock (ctx) ctx.UseGate(settings);
        return VisemeResult.Success;
    }

    public static void Shutdown()
    {
        lock (Gate)
        {
            if (_initCount == 0) return;
            if (--_initCount == 0) _initResult = VisemeResult.NotInitialized;
        }
    }

    /// <summary>
    /// Creates a context. A sample rate of 0 means the default: the initialised output rate,
    /// taken when the context first processes audio (so it may be created before initialisation).
    /// </summary>
    public static VisemeResult CreateContext(out uint context, VisemeProvider provider, int sampleRate = 0, bool enableAcceleration = true)
    {
        context = 0;
        if (!Enum.IsDefined(provider)) return VisemeResult.InvalidParameter;
        if (sampleRate != 0 && (sampleRate < 8000 || sampleRate > 384000)) return VisemeResult.BadSampleRate;
        var ctx = new VisemeContext(provider, sampleRate, enableAcceleration);
        if (sampleRate != 0) ctx.Bind(sampleRate, wait: true);
        lock (Gate)
        {
            if (Contexts.Count >= MaxContexts) return VisemeResult.TooManyContexts;
            context = _nextHandle++;
            if (_nextHandle == 0) _nextHandle = 1;
            Contexts[context] = ctx;
        }
        return VisemeResult.Success;
    }

    public static VisemeResult DestroyContext(uint context)
    {
        lock (Gate) return Contexts.Remove(context) ? VisemeResult.Success : VisemeResult.InvalidContext;
    }

    /// <summary>
    /// Analyses one buffer (interleaved stereo when <paramref name="stereo"/>, else mono) into
    /// <paramref name="frame"/>. A buffer shorter than a 10 ms step may leave the frame as it was.
    /// </summary>
    public static VisemeResult ProcessFrame(uint context, float[] audio, VisemeFrame frame, bool stereo = false) =>
        ProcessFrame(context, audio.AsSpan(), frame, stereo);

    public static VisemeResult ProcessFrame(uint context, ReadOnlySpan<float> audio, VisemeFrame frame, bool stereo = false)
    {
        if (frame is null) return VisemeResult.InvalidParameter;
        VisemeContext? ctx;
        int defaultRate;
        lock (Gate)
        {
            if (!Contexts.TryGetValue(context, out ctx)) return VisemeResult.InvalidContext;
            defaultRate = _defaultSampleRate;
        }
        lock (ctx)
        {
            if (ctx.Bind(ctx.RequestedSampleRate == 0 ? defaultRate : ctx.RequestedSampleRate, wait: false))
                ctx.Process(audio, frame, stereo);
        }
        return VisemeResult.Success;
    }

    /// <summary>Learns the speaker's vowels from a mono clip of a, i, u, e, o said with pauses, at the context's rate.</summary>
    public static VisemeResult Calibrate(uint context, ReadOnlySpan<float> mono)
    {
        VisemeContext? ctx;
        int defaultRate;
        lock (Gate)
        {
            if (!Contexts.TryGetValue(context, out ctx)) return VisemeResult.InvalidContext;
            defaultRate = _defaultSampleRate;
        }
        lock (ctx)
        {
            ctx.Bind(ctx.RequestedSampleRate == 0 ? defaultRate : ctx.RequestedSampleRate, wait: true);
            return ctx.Calibrate(mono) ? VisemeResult.Success : VisemeResult.CalibrationFailed;
        }
    }

    /// <summary>Back to the built-in profiles.</summary>
    public static VisemeResult ClearCalibration(uint context)
    {
        VisemeContext? ctx;
        lock (Gate) if (!Contexts.TryGetValue(context, out ctx)) return VisemeResult.InvalidContext;
        lock (ctx) ctx.ClearCalibration();
        return VisemeResult.Success;
    }
}
