using System.Numerics;
using System.Runtime.InteropServices;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// What raylib cannot tell on X11: whether a compositor runs (without one there is no transparent
/// window), and where the pointer is while the window lets clicks through (then it gets no motion
/// events). Its own connection to the display; anything missing answers "unknown".
/// </summary>
internal static partial class X11Desktop
{
    private const string Lib = "libX11.so.6";
    private static nint _display;
    private static bool _unavailable;

    [LibraryImport(Lib)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(Lib)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(Lib)] private static partial int XDefaultScreen(nint display);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial nint XGetSelectionOwner(nint display, nint atom);
    [LibraryImport(Lib)]
    private static partial int XQueryPointer(nint display, nint window, out nint root, out nint child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    private static bool Open()
    {
        if (_display != 0) return true;
        if (_unavailable || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try { _display = XOpenDisplay(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _display = 0; }
        if (_display == 0) _unavailable = true;
        return _display != 0;
    }

    /// <summary>True or false when the X server says; null where there is no X server to ask (Wayland, other systems).</summary>
    public static bool? CompositorRunning()
    {
        if (!Open()) return null;
        var atom = XInternAtom(_display, "_NET_WM_CM_S" + XDefaultScreen(_display), 0);
        return atom != 0 && XGetSelectionOwner(_display, atom) != 0;
    }

    /// <summary>The pointer on the desktop (pixels from the top left of the root window), when X answers.</summary>
    public static bool TryPointer(out Vector2 desktop)
    {
        desktop = default;
        if (!Open()) return false;
        if (XQueryPointer(_display, XDefaultRootWindow(_display), out _, out _, out int x, out int y, out _, out _, out _) == 0) return false;
        desktop = new Vector2(x, y);
        return true;
    }
}
