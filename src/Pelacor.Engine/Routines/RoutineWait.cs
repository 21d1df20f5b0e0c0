namespace Pelacor.Engine;

/// <summary>
/// Something a routine can yield to wait on. Instances hold only their settings, never the
/// routine's progress, so one cached instance can be yielded again and again without allocating.
/// </summary>
public abstract class RoutineWait
{
    /// <summary>Called once when yielded; returns the state the scheduler keeps for this wait.</summary>
    internal virtual double Begin(Scene scene) => 0;

    /// <summary>True while the routine must stay suspended.</summary>
    internal abstract bool KeepWaiting(Scene scene, double state);
}

/// <summary>Waits game seconds (scaled by the time scale).</summary>
public sealed class WaitSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
    internal override double Begin(Scene scene) => scene.Clock.TimeAsDouble + Seconds;
    internal override bool KeepWaiting(Scene scene, double due) => scene.Clock.TimeAsDouble < due - 1e-6;
}

/// <summary>Waits real seconds, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
    internal override double Begin(Scene scene) => scene.Clock.RealTimeAsDouble + Seconds;
    internal override bool KeepWaiting(Scene scene, double due) => scene.Clock.RealTimeAsDouble < due - 1e-6;
}

/// <summary>Waits a number of frames (1 is the same as yielding null).</summary>
public sealed class WaitFrames(int frames) : RoutineWait
{
    internal override double Begin(Scene scene) => scene.Clock.FrameCount + Math.Max(1, frames);
    internal override bool KeepWaiting(Scene scene, double due) => scene.Clock.FrameCount < due;
}

/// <summary>Resumes on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    internal override bool KeepWaiting(Scene scene, double state) => !condition();
}

/// <summary>Resumes on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : RoutineWait
{
    internal override bool KeepWaiting(Scene scene, double state) => condition();
}
