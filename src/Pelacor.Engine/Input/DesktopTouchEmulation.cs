using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// Fingers from a mouse on a desktop without a touch screen. The left button is finger 0 under the
/// pointer. Pressing it with a modifier held adds finger 1 for the whole press:
/// <list type="bullet">
/// <item>Control (<see cref="TwoFingerMode.Mirror"/>): finger 1 sits at the mirror image of the pointer
/// through the screen centre, so moving towards or away from the centre pinches and circling it twists;</item>
/// <item>Shift (<see cref="TwoFingerMode.Parallel"/>): finger 1 starts at that mirror point and then keeps its
/// offset, so both fingers drag together.</item>
/// </list>
/// Both fingers come down and lift together. Positions are pixels with the origin at the bottom left.
/// </summary>
public sealed class DesktopTouchEmulation
{
    public const int PointerFinger = 0;
    public const int SecondFinger = 1;

    private readonly InputState _input;
    private Vector2 _offset;
    private Vector2 _centre;

    public DesktopTouchEmulation(InputState input) => _input = input ?? throw new ArgumentNullException(nameof(input));

    public bool IsPressed { get; private set; }
    public TwoFingerMode Mode { get; private set; }

    /// <summary>Where the emulated second finger is, while there is one.</summary>
    public Vector2 SecondFingerPosition { get; private set; }

    public void Press(Vector2 position, TwoFingerMode mode, Vector2 screenCentre)
    {
        if (IsPressed) Release(position);
        IsPressed = true;
        Mode = mode;
        _input.PushTouchDown(PointerFinger, position);
        if (mode == TwoFingerMode.None) return;
        var mirrored = 2 * screenCentre - position;
        _offset = mirrored - position;
        SecondFingerPosition = mirrored;
        _centre = screenCentre;
        _input.PushTouchDown(SecondFinger, mirrored);
    }

    public void Move(Vector2 position)
    {
        if (!IsPressed) return;
        _input.PushTouchMove(PointerFinger, position);
        if (Mode == TwoFingerMode.None) return;
        SecondFingerPosition = Mode == TwoFingerMode.Mirror ? 2 * _centre - position : position + _offset;
        _input.PushTouchMove(SecondFinger, SecondFingerPosition);
    }

    public void Release(Vector2 position)
    {
        if (!IsPressed) return;
        Move(position);
        _input.PushTouchUp(PointerFinger, position);
        if (Mode != TwoFingerMode.None) _input.PushTouchUp(SecondFinger, SecondFingerPosition);
        IsPressed = false;
        Mode = TwoFingerMode.None;
    }

    /// <summary>The press is taken away (focus lost): its fingers end as cancelled.</summary>
    public void Cancel()
    {
        if (!IsPressed) return;
        _input.PushTouchCancel(PointerFinger);
        if (Mode != TwoFingerMode.None) _input.PushTouchCancel(SecondFinger);
        IsPressed = false;
        Mode = TwoFingerMode.None;
    }
}
