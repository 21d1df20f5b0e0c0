/*
 * Selects the branch of InputState.TryApply that handles a queued event.
 */
namespace Pelacor.Engine;

internal enum InputEventKind : byte
{
    TouchDown,
    TouchMove,
    TouchUp,
    TouchCancel,
    PointerMove,
    ButtonDown,
    ButtonUp,
    Wheel,
    KeyDown,
    KeyUp,
    Text,
}
