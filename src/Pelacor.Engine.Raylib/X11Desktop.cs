using System.Numerics;
using System.Runtime.InteropServices;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// What raylib cannot tell on X11: whether a compositor runs (without one there is no transparent
/// window), where the pointer is while the window lets clicks through (then it gets no motion
/// events), the work area the window manager leaves free of panels, and whether our window is
/// mapped at all (raylib only knows the hiding and the minimising it was told or heard of; a
/// window unmapped by another client or a window manager's withdraw goes unnoticed).
/// Its own connection to the display; anything missing answers "unknown".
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
    [LibraryImport(Lib)] private static partial int XFree(nint data);
    [LibraryImport(Lib)] private static partial int XGetWindowAttributes(nint display, nint window, out XWindowAttributes attributes);
    [LibraryImport(Lib)]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete,
        nint type, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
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

    private const int IsViewable = 2;
    private const nint AnyPropertyType = 0;

    /// <summary>Xlib's XWindowAttributes, as laid out on 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual, Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    /// <summary>
    /// The work area of the current virtual desktop (<c>_NET_WORKAREA</c>: the whole desktop less
    /// reserved panels), when a window manager publishes one.
    /// </summary>
    public static Rect? WorkArea()
    {
        if (!Open()) return null;
        var root = XDefaultRootWindow(_display);
        long desktop = Cardinals(root, "_NET_CURRENT_DESKTOP", 1) == 1 ? Values[0] : 0;
        int n = Cardinals(root, "_NET_WORKAREA", Values.Length);
        if (n < 4) return null;
        if (desktop < 0 || (desktop + 1) * 4 > n) desktop = 0;
        int i = (int)desktop * 4;
        return Values[i + 2] > 0 && Values[i + 3] > 0 ? new Rect(Values[i], Values[i + 1], Values[i + 2], Values[i + 3]) : null;
    }

    /// <summary>
    /// Our top-level window: the one carrying this process's id and this title (GLFW sets both),
    /// searched under the root and one level of window-manager frames. 0 when none is found.
    /// </summary>
    public static nint FindWindow(string title)
    {
        if (!Open()) return 0;
        int pid = Environment.ProcessId;
        return Find(XDefaultRootWindow(_display), depth: 0);

        nint Find(nint parent, int depth)
        {
            if (XQueryTree(_display, parent, out _, out _, out nint children, out uint count) == 0 || children == 0) return 0;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    nint w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                    if (Cardinals(w, "_NET_WM_PID", 1) == 1 && Values[0] == pid && Text(w, "_NET_WM_NAME") == title) return w;
                    if (depth < 2 && Find(w, depth + 1) is var inner && inner != 0) return inner;
                }
                return 0;
            }
            finally { XFree(children); }
        }
    }

    /// <summary>False when the window (or a frame around it) is unmapped: nobody can see it; null when X cannot say.</summary>
    public static bool? Viewable(nint window)
    {
        if (window == 0 || _display == 0) return null;
        if (XGetWindowAttributes(_display, window, out var a) == 0) return null;
        return a.MapState == IsViewable;
    }

    // Room for 64 desktops' work areas; property reads land here (no garbage per call).
    private static readonly long[] Values = new long[4 * 64];

    /// <summary>Reads up to <paramref name="most"/> 32-bit values of a property into <see cref="Values"/>; their count, or 0.</summary>
    private static int Cardinals(nint window, string name, int most)
    {
        var atom = XInternAtom(_display, name, 1);
        if (atom == 0) return 0;
        if (XGetWindowProperty(_display, window, atom, 0, most, 0, AnyPropertyType,
                out _, out int format, out nuint items, out _, out nint data) != 0 || data == 0) return 0;
        try
        {
            if (format != 32) return 0;
            // Format 32 comes back as C longs.
            int n = Math.Min((int)items, most);
            for (int i = 0; i < n; i++) Values[i] = Marshal.ReadInt64(data, i * 8);
            return n;
        }
        finally { XFree(data); }
    }

    private static string? Text(nint window, string name)
    {
        var atom = XInternAtom(_display, name, 1);
        if (atom == 0) return null;
        if (XGetWindowProperty(_display, window, atom, 0, 1024, 0, AnyPropertyType,
                out _, out int format, out nuint items, out _, out nint data) != 0 || data == 0) return null;
        try { return format == 8 ? Marshal.PtrToStringUTF8(data, (int)items) : null; }
        finally { XFree(data); }
    }
}
