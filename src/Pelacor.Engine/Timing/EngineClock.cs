namespace Pelacor.Engine;

/// <summary>
/// Frame time for logic. Game time is scaled by <see cref="TimeScale"/> and a frame's delta is
/// capped at <see cref="MaximumDeltaTime"/> so a stall does not fast-forward the doll; real time is
/// neither scaled nor capped. The loop feeds it; logic only reads it.
/// </summary>
public sealed class EngineClock
{
    private float _timeScale = 1f;

    public double TimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;
    public float DeltaTime { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Wall-clock seconds since the scene began, as reported by the loop.</summary>
    public double RealTimeAsDouble { get; private set; }
    public float RealTime => (float)RealTimeAsDouble;

    public long FrameCount { get; private set; }

    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal void Advance(float delta, float realDelta)
    {
        if (float.IsNaN(delta) || delta < 0) delta = 0;
        if (float.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        float unscaled = MathF.Min(delta, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        UnscaledTimeAsDouble += unscaled;
        DeltaTime = unscaled * _timeScale;
        TimeAsDouble += DeltaTime;
        RealTimeAsDouble += realDelta;
        FrameCount++;
    }
}
