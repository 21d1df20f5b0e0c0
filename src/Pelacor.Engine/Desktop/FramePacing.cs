namespace Pelacor.Engine;

/// <summary>
/// How often frames run: the cap while the window is seen, a few a second while it is hidden or
/// minimised and nothing plays. Host messages and audio are not frames: they keep their own time.
/// </summary>
public static class FramePacing
{
    public const int DefaultFramesPerSecond = 30;
    public const int IdleFramesPerSecond = 4;

    public static int FramesPerSecond(int cap, bool hidden, bool minimised, bool playing)
    {
        int fps = cap > 0 ? cap : DefaultFramesPerSecond;
        return (hidden || minimised) && !playing ? Math.Min(fps, IdleFramesPerSecond) : fps;
    }

    /// <summary>A window nobody sees (minimised or hidden) draws nothing at all.</summary>
    public static bool Draws(bool unseen) => !unseen;
}
