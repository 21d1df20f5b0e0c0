/*
 * Checks how TouchHandler turns pointer input into calls to the Android host, and how its position
 * lock, touch-through switch and view reset behave. Most tests build a TouchScene, queue pointer
 * events with Down, Move and Up, and call Step so that a frame consumes them; the calls recorded
 * by the host are then compared. WithDollFound first brings the handler to the point where it
 * knows the doll. Messages delivered by object and method name take the same route as calls from
 * the host, while a few tests call the handler directly.
 */
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests;

/// <summary>
/// The handler's lock and touch-through flags are static, so tests that change them must not
/// overlap. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(TouchCollection.Name)]
public class TouchHandlerTests
{
    private static TouchScene WithDollFound()
    {
        // OnDollLoaded starts the search, and 0.6 seconds of scene time is enough for it to
        // finish, which the Assert.Same confirms before any test relies on it. The host record is
        // cleared last, so tests can count calls from zero. The caller owns the returned scene and
        // must dispose it.
        var t = new TouchScene(withHandler: true);
        t.Handler!.OnDollLoaded();
        t.Run(0.6f);
        Assert.Same(t.Model.Root, t.Handler.DollObject);
        t.Host.Clear();
        return t;
    }

    /// <summary>
    /// Press and release are stepped separately so that the handler sees the touch begin in one
    /// frame and end in a later one. The detector's clicks stay off for the rest of the test.
    /// </summary>
    private static void Touch(TouchScene t, Vector2 at)
    {
        t.Detector.enableClick = false; // keep the detector's own reports out of these
        t.Down(at);
        t.Step();
        t.Up(at);
        t.Step();
    }

    /// <summary>
    /// Both rows touch the same point; only the static mode flag decides whether the root's name or
    /// the hit object's name is sent.
    /// </summary>
    [Theory]
    [InlineData(false, "Alice")] // default mode names the doll root
    [InlineData(true, "Head")]   // click-only mode names the object hit
    public void A_touch_that_begins_on_a_body_collider_is_reported_as_a_doll_click(bool locked, string name)
    {
        using var t = WithDollFound();
        TouchHandler.isPositionLocked = locked;
        Touch(t, t.Head);
        var call = Assert.Single(t.Host.CallsTo("OnDollClicked"));
        Assert.Equal((HostCallTarget.Activity, name), (call.Target, call.Text));
    }

    [Fact]
    public void Only_the_begin_of_the_first_finger_counts()
    {
        using var t = WithDollFound();
        t.Detector.enableStroke = false;
        // Finger 0 begins off the doll and then slides onto the head, while finger 1 begins right
        // on it. Neither may count: the first began in the wrong place, and the second is not the
        // first finger.
        var beside = new Vector2(40f, 700f);
        t.Down(beside);
        t.Step();
        t.Move(t.Head);
        t.Step();
        t.Down(t.Head, 1);
        t.Step();
        Assert.Empty(t.Host.CallsTo("OnDollClicked"));
    }

    [Fact]
    public void Touch_through_reports_nothing_whatever_is_touched()
    {
        using var t = WithDollFound();
        t.Scene.Messages.Deliver("TouchHandler", "SetTouchThroughEnabled", "TRUE");
        Assert.True(TouchHandler.isTouchThroughEnabled);
        Touch(t, t.Head);
        Assert.Empty(t.Host.Calls);

        // Both message names write the same flag, so this one undoes the "TRUE" above. The second
        // touch then gets through, which proves that the earlier silence came from the flag and
        // not from a missed collider.
        t.Scene.Messages.Deliver("TouchHandler", "SetSmartTouchThroughEnabled", "false");
        Assert.False(TouchHandler.isTouchThroughEnabled);
        Touch(t, t.Head);
        Assert.Single(t.Host.CallsTo("OnDollClicked"));
    }

    [Fact]
    public void A_miss_reports_nothing()
    {
        using var t = WithDollFound();
        Touch(t, new Vector2(40f, 700f));
        Assert.Empty(t.Host.Calls);
    }

    /// <summary>
    /// OnDollLoaded is not called here, so the handler has no doll to compare with and must judge
    /// the object itself. An accepted object is reported as "Doll" and not by its own name; a crate
    /// on layer 0 matches neither rule and gives no call.
    /// </summary>
    [Theory]
    [InlineData("CharacterStand", 0, "Doll")]
    [InlineData("VRM_Root", 0, "Doll")]
    [InlineData("Crate", 8, "Doll")]   // on the layer named "Doll"
    [InlineData("Crate", 0, null)]
    public void Before_a_doll_is_known_objects_count_by_name_or_layer(string name, int layer, string? clicked)
    {
        using var t = new TouchScene(withHandler: true);
        var prop = t.Scene.CreateObject(name);
        prop.Layer = layer;
        prop.Transform.Position = new Vector3(1.5f, 1f, 0f);
        prop.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
        Touch(t, t.ScreenOf(prop.Transform.Position));
        Assert.Equal(clicked is null ? [] : new[] { clicked }, t.Texts("OnDollClicked"));
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("yes", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    public void The_shared_lock_is_on_only_for_the_word_true(string text, bool locked)
    {
        using var t = new TouchScene(withHandler: true);
        // Starting from the opposite value makes each row prove a real change, including those
        // that must switch the lock off. Unlike the toggle, this setter does not tell the host.
        TouchHandler.isPositionLocked = !locked;
        t.Scene.Messages.Deliver("TouchHandler", "SetPositionLocked", text);
        Assert.Equal(locked, TouchHandler.IsPositionLockedStatic());
        Assert.Equal(locked, t.Handler!.IsPositionLocked());
        Assert.Empty(t.Host.Calls);
    }

    [Fact]
    public void Toggling_the_lock_tells_the_host_and_stops_two_finger_gestures()
    {
        using var t = new TouchScene(withHandler: true);
        t.Scene.Messages.Deliver("TouchHandler", "TogglePositionLock", "");
        Assert.True(TouchHandler.isPositionLocked);
        var call = Assert.Single(t.Host.CallsTo("OnPositionLockChanged"));
        Assert.Equal((HostCallTarget.Activity, "True"), (call.Target, call.Text));

        // The fingers start level and 200 apart; one then moves down 60 and the other up 60, which
        // turns the line between them by about 31 degrees. Without the lock this would be a twist,
        // so an unchanged rotation shows that the gesture was ignored.
        t.Down(new Vector2(540f, 360f), 0);
        t.Down(new Vector2(740f, 360f), 1);
        t.Step();
        t.Move(new Vector2(540f, 300f), 0);
        t.Move(new Vector2(740f, 420f), 1);
        t.Step();
        Assert.Equal(Quaternion.Identity, t.Doll.LocalRotation);

        t.Handler!.TogglePositionLock();
        Assert.Equal(["True", "False"], t.Texts("OnPositionLockChanged"));
    }

    [Fact]
    public void A_failing_host_call_is_logged()
    {
        using var t = WithDollFound();
        // Removing the method makes the host call fail. The failure must end in the log and not
        // escape through Step, or the test would stop inside Touch.
        t.Host.WithoutMethod("OnDollClicked");
        Touch(t, t.Head);
        Assert.True(t.Logged("TouchHandler: Error calling Android: "));
    }

    [Fact]
    public void Reset_view_restores_the_transform_recorded_after_the_load()
    {
        using var t = WithDollFound();
        t.Handler!.showDebugInfo = true;
        // Position, rotation and scale are all moved away from the recorded state, so a reset that
        // forgot one of them would be caught.
        t.Doll.Position = new Vector3(1f, 0.5f, 2f);
        t.Doll.Rotation = EulerAngles.ToQuaternion(0f, 45f, 0f);
        t.Doll.LocalScale = new Vector3(1.8f);
        t.Scene.Messages.Deliver("TouchHandler", "ResetView", "");
        Assert.Equal(Vector3.Zero, t.Doll.Position);
        Assert.Equal(Quaternion.Identity, t.Doll.Rotation);
        Assert.Equal(Vector3.One, t.Doll.LocalScale);
        Assert.True(t.Logged("TouchHandler: View reset to initial state - Position: (0.00, 0.00, 0.00), Rotation: (0.00, 0.00, 0.00), Scale: (1.00, 1.00, 1.00)"));
    }

    /// <summary>
    /// With nothing recorded, ResetView looks for the doll and records its present transform before
    /// restoring it. The doll therefore stays at x = 0.4 instead of jumping to the origin.
    /// </summary>
    [Fact]
    public void A_reset_before_the_doll_was_found_records_first_and_changes_nothing()
    {
        using var t = new TouchScene(withHandler: true);
        t.Doll.Position = new Vector3(0.4f, 0f, 0f);
        t.Handler!.ResetView();
        Assert.Same(t.Model.Root, t.Handler.DollObject);
        Assert.Equal(new Vector3(0.4f, 0f, 0f), t.Doll.Position);
    }

    [Fact]
    public void Without_a_doll_a_reset_logs_the_error_and_the_search_retries_every_two_seconds()
    {
        var scene = TestAssets.NewScene(out var log);
        DollSceneSetup.EnsureTags(scene);
        var handler = scene.CreateObject<TouchHandler>("TouchHandler");
        scene.Step(0.1f);
        handler.ResetView();
        Assert.True(log.Contains("TouchHandler: Cannot reset view - dollObject=, hasRecordedInitialState=False", LogLevel.Error));
        handler.OnDollLoaded();
        // Three requests have now been made without a doll. If each started its own chain, one
        // could still be pending after the doll is found, and the IsInvoking check at the end
        // would fail.
        handler.ResetView(); // asks again: still one retry chain

        // A doll appears on the doll layer, with an animator, later on.
        scene.RunFor(1f, 0.1f);
        var doll = scene.CreateObject("Figure");
        doll.Layer = scene.Layers.NameToLayer("Doll");
        doll.AddComponent<Animator>();
        // The run is slightly longer than the two-second retry interval, so at least one retry
        // falls after the figure was added.
        scene.RunFor(2.1f, 0.1f);
        Assert.Same(doll, handler.DollObject);
        Assert.True(handler.HasRecordedInitialState);
        Assert.False(handler.IsInvoking(nameof(TouchHandler.FindDollAndRecordState)));
    }
}
