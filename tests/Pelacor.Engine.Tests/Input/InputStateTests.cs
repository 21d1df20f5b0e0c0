/*
 * Checks how InputState turns pushed events into the state that is read during a frame. The Push
 * methods only queue; BeginFrame applies the queue and sets the phases, deltas and down or up
 * flags, which hold until the next BeginFrame. The tests therefore push, begin a frame and then
 * read, in that order. A press and its release pushed together are spread over two frames, so that
 * a reader polling once per frame sees both.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Input;

public class InputStateTests
{
    // One script step per frame: the events pushed before the frame, then the phase seen for finger 7
    // ("-" = no touch).
    [Theory]
    [InlineData("down;;move;;up;", "Began,Stationary,Moved,Stationary,Ended,-")]
    [InlineData("down,up;;", "Began,Ended,-")]
    [InlineData("down,move;move;", "Began,Moved,Stationary")]
    [InlineData("down;cancel;", "Began,Canceled,-")]
    [InlineData("down;up,down;;", "Began,Ended,Began,Stationary")]
    [InlineData("move;up;", "-,-,-")]
    [InlineData("down;down;", "Began,Stationary,Stationary")]
    public void Finger_phases_follow_the_events_across_frames(string script, string expected)
    {
        var input = new InputState();
        var phases = new List<string>();
        var pos = new Vector2(100, 100);
        // Empty pieces are kept here because each stands for a frame without events:
        // "down;;move;;up;" is six frames, the last one after the closing semicolon. "down,up;;"
        // shows the release held back a frame, and "up,down" in one frame shows Ended before the
        // new Began. A move or up without a down gives no touch, and a second down for a finger
        // already held changes nothing.
        foreach (var frame in script.Split(';'))
        {
            foreach (var ev in frame.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (ev)
                {
                    case "down": input.PushTouchDown(7, pos); break;
                    // The position adds up over the script, so each move really changes it.
                    case "move": pos += new Vector2(5, 0); input.PushTouchMove(7, pos); break;
                    case "up": input.PushTouchUp(7, pos); break;
                    case "cancel": input.PushTouchCancel(7); break;
                }
            }
            input.BeginFrame(1 / 30f);
            phases.Add(input.TouchCount == 0 ? "-" : input.GetTouch(0).Phase.ToString());
        }
        Assert.Equal(expected, string.Join(",", phases));
    }

    [Fact]
    public void Touch_carries_position_delta_start_and_order_of_fingers()
    {
        var input = new InputState();
        input.PushTouchDown(3, new Vector2(10, 20));
        input.BeginFrame();
        input.PushTouchDown(1, new Vector2(200, 50));
        // Finger 3 went down a frame earlier, so it stays at index 0 although its id is higher and
        // its move is pushed after finger 1's down. Its delta is (16 - 10, 28 - 20) = (6, 8).
        input.PushTouchMove(3, new Vector2(16, 28));
        input.BeginFrame();

        Assert.Equal(2, input.TouchCount);
        var first = input.GetTouch(0);
        var second = input.GetTouch(1);
        Assert.Equal((3, TouchPhase.Moved), (first.FingerId, first.Phase));
        Assert.Equal(new Vector2(16, 28), first.Position);
        Assert.Equal(new Vector2(6, 8), first.DeltaPosition);
        Assert.Equal(new Vector2(10, 20), first.StartPosition);
        Assert.Equal((1, TouchPhase.Began), (second.FingerId, second.Phase));
        Assert.Equal(Vector2.Zero, second.DeltaPosition);
    }

    [Fact]
    public void A_click_within_one_frame_is_down_in_one_frame_and_up_in_the_next()
    {
        var input = new InputState();
        input.PushButtonDown(PointerButton.Left);
        input.PushButtonUp(PointerButton.Left);
        // Keys get their own InputState, so their frames advance without using up the frames of
        // the mouse button checks below.
        var keys = new InputState();
        keys.PushKeyDown(Key.Alpha1);
        keys.PushKeyUp(Key.Alpha1);
        keys.BeginFrame();
        Assert.True(keys.GetKeyDown(Key.Alpha1));
        Assert.True(keys.AnyKeyDown);
        keys.BeginFrame();
        Assert.True(keys.GetKeyUp(Key.Alpha1));
        Assert.False(keys.GetKey(Key.Alpha1));

        input.BeginFrame();
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButton(0));
        Assert.False(input.GetMouseButtonUp(0));
        Assert.True(input.AnyKeyDown);

        // The release pushed before the first frame shows only now, and the button no longer
        // counts as held.
        input.BeginFrame();
        Assert.False(input.GetMouseButtonDown(0));
        Assert.False(input.GetMouseButton(0));
        Assert.True(input.GetMouseButtonUp(0));

        input.BeginFrame();
        Assert.False(input.GetMouseButtonUp(0));
    }

    [Fact]
    public void Pointer_delta_axis_and_wheel_last_one_frame()
    {
        var input = new InputState();
        // This move and its frame set the starting point, so the next delta is (130 - 100, 90 -
        // 100) = (30, -10).
        input.PushPointerMove(new Vector2(100, 100));
        input.BeginFrame();
        input.PushPointerMove(new Vector2(130, 90));
        input.PushWheel(new Vector2(0, 1));
        input.PushWheel(new Vector2(0, 2));
        input.BeginFrame();

        Assert.Equal(new Vector2(130, 90), input.PointerPosition);
        Assert.Equal(new Vector2(30, -10), input.PointerDelta);
        // The axis is a tenth of the delta here: 30 gives 3.
        Assert.Equal(3f, input.PointerAxis.X, 4);
        // Wheel events within one frame add up: 1 + 2 = 3.
        Assert.Equal(new Vector2(0, 3), input.ScrollDelta);

        input.BeginFrame();
        Assert.Equal(Vector2.Zero, input.PointerDelta);
        Assert.Equal(Vector2.Zero, input.ScrollDelta);
    }

    [Fact]
    public void Reset_returns_everything_to_rest_and_drops_queued_events()
    {
        var input = new InputState();
        input.PushTouchDown(0, new Vector2(5, 5));
        input.PushButtonDown(PointerButton.Right);
        input.PushKeyDown(Key.LeftShift);
        input.BeginFrame();
        // These two stay queued, so Reset meets both applied state and waiting events.
        input.PushTouchUp(0, new Vector2(5, 5));
        input.PushWheel(new Vector2(0, 4));

        input.Reset();
        // Reset takes effect at once, without a BeginFrame.
        Assert.Equal(0, input.TouchCount);
        Assert.False(input.GetMouseButton(PointerButton.Right));
        Assert.False(input.GetKey(Key.LeftShift));
        Assert.False(input.AnyKey);

        // A queue that had survived would show here as a scroll of 4. The button that Reset let go
        // reports no release either.
        input.BeginFrame();
        Assert.Equal(0, input.TouchCount);
        Assert.Equal(Vector2.Zero, input.ScrollDelta);
        Assert.False(input.GetMouseButtonUp(PointerButton.Right));
    }

    [Fact]
    public void Input_is_found_through_the_scene()
    {
        var scene = new Scene();
        // One scene gives one InputState, so code that pushes and code that reads meet in the same
        // instance.
        Assert.Same(InputState.For(scene), InputState.For(scene));
    }
}
