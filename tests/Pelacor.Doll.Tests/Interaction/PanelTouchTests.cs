/*
 * Checks that the place where a finger first lands decides who owns it: a touch begun on a panel
 * stays off the doll until it lifts, and one begun on the doll stays with the doll. Cover draws a
 * panel box at a chosen screen point, and CoverAt puts one in the scene and steps a frame so that
 * its area is known before input arrives. TouchScene then plays fingers or mouse, and the tests
 * look at the calls to the host and at the doll's transform.
 */
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests;

/// <summary>A finger that comes down on an on-screen panel works the panel, never the doll behind it.</summary>
[Collection(TouchCollection.Name)]
public class PanelTouchTests
{
    /// <summary>A box drawn over a square of the screen, given in input pixels (bottom-left origin).</summary>
    private sealed class Cover : Component, IPanelDrawer
    {
        public Vector2 Centre;
        public float Half = 40f;

        public void OnPanel(Panel p)
        {
            int height = ScreenInfo.For(Scene).Height;
            // Input counts y from the bottom and the panel from the top, so y is flipped. In a
            // view 720 high, a centre at y 500 with Half 40 gives a top of 720 - 500 - 40 = 180.
            p.BeginArea(new Rect(Centre.X - Half, height - Centre.Y - Half, 2 * Half, 2 * Half));
            p.Label("panel");
            p.EndArea();
        }
    }

    private static Cover CoverAt(TouchScene t, Vector2 centre)
    {
        var cover = t.Scene.CreateObject<Cover>("Panel");
        cover.Centre = centre;
        t.Step(); // drawn once, so the next frame's logic knows where it is
        // Forgets the calls made so far, so that later assertions see just what the test's own
        // input caused.
        t.Host.Clear();
        return cover;
    }

    [Fact]
    public void A_tap_on_a_panel_over_the_head_touches_nothing()
    {
        using var t = new TouchScene();
        CoverAt(t, t.Head);

        t.Tap(t.Head);

        Assert.Empty(t.Host.Calls);
        Assert.NotEqual(DollState.Interacting, t.Controller.GetCurrentState());
    }

    [Fact]
    public void The_same_tap_beside_the_panel_touches_the_head()
    {
        using var t = new TouchScene();
        CoverAt(t, t.Head + new Vector2(300f, 0f));

        t.Tap(t.Head);

        Assert.Contains("tap|Head", t.Texts("OnGestureDetected"));
    }

    [Fact]
    public void A_finger_that_began_on_the_panel_strokes_and_drags_nothing_when_it_slides_onto_the_doll()
    {
        using var t = new TouchScene();
        // One-finger drag is switched on so that a leaked drag would show in the doll's position.
        t.Detector.enableDrag = true;
        var start = t.Head + new Vector2(200f, 0f);
        CoverAt(t, start);
        var before = t.Doll.Position;

        t.Down(start);
        t.Step();
        t.Move(t.Head);
        t.Step();
        t.Move(t.Head + new Vector2(0f, -5f));
        t.Step();
        t.Up(t.Head);
        t.Step();

        Assert.Empty(t.Host.Calls);
        Assert.False(t.Detector.IsDragging);
        Assert.Equal(before, t.Doll.Position);

        // Lifted, the finger is an ordinary finger again.
        t.Tap(t.Head);
        Assert.Contains("tap|Head", t.Texts("OnGestureDetected"));
    }

    [Fact]
    public void A_touch_that_began_on_the_doll_still_taps_when_a_panel_appears_under_it()
    {
        using var t = new TouchScene();
        t.Down(t.Head);
        t.Step(0.05f);
        // The panel appears while the finger is already down, and the short steps keep the hold
        // below the tap's time limit of 0.2 s.
        var cover = t.Scene.CreateObject<Cover>("Panel");
        cover.Centre = t.Head;
        t.Step(0.05f);
        t.Up(t.Head);
        t.Step(0.05f);
        Assert.Contains("tap|Head", t.Texts("OnGestureDetected"));
    }

    [Fact]
    public void Two_fingers_where_one_began_on_a_panel_do_not_turn_or_scale_the_doll()
    {
        using var t = new TouchScene();
        var a = t.Head + new Vector2(-150f, 0f);
        var b = t.Head + new Vector2(150f, 0f);
        CoverAt(t, a);
        var scale = t.Doll.LocalScale;
        var rotation = t.Doll.Rotation;

        t.Down(a);
        t.Down(b, 1);
        t.Step();
        // The pair goes from 300 px apart to about 525 and turns by almost 18°, enough for either
        // gesture if both fingers counted.
        t.Move(a + new Vector2(-100f, 80f));
        t.Move(b + new Vector2(100f, -80f), 1);
        t.Step();

        Assert.Equal(scale, t.Doll.LocalScale);
        Assert.Equal(rotation, t.Doll.Rotation);
        Assert.Equal(TouchDetector.DoubleFingerGesture.None, t.Detector.CurrentGesture);
    }

    [Fact]
    public void A_mouse_press_on_a_panel_never_becomes_a_tap()
    {
        using var t = new TouchScene();
        t.Detector.Enabled = false; // the frame update would also see finger 0; drive the mouse path alone
        CoverAt(t, t.Head);

        t.Input.PushPointerMove(t.Head);
        t.Input.PushButtonDown(PointerButton.Left);
        t.Step();
        t.Detector.HandleMouseInput();
        t.Input.PushButtonUp(PointerButton.Left);
        t.Step();
        t.Detector.HandleMouseInput();

        Assert.Empty(t.Host.Calls);
        Assert.Equal(TouchDetector.TouchState.None, t.Detector.CurrentState);
    }

    [Fact]
    public void The_touch_handler_reports_no_doll_click_for_a_touch_on_a_panel()
    {
        using var t = new TouchScene(withHandler: true);
        t.Handler!.OnDollLoaded();
        t.Run(0.6f);
        // Silences the detector's own taps, which leaves the handler's click report to be tested
        // alone.
        t.Detector.enableClick = false;
        CoverAt(t, t.Head);

        t.Down(t.Head);
        t.Step();
        t.Up(t.Head);
        t.Step();

        Assert.Empty(t.Host.CallsTo("OnDollClicked"));

        // The panel's area is remembered from the last drawn frame, so removing the object takes
        // one more step before the spot is free.
        t.Scene.DestroyImmediate(t.Scene.FindObject("Panel")!);
        t.Step(); // a pass without the panel
        t.Down(t.Head);
        t.Step();
        Assert.Single(t.Host.CallsTo("OnDollClicked"));
    }
}
