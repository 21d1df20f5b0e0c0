using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// Desktop mode's per-frame decisions. Clicks are taken only over the doll (everywhere else they
/// pass to the windows below), and none at all with the host's touch-through on. The right button
/// drags the window by the doll; so does the left, when <see cref="LeftDrags"/> is set and the
/// position lock is off, once it has moved further than a tap would. The window stays inside the
/// work area of its monitor.
/// </summary>
public sealed class DesktopWindowControl
{
    /// <summary>How far the left button moves before a press becomes a drag rather than a tap.</summary>
    public const float LeftDragSlop = 10f;

    private enum Grip { None, Right, Left, LeftPending }

    private Grip _grip;
    private Vector2 _grabOffset;
    private Vector2 _pressDesktop;

    /// <summary>The left button drags the window too while the position lock is off.</summary>
    public bool LeftDrags { get; set; }

    public bool Dragging => _grip is Grip.Right or Grip.Left;

    /// <summary>The window, where it should be after this frame.</summary>
    public Rect Window { get; private set; }

    /// <summary>This frame's mouse passthrough: true lets clicks reach the windows below.</summary>
    public bool PassesClicks { get; private set; }

    public void Frame(in DesktopPointer p)
    {
        Window = p.Window;
        if (p.TouchThrough)
        {
            _grip = Grip.None;
            PassesClicks = true;
            return;
        }
        var desktop = p.Window.Position + p.InWindow;
        switch (_grip)
        {
            case Grip.None:
                if (p.OverDoll && p.RightDown) Grab(Grip.Right, p.InWindow);
                else if (p.OverDoll && p.LeftDown && LeftDrags && !p.PositionLocked)
                {
                    _grip = Grip.LeftPending;
                    _grabOffset = p.InWindow;
                    _pressDesktop = desktop;
                }
                break;
            case Grip.Right when !p.RightDown:
            case Grip.Left or Grip.LeftPending when !p.LeftDown || p.PositionLocked:
                _grip = Grip.None;
                break;
            case Grip.LeftPending when Vector2.Distance(desktop, _pressDesktop) > LeftDragSlop:
                _grip = Grip.Left;
                break;
        }
        if (Dragging)
        {
            var moved = p.Window with { X = desktop.X - _grabOffset.X, Y = desktop.Y - _grabOffset.Y };
            Window = WorkAreaClamp.Keep(moved, p.WorkArea);
        }
        PassesClicks = !p.OverDoll && _grip == Grip.None;
    }

    private void Grab(Grip grip, Vector2 inWindow)
    {
        _grip = grip;
        _grabOffset = inWindow;
    }
}
