/*
 * Tells whatever draws a PanelCommand which shape its rectangle stands for.
 */
namespace Pelacor.Engine;

public enum PanelCommandKind
{
    FillRect,
    OutlineRect,
    Text,
}
