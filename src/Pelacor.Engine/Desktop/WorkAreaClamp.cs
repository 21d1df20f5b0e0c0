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
}
