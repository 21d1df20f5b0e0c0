using System.Numerics;

namespace Pelacor.Engine;

/// <summary>One frame of what desktop mode decides from: the pointer, the buttons, the doll under it, the window and its monitor.</summary>
public readonly record struct DesktopPointer(
    Vector2 InWindow,
    bool OverDoll,
    bool LeftDown,
    bool RightDown,
    bool PositionLocked,
    bool TouchThrough,
    Rect Window,
    Rect WorkArea);
