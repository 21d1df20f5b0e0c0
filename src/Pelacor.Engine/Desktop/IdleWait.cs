namespace Pelacor.Engine;

/// <summary>
/// Waits out a slow frame (a hidden or minimised window) in short slices, ending early when work
/// arrives for the main thread, so a host message still gets its frame within one slice.
/// </summary>
public static class IdleWait
{
    /// <summary>The longest a message waits for its frame while frames are slow.</summary>
    public const double SliceSeconds = 1.0 / FramePacing.DefaultFramesPerSecond;

    /// <summary>Returns when <paramref name="due"/> comes or <paramref name="wake"/> says so.</summary>
    public static void Until(double due, Func<double> now, Func<bool> wake, Action<double> sleep)
    {
        while (true)
        {
            if (wake()) return;
            double left = due - now();
            if (left <= 0) return;
            sleep(Math.Min(left, SliceSeconds));
        }
    }
}
