using System.Numerics;
using Raylib_cs;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// Reads raylib's mouse and keyboard once per frame and pushes the changes into the scene's
/// <see cref="InputState"/>. The left button is also finger 0; held with Control it adds a mirrored
/// second finger, with Shift a second finger that moves along (see <see cref="DesktopTouchEmulation"/>).
/// Window coordinates (top left, y down) become input coordinates (bottom left, y up).
/// </summary>
public sealed class RaylibInputProvider
{
    private readonly InputState _input;
    private readonly DesktopTouchEmulation _emulation;
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _keys = new bool[KeyMap.All.Length];
    private Vector2 _lastPointer = new(float.NaN);

    public RaylibInputProvider(InputState input)
    {
        _input = input;
        _emulation = new DesktopTouchEmulation(input);
        input.ClipboardReader = RL.GetClipboardText_;
    }

    public DesktopTouchEmulation Emulation => _emulation;

    /// <summary>Turns raylib's current state into events; call once per frame before <see cref="InputState.BeginFrame"/>.</summary>
    public void Poll()
    {
        int height = RL.GetScreenHeight();
        var raw = RL.GetMousePosition();
        var pointer = new Vector2(raw.X, height - raw.Y);
        if (pointer != _lastPointer)
        {
            _input.PushPointerMove(pointer);
            _emulation.Move(pointer);
            _lastPointer = pointer;
        }

        for (int b = 0; b < _buttons.Length; b++)
        {
            bool down = RL.IsMouseButtonDown((MouseButton)b);
            if (down == _buttons[b]) continue;
            _buttons[b] = down;
            if (down) _input.PushButtonDown(b); else _input.PushButtonUp(b);
            if (b != 0) continue;
            if (down)
            {
                bool ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
                bool shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
                var mode = ctrl ? TwoFingerMode.Mirror : shift ? TwoFingerMode.Parallel : TwoFingerMode.None;
                _emulation.Press(pointer, mode, new Vector2(RL.GetScreenWidth() * 0.5f, height * 0.5f));
            }
            else _emulation.Release(pointer);
        }

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) _input.PushWheel(wheel);

        var keys = KeyMap.All;
        for (int i = 0; i < keys.Length; i++)
        {
            bool down = RL.IsKeyDown(keys[i].Raylib);
            if (down == _keys[i]) continue;
            _keys[i] = down;
            if (down) _input.PushKeyDown(keys[i].Key); else _input.PushKeyUp(keys[i].Key);
        }

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c is > 0 and <= 0xFFFF) _input.PushText((char)c);
    }

    /// <summary>Focus went away: held fingers are cancelled and the next press starts afresh.</summary>
    public void OnFocusLost()
    {
        _emulation.Cancel();
        Array.Clear(_buttons);
        Array.Clear(_keys);
    }
}
