using System.Numerics;
using Raylib_cs;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// The desktop window's frame work: where the pointer is (from X while clicks pass through, as
/// the window then hears no motion), whether it is over the doll (the doll's hit test, or the
/// alpha drawn under it last frame), the mouse passthrough switched to match, and the window
/// dragged by the doll inside the work area of the monitor under the pointer (so it can cross to
/// another monitor, but not under a panel).
/// </summary>
internal sealed class DesktopMode
{
    private const int Probe = 2 * 2 + 1; // the silhouette's reach each side, plus the pixel itself
    private readonly WindowOptions _options;
    private readonly EngineLog _log;
    private readonly DesktopWindowControl _control = new();
    private readonly SilhouetteMask _silhouette = new() { Reach = 2 };
    private readonly byte[] _rgba = new byte[Probe * Probe * 4];
    private Vector2 _pointer;
    private Vector2 _probedAt = new(float.NaN);
    private bool _passthrough;
    private bool _buttonHeld;
    private Rect? _desktopWorkArea;

    public DesktopMode(WindowOptions options, EngineLog log, bool transparent)
    {
        _options = options;
        _log = log;
        Transparent = transparent;
        _control.LeftDrags = options.LeftDrags;
        _silhouette.Resize(Probe, Probe);
    }

    /// <summary>The window shows the desktop around the doll (a compositor runs); else it is opaque and takes every click.</summary>
    public bool Transparent { get; }

    public bool PassesClicks => _passthrough;
    public DesktopWindowControl Control => _control;

    public void AfterOpen(ConfigFlags asked)
    {
        var refused = WindowFlags.Refused(asked);
        if (refused != 0) _log.Warning($"[Window] The platform refused {refused}; desktop mode goes on without it.");
        if (_options.Position is { } p) RL.SetWindowPosition((int)p.X, (int)p.Y);
        else if (_options.Monitor is { } m && m >= 0 && m < RL.GetMonitorCount())
        {
            var at = RL.GetMonitorPosition(m);
            RL.SetWindowPosition((int)at.X + (RL.GetMonitorWidth(m) - RL.GetScreenWidth()) / 2, (int)at.Y + (RL.GetMonitorHeight(m) - RL.GetScreenHeight()) / 2);
        }
        _desktopWorkArea = X11Desktop.WorkArea();
        var window = WindowRect();
        var kept = WorkAreaClamp.Keep(window, WorkArea(window.Center));
        if (kept != window) RL.SetWindowPosition((int)kept.X, (int)kept.Y);
    }

    /// <summary>Before the frame's logic: pointer, passthrough and drag.</summary>
    public void BeforeFrame()
    {
        var window = WindowRect();
        _pointer = X11Desktop.TryPointer(out var desktop) ? desktop - window.Position : RL.GetMousePosition();
        bool inside = _pointer.X >= 0 && _pointer.Y >= 0 && _pointer.X < window.Width && _pointer.Y < window.Height;
        bool over = inside && ((_options.DollHitTest?.Invoke(_pointer) ?? false) || (Transparent && SilhouetteCovers()));
        bool left = RL.IsMouseButtonDown(MouseButton.Left), right = RL.IsMouseButtonDown(MouseButton.Right);
        // Panels come and go rarely: the window manager's work area is read again when a drag may start.
        if ((left || right) && !_buttonHeld) _desktopWorkArea = X11Desktop.WorkArea();
        _buttonHeld = left || right;
        _control.Frame(new DesktopPointer(_pointer, over, left, right,
            _options.PositionLocked?.Invoke() ?? false, _options.TouchThrough?.Invoke() ?? false,
            window, WorkArea(window.Position + _pointer)));
        // An opaque window hides what is below it anyway: it keeps its clicks.
        bool pass = Transparent && _control.PassesClicks;
        if (pass != _passthrough)
        {
            _passthrough = pass;
            WindowFlags.SetPassthrough(pass);
        }
        if (_control.Window.Position != window.Position)
            RL.SetWindowPosition((int)_control.Window.X, (int)_control.Window.Y);
    }

    /// <summary>After drawing, before the frame is shown: the alpha under the pointer, for the next frame's decision.</summary>
    public void AfterDraw()
    {
        if (!Transparent) return;
        Rlgl.DrawRenderBatchActive();
        int h = RL.GetScreenHeight();
        int x0 = (int)MathF.Floor(_pointer.X) - Probe / 2, yTop = (int)MathF.Floor(_pointer.Y) - Probe / 2;
        _probedAt = new Vector2(x0, yTop);
        // GL rows go up from the bottom; the mask's go down from the top.
        if (!GlNative.ReadRgba(x0, h - yTop - Probe, Probe, Probe, _rgba)) { _probedAt = new Vector2(float.NaN); return; }
        var mask = _silhouette.Pixels;
        for (int row = 0; row < Probe; row++)
        for (int col = 0; col < Probe; col++)
            mask[row * Probe + col] = _rgba[((Probe - 1 - row) * Probe + col) * 4 + 3];
    }

    private bool SilhouetteCovers() =>
        !float.IsNaN(_probedAt.X) && _silhouette.Covers(_pointer - _probedAt);

    private static Rect WindowRect()
    {
        var p = RL.GetWindowPosition();
        return new Rect(p.X, p.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>
    /// The work area of the monitor holding <paramref name="desktop"/> (else the window's monitor):
    /// the monitor less the panels the window manager reserves, where it says.
    /// </summary>
    private Rect WorkArea(Vector2 desktop)
    {
        int m = RL.GetCurrentMonitor();
        for (int i = 0, n = RL.GetMonitorCount(); i < n; i++)
            if (Monitor(i).Contains(desktop)) { m = i; break; }
        var monitor = Monitor(m);
        return monitor.Width > 0 && monitor.Height > 0
            ? WorkAreaClamp.OfMonitor(monitor, _desktopWorkArea)
            : _desktopWorkArea ?? new Rect(0, 0, float.MaxValue / 4, float.MaxValue / 4);
    }

    private static Rect Monitor(int m)
    {
        var at = RL.GetMonitorPosition(m);
        return new Rect(at.X, at.Y, RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
    }
}
