using Raylib_cs;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// Every window flag the program sets, in one place: those raylib must know before the window
/// opens, and desktop mode's (transparent needs an ARGB visual chosen at creation; the others
/// could change later but are asked for up front so the window never shows a frame without them).
/// The window options' multisampling is not a flag: the view is drawn into a multisampled
/// framebuffer (see <c>MsaaTarget</c>), so the desktop window smooths its edges even though the
/// scene's fixed quality settings keep anti-aliasing at 0 (those describe a phone's render
/// target, not this window).
/// </summary>
internal static class WindowFlags
{
    public const ConfigFlags Desktop = ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow;

    public static ConfigFlags BeforeOpen(WindowOptions options, QualitySettings quality, bool transparent)
    {
        var flags = ConfigFlags.AlwaysRunWindow;
        if (options.Resizable && !options.Desktop) flags |= ConfigFlags.ResizableWindow;
        if (quality.VSyncCount > 0 && options.PaceFrames) flags |= ConfigFlags.VSyncHint;
        if (quality.AntiAliasing >= 2) flags |= ConfigFlags.Msaa4xHint; // the window options' MSAA is drawn apart, see MsaaTarget
        if (options.Desktop) flags |= Desktop;
        if (transparent) flags |= ConfigFlags.TransparentWindow;
        return flags;
    }

    /// <summary>The desktop flags raylib says it did not set (to be logged once).</summary>
    public static ConfigFlags Refused(ConfigFlags asked)
    {
        ConfigFlags refused = 0;
        foreach (var flag in new[] { ConfigFlags.UndecoratedWindow, ConfigFlags.TopmostWindow, ConfigFlags.TransparentWindow })
            if ((asked & flag) != 0 && !RL.IsWindowState(flag)) refused |= flag;
        return refused;
    }

    /// <summary>Clears desktop mode's flags while the window is still open (the transparent one cannot be: raylib keeps it).</summary>
    public static void ClearDesktop() => RL.ClearWindowState(Desktop | ConfigFlags.MousePassthroughWindow);

    /// <summary>Switches the mouse passthrough; raylib keeps it in its own state, which reads back.</summary>
    public static void SetPassthrough(bool on)
    {
        if (on) RL.SetWindowState(ConfigFlags.MousePassthroughWindow);
        else RL.ClearWindowState(ConfigFlags.MousePassthroughWindow);
    }
}
