/*
 * Checks that DesktopTouchEmulation turns one pointer into one or two touch tracks in an
 * InputState. Press, Move, Release and Cancel only queue touch events, so a test calls BeginFrame
 * after each of them before it reads the touches. Finger 0 follows the pointer; finger 1 exists
 * only in the two-finger modes and is placed from the pointer and the centre given to Press.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Input;

public class DesktopTouchEmulationTests
{
    private static readonly Vector2 Centre = new(400, 300);

    /// <summary>
    /// Both modes start finger 1 at the pointer's reflection through the centre. Mirror keeps
    /// reflecting: a drag to (550, 350) gives (800 - 550, 600 - 350) = (250, 250). Parallel moves
    /// finger 1 by the same amount as the pointer: from (300, 300) a drag of (20, 10) gives (320,
    /// 310).
    /// </summary>
    [Theory]
    // mode, press, drag to, expected finger 1 after the drag
    [InlineData(TwoFingerMode.Mirror, 500, 300, 550, 350, 250, 250)]
    [InlineData(TwoFingerMode.Mirror, 300, 300, 400, 200, 400, 400)]
    [InlineData(TwoFingerMode.Parallel, 500, 300, 520, 310, 320, 310)]
    public void A_modifier_press_gives_two_touch_tracks(TwoFingerMode mode, float px, float py, float dx, float dy, float ex, float ey)
    {
        var input = new InputState();
        var emu = new DesktopTouchEmulation(input);

        emu.Press(new Vector2(px, py), mode, Centre);
        input.BeginFrame();
        Assert.Equal(2, input.TouchCount);
        Assert.All(input.Touches.ToArray(), t => Assert.Equal(TouchPhase.Began, t.Phase));
        Assert.Equal(2 * Centre - new Vector2(px, py), input.GetTouch(1).Position);

        emu.Move(new Vector2(dx, dy));
        input.BeginFrame();
        Assert.Equal((0, TouchPhase.Moved), (input.GetTouch(0).FingerId, input.GetTouch(0).Phase));
        Assert.Equal((1, TouchPhase.Moved), (input.GetTouch(1).FingerId, input.GetTouch(1).Phase));
        Assert.Equal(new Vector2(dx, dy), input.GetTouch(0).Position);
        Assert.Equal(new Vector2(ex, ey), input.GetTouch(1).Position);

        emu.Release(new Vector2(dx, dy));
        input.BeginFrame();
        Assert.All(input.Touches.ToArray(), t => Assert.Equal(TouchPhase.Ended, t.Phase));
        // Ended touches are reported for one frame, so the count drops to zero only at the next
        // one.
        input.BeginFrame();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Mirror_mode_pinches_and_twists_about_the_centre()
    {
        var input = new InputState();
        var emu = new DesktopTouchEmulation(input);
        emu.Press(new Vector2(500, 300), TwoFingerMode.Mirror, Centre);
        input.BeginFrame();
        // The fingers start at (500, 300) and (300, 300), 200 apart at 180 degrees. The quarter
        // turn puts them at (400, 400) and (400, 200), still 200 apart but at -90 degrees;
        // DeltaAngle wraps the difference of 270 to 90.
        float d0 = Vector2.Distance(input.GetTouch(0).Position, input.GetTouch(1).Position);
        float angle0 = Angle(input.GetTouch(0).Position, input.GetTouch(1).Position);

        emu.Move(new Vector2(400, 400)); // a quarter turn round the centre, same radius
        input.BeginFrame();
        var a = input.GetTouch(0).Position;
        var b = input.GetTouch(1).Position;
        Assert.Equal(d0, Vector2.Distance(a, b), 3);
        Assert.Equal(90f, MathF.Abs(EulerAngles.DeltaAngle(angle0, Angle(a, b))), 3);

        emu.Move(new Vector2(450, 300)); // halfway to the centre
        input.BeginFrame();
        // The fingers are now at (450, 300) and (350, 300), so 200 has become 100.
        Assert.Equal(d0 / 2, Vector2.Distance(input.GetTouch(0).Position, input.GetTouch(1).Position), 3);
    }

    private static float Angle(Vector2 a, Vector2 b) => MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180f / MathF.PI;

    [Fact]
    public void A_plain_press_is_one_finger_and_cancel_ends_it()
    {
        var input = new InputState();
        var emu = new DesktopTouchEmulation(input);
        emu.Press(new Vector2(10, 10), TwoFingerMode.None, Centre);
        input.BeginFrame();
        Assert.Equal(1, input.TouchCount);
        emu.Cancel();
        input.BeginFrame();
        // A cancelled touch is still reported for this frame, with its own phase instead of Ended.
        Assert.Equal(TouchPhase.Canceled, input.GetTouch(0).Phase);
        Assert.False(emu.IsPressed);
    }
}
