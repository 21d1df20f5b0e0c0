namespace Pelacor.Engine;

/// <summary>
/// One drawing step of a panel. Rectangles are pixels with the origin at the top left of the
/// screen, y down. A text command draws <see cref="Text"/> with its top-left corner at the rectangle's.
/// </summary>
public readonly record struct PanelCommand(PanelCommandKind Kind, Rect Rect, Color Color, string? Text = null, float FontSize = 0f, float Thickness = 1f);
