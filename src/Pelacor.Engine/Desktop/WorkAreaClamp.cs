namespace Pelacor.Engine;

/// <summary>Keeps a window on the desktop: wholly inside the work area when it fits, else its top-left corner in it.</summary>
public static class WorkAreaClamp
{
    public static Rect Keep(Rect window, Rect workArea)
    {
        float x = window.Width <= workArea.Width
            ? Math.Clamp(window.X, workArea.X, workArea.XMax - window.Width)
            : workArea.X;
        float y = window.Height <= workArea.Height
            ? Math.Clamp(window.Y, workArea.Y, workArea.YMax - window.Height)
            : workArea.Y;
        return window with { X = x, Y = y };
    }

    /// <summary>
    /// A monitor's work area: the monitor less the panels and docks the window manager reserves.
    /// X tells one work area for the whole desktop (spanning every monitor), so the monitor's is
    /// where the two overlap; without one, or when they do not overlap (a stale or foreign value), the monitor.
    /// </summary>
    public static Rect OfMonitor(Rect monitor, Rect? desktopWorkArea)
    {
        if (desktopWorkArea is not { } d) return monitor;
        float x = MathF.Max(monitor.X, d.X), y = MathF.Max(monitor.Y, d.Y);
        float w = MathF.Min(monitor.XMax, d.XMax) - x, h = MathF.Min(monitor.YMax, d.YMax) - y;
        return w > 0 && h > 0 ? new Rect(x, y, w, h) : monitor;
    }
}
