/*
 * Drives TouchDetector through whole frames of simulated input and checks its tap, stroke, drag,
 * two-finger, lock, reset and mouse rules. Most tests build a TouchScene, queue finger positions,
 * call Step to run a frame, and then read the detector's state, the doll's transform and the calls
 * recorded by the host. Queued input takes effect in a step, so the number and length of steps are
 * part of each case. Pair, PutDown, MoveTo and Lift play the two-finger gestures. The collection
 * keeps this class from running beside other touch tests, which matters because
 * TouchHandler.isPositionLocked is static.
 */
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests;

[Collection(TouchCollection.Name)]
public class TouchDetectorTests
{
    private static readonly Vector2 Right = new(1f, 0f);

    [Fact]
    public void One_tap_on_the_head_reports_the_controller_touch_then_the_detector_touch_then_the_tap()
    {
        using var t = new TouchScene();
        var taps = new List<Vector3>();
        t.Detector.OnSingleTap += taps.Add;

        t.Tap(t.Head);

        // The order is fixed: the controller's "Head|Touch", then the detector's own touch with
        // emotion and hit point, then the gesture.
        var calls = t.Host.Calls;
        Assert.Equal(3, calls.Count);
        Assert.Equal(("OnDollTouched", "Head|Touch"), (calls[0].Method, calls[0].Text));
        Assert.Equal("OnDollTouched", calls[1].Method);
        Assert.Equal(("OnGestureDetected", "tap|Head"), (calls[2].Method, calls[2].Text));
        Assert.All(calls, c => Assert.Equal(HostCallbacks.BRIDGE_CLASS, c.ClassName));

        var hit = Assert.Single(taps);
        // The detector's text has three fields split by '|'. The last is x,y,z with an invariant
        // decimal point, so a comma can only separate numbers, and parsing it back must give
        // exactly the point handed to OnSingleTap.
        var fields = calls[1].Text!.Split('|');
        Assert.Equal(["Head", "RELAXED"], fields[..2]);
        var xyz = fields[2].Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(hit, new Vector3(xyz[0], xyz[1], xyz[2]));
        Assert.Equal(1.55f, hit.Y, 2);     // on the head sphere, facing the camera
        Assert.True(hit.Z < 0f);

        Assert.Equal(DollState.Interacting, t.Controller.GetCurrentState());
        Assert.True(t.Controller.CurrentAnimation!.isInteractionAnimation); // a head reaction plays
        Assert.Contains(BodyPart.Head, t.Controller.CurrentAnimation.applicableBodyParts);
    }

    /// <summary>
    /// Both limits are exclusive: 0.19 s with 9 px is a tap, while 0.2 s or 10 px is not. A tap
    /// gives two OnDollTouched calls, one from the controller and one from the detector.
    /// </summary>
    [Theory]
    [InlineData(0.19f, 9f, true)]
    [InlineData(0.19f, 0f, true)]
    [InlineData(0.2f, 0f, false)]
    [InlineData(0.19f, 10f, false)]
    [InlineData(0.3f, 9f, false)]
    public void A_tap_is_shorter_than_the_time_limit_and_ends_nearer_than_the_distance_limit(float held, float travel, bool tap)
    {
        using var t = new TouchScene();
        t.Tap(t.Head, held, t.Head + Right * travel);
        Assert.Equal(tap, t.Texts("OnGestureDetected").Contains("tap|Head"));
        Assert.Equal(tap ? 2 : 0, t.Host.CallsTo("OnDollTouched").Count);
    }

    [Fact]
    public void With_clicks_off_a_tap_calls_nothing()
    {
        using var t = new TouchScene();
        t.Detector.enableClick = false;
        t.Detector.showDebugInfo = true;
        t.Tap(t.Head);
        Assert.Empty(t.Host.Calls);
        // The controller stays in Standing, so the switch holds back the doll's reaction too, not
        // just the messages to the host.
        Assert.Equal(DollState.Standing, t.Controller.GetCurrentState());
        Assert.True(t.Logged("[TouchDetector] Click disabled, ignoring tap at "));
    }

    [Fact]
    public void A_tap_beside_the_doll_sends_nothing_and_warns_with_the_ray_when_debugging()
    {
        using var t = new TouchScene();
        t.Detector.showDebugInfo = true;
        // A point near the top left corner, well away from the doll. The two counts of 14 in the
        // warning show that the doll did have colliders, so the miss comes from the aim.
        t.Tap(new Vector2(40f, 700f));
        Assert.Empty(t.Host.Calls);
        var warning = t.Log.Messages(LogLevel.Warning).Single(m => m.StartsWith("[TouchDetector] Raycast MISS!"));
        Assert.StartsWith("[TouchDetector] Raycast MISS! camera=Main Camera layerMask=1 totalCollidersInScene=14 dollTransform=Alice modelColliders=14 rayOrigin=(", warning);
        Assert.Contains(" rayDir=(", warning);
    }

    [Fact]
    public void Without_debug_info_a_miss_is_silent()
    {
        using var t = new TouchScene();
        t.Tap(new Vector2(40f, 700f));
        Assert.DoesNotContain(t.Log.Messages(), m => m.Contains("Raycast MISS"));
    }

    [Fact]
    public void A_small_wiggle_strokes_in_every_moved_frame_and_still_taps_at_release()
    {
        using var t = new TouchScene();
        t.Detector.showDebugInfo = true;
        var start = t.Head;
        t.Down(start);
        t.Step(0.02f);
        // Offsets are from the start, so the frames move by 2, 2, 0 and 2 px, which makes three
        // strokes. The 6 px in total and 0.12 s overall stay within the tap limits, so the release
        // adds a tap.
        foreach (var dx in new[] { 2f, 4f, 4f, 6f }) // the third frame does not move
        {
            t.Move(start + Right * dx);
            t.Step(0.02f);
        }
        t.Up(start + Right * 6f);
        t.Step(0.02f);

        var gestures = t.Texts("OnGestureDetected");
        Assert.Equal(["stroke|Head", "stroke|Head", "stroke|Head", "tap|Head"], gestures);
        // The controller reacts to the first touch; later ones fall into its running reaction.
        Assert.Single(t.Texts("OnDollTouched"), s => s == "Head|Touch");
        // Three strokes and the tap each send one detector touch, which makes 4.
        Assert.Equal(4, t.Texts("OnDollTouched").Count(s => s.StartsWith("Head|RELAXED|")));
        Assert.True(t.Logged("[TouchDetector] Stroke on Head at ("));
        Assert.False(t.Detector.IsDragging);
    }

    [Fact]
    public void Strokes_can_be_switched_off()
    {
        using var t = new TouchScene();
        t.Detector.enableStroke = false;
        t.Down(t.Head);
        t.Step(0.02f);
        t.Move(t.Head + Right * 3f);
        t.Step(0.02f);
        Assert.Empty(t.Host.Calls);
    }

    [Fact]
    public void Travelling_past_the_drag_threshold_starts_a_drag_once_and_a_return_yields_no_tap()
    {
        using var t = new TouchScene();
        t.Detector.enableStroke = false;
        int starts = 0, ends = 0;
        t.Detector.OnDragStart += () => starts++;
        t.Detector.OnDragEnd += () => ends++;
        var start = t.Head;
        t.Down(start);
        t.Step(0.02f);
        t.Move(start + Right * 10f);
        t.Step(0.02f);
        Assert.False(t.Detector.IsDragging); // 10 px is not past the threshold
        t.Move(start + Right * 11f);
        t.Step(0.02f);
        Assert.True(t.Detector.IsDragging);
        t.Move(start + Right * 20f);
        t.Step(0.02f);
        // The finger ends where it began, and the six frames of 0.02 s last 0.12 s in all, so by
        // time and end distance the release would be a tap. The drag in between is what rules it
        // out.
        t.Move(start);
        t.Step(0.02f);
        t.Up(start);
        t.Step(0.02f);

        Assert.Equal((1, 1), (starts, ends));
        Assert.Empty(t.Host.Calls);
        Assert.Equal(Vector3.Zero, t.Doll.Position); // one-finger drag is off by default
    }

    [Fact]
    public void One_finger_drag_puts_the_doll_origin_under_the_finger_on_the_camera_facing_plane()
    {
        using var t = new TouchScene();
        t.Detector.enableDrag = true;
        t.Detector.enableStroke = false;
        var moved = new List<Vector3>();
        t.Detector.OnDragging += moved.Add;
        t.Down(t.Head);
        t.Step();
        // The depth of this first hit fixes the plane the drag runs on. It is cast before the
        // move, since the colliders travel with the doll.
        Assert.True(t.Scene.Physics.Raycast(t.Camera.ScreenPointToRay(t.Head), out var first, layerMask: 1));
        var to = t.Head + new Vector2(100f, -50f);
        t.Move(to);
        t.Step();

        var ray = t.Camera.ScreenPointToRay(to);
        // Finds where the new finger ray reaches the z of the first hit: z is origin plus
        // direction times distance, so the distance is (hit z - origin z) / direction z. The
        // expected position takes x and y from there and keeps the doll's own z of 0, so a drag
        // must not pull the doll toward the camera.
        var onPlane = ray.GetPoint((first.Point.Z - ray.Origin.Z) / ray.Direction.Z);
        var expected = new Vector3(onPlane.X, onPlane.Y, 0f);
        Assert.Equal(expected.X, t.Doll.Position.X, 4);
        Assert.Equal(expected.Y, t.Doll.Position.Y, 4);
        Assert.Equal(0f, t.Doll.Position.Z, 4);
        Assert.Equal(t.Doll.Position, Assert.Single(moved));
    }

    public static TheoryData<string, string> TaggedParts => new()
    {
        { "Head", "Head" },
        { "Chest", "Body" },
        { "LeftUpperArm", "Arm" },
        { "RightLowerArm", "Arm" },
        { "LeftHand", "Hand" },
        { "LeftUpperLeg", "Leg" },
        { "RightLowerLeg", "Leg" },
        { "LeftFoot", "Leg" },
    };

    [Theory]
    [MemberData(nameof(TaggedParts))]
    public void The_part_is_the_tag_of_the_collider_hit(string bone, string part)
    {
        using var t = new TouchScene();
        t.Tap(t.ScreenOfBone(bone));
        Assert.Equal("tap|" + part, Assert.Single(t.Texts("OnGestureDetected")));
        // The controller knows five parts; an arm counts as the body.
        var expected = part == "Arm" ? "Body" : part;
        Assert.Equal(expected + "|Touch", t.Texts("OnDollTouched")[0]);
    }

    /// <summary>
    /// A name can match more than one keyword, and precedence settles it: BodyLeg is Body, not Leg,
    /// and FaceHead is Head, not Face. LeftForeArm gives Hand, unlike a collider tagged as an arm,
    /// which gives Arm.
    /// </summary>
    [Theory]
    [InlineData("LeftForeArm", "Hand")]
    [InlineData("Eyebrow_L", "Face")]
    [InlineData("HairBack", "Head")]
    [InlineData("Skirt", "Body")]
    [InlineData("BodyLeg", "Body")]
    [InlineData("Torso", "Body")]
    [InlineData("Foot_R", "Leg")]
    [InlineData("FaceHead", "Head")]
    public void An_untagged_collider_is_named_by_keywords_in_its_object_name(string name, string part)
    {
        using var t = new TouchScene();
        var prop = t.Scene.CreateObject(name, t.Doll);
        // The box, 0.3 wide, reaches from x 1.35 to 1.65, well clear of the hand joint at 0.7, so
        // the tap lands on the prop and not on a tagged bone.
        prop.Transform.LocalPosition = new Vector3(1.5f, 1f, 0f);
        prop.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        t.Tap(t.ScreenOf(prop.Transform.Position));
        Assert.Equal("tap|" + part, Assert.Single(t.Texts("OnGestureDetected")));
    }

    [Fact]
    public void Without_a_controller_taps_still_reach_listeners_and_the_host()
    {
        using var t = new TouchScene();
        // With no controller the "Head|Touch" call drops out, leaving two of the usual three
        // calls.
        t.Detector.dollAnimationController = null;
        int taps = 0;
        t.Detector.OnSingleTap += _ => taps++;
        t.Tap(t.Head);
        Assert.Equal(1, taps);
        Assert.Equal(["OnDollTouched", "OnGestureDetected"], t.Host.Calls.Select(c => c.Method));
    }

    [Fact]
    public void A_host_that_fails_is_logged_and_touch_handling_goes_on()
    {
        using var t = new TouchScene();
        // The failing call comes before OnGestureDetected, so the arrival of the tap message
        // proves that the failure was caught and handling carried on.
        t.Host.FailMethod("OnDollTouched", "bridge gone");
        t.Tap(t.Head);
        Assert.True(t.Logged("TouchDetector: Error calling Android: "));
        Assert.Equal("tap|Head", Assert.Single(t.Texts("OnGestureDetected")));
    }

    // ---------------- two fingers ----------------

    private static readonly Vector2 Centre = new(640f, 360f);

    /// <summary>
    /// The fingers sit opposite each other around Centre, so changing the distance or angle leaves
    /// their midpoint still and no drag mixes in. Pair(200, 0) is (540, 360) and (740, 360).
    /// </summary>
    private static (Vector2, Vector2) Pair(float distance, float angleDeg)
    {
        float a = angleDeg * MathF.PI / 180f;
        var half = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (distance * 0.5f);
        return (Centre - half, Centre + half);
    }

    /// <summary>
    /// Both fingers go down before the single step, so the detector sees them arrive in the same
    /// frame, and their distance and angle there become the gesture's start.
    /// </summary>
    private static void PutDown(TouchScene t, (Vector2 A, Vector2 B) p)
    {
        t.Down(p.A, 0);
        t.Down(p.B, 1);
        t.Step();
    }

    private static void MoveTo(TouchScene t, (Vector2 A, Vector2 B) p)
    {
        t.Move(p.A, 0);
        t.Move(p.B, 1);
        t.Step();
    }

    /// <summary>
    /// The doll yaws by half the finger angle with the opposite sign, so 9° gives -4.5, and the
    /// scale is the ratio of distances, 231 / 200 = 1.155. The angles 7.9 and 9 lie on either side
    /// of the rotation threshold, and 230 and 231 px on either side of the scale threshold.
    /// </summary>
    public static TheoryData<float, float, TouchDetector.DoubleFingerGesture, float, float> TwoFingerCases => new()
    {
        // end distance, end angle (from 200 px at 0°) → gesture, doll yaw, doll scale
        { 200f, 9f, TouchDetector.DoubleFingerGesture.Rotate, -4.5f, 1f },
        { 200f, -20f, TouchDetector.DoubleFingerGesture.Rotate, 10f, 1f },
        { 200f, 7.9f, TouchDetector.DoubleFingerGesture.None, 0f, 1f },
        { 231f, 0f, TouchDetector.DoubleFingerGesture.Scale, 0f, 1.155f },
        { 230f, 0f, TouchDetector.DoubleFingerGesture.None, 0f, 1f },
        { 231f, 7f, TouchDetector.DoubleFingerGesture.Scale, 0f, 1.155f },
        { 240f, 9f, TouchDetector.DoubleFingerGesture.Rotate, -4.5f, 1f }, // rotation is tested first
        { 500f, 0f, TouchDetector.DoubleFingerGesture.Scale, 0f, 2f },      // 2.5 is clamped
        { 50f, 0f, TouchDetector.DoubleFingerGesture.Scale, 0f, 0.5f },     // 0.25 is clamped
    };

    [Theory]
    [MemberData(nameof(TwoFingerCases))]
    public void Two_fingers_rotate_or_scale_by_the_first_threshold_passed(float distance, float angle,
        TouchDetector.DoubleFingerGesture gesture, float yaw, float scale)
    {
        using var t = new TouchScene();
        PutDown(t, Pair(200f, 0f));
        Assert.Equal(TouchDetector.TouchState.DoubleTouch, t.Detector.CurrentState);
        MoveTo(t, Pair(distance, angle));

        Assert.Equal(gesture, t.Detector.CurrentGesture);
        Assert.Equal(yaw, t.Detector.GetCurrentRotation(), 3);
        AssertYaw(yaw, t.Doll);
        Assert.Equal(new Vector3(scale), t.Doll.LocalScale, new Approx(1e-4f));
        Assert.Equal(Vector3.Zero, t.Doll.Position);
        Assert.Empty(t.Host.Calls);
    }

    [Fact]
    public void Rotation_is_absolute_from_the_touch_start_and_adds_to_the_yaw_of_earlier_touches()
    {
        using var t = new TouchScene();
        var yaws = new List<float>();
        t.Detector.OnRotate += yaws.Add;
        PutDown(t, Pair(200f, 0f));
        MoveTo(t, Pair(200f, 10f));
        MoveTo(t, Pair(200f, 30f));
        MoveTo(t, Pair(200f, 20f));
        // Each move is measured from the start at 0° and not added to the last, so going from 30°
        // back to 20° takes the yaw from -15 to -10.
        Assert.Equal([-5f, -15f, -10f], yaws.Select(y => MathF.Round(y, 3)));
        Lift(t, Pair(200f, 20f));

        // Starting at 90° shows that the new pair's own angle does not count, just its change of
        // -20° during this touch.
        PutDown(t, Pair(200f, 90f));
        MoveTo(t, Pair(200f, 70f));
        Assert.Equal(0f, t.Detector.GetCurrentRotation(), 3); // -10 + 20 × 0.5
        AssertYaw(0f, t.Doll);
    }

    [Fact]
    public void Once_scaling_turning_the_fingers_does_not_rotate_until_a_finger_lifts()
    {
        using var t = new TouchScene();
        PutDown(t, Pair(200f, 0f));
        MoveTo(t, Pair(260f, 0f));
        Assert.Equal(TouchDetector.DoubleFingerGesture.Scale, t.Detector.CurrentGesture);
        // The 40° turn is far past the rotation threshold, yet the gesture chosen first stays in
        // force. The distance is unchanged, so the scale holds at 260 / 200 = 1.3.
        MoveTo(t, Pair(260f, 40f));
        Assert.Equal(TouchDetector.DoubleFingerGesture.Scale, t.Detector.CurrentGesture);
        Assert.Equal(0f, t.Detector.GetCurrentRotation());
        Assert.Equal(1.3f, t.Doll.LocalScale.X, 4);

        // Finger 1 lifts while finger 0 stays: the gesture ends.
        t.Up(Pair(260f, 40f).Item2, 1);
        t.Step();
        Assert.Equal(TouchDetector.DoubleFingerGesture.None, t.Detector.CurrentGesture);
    }

    [Fact]
    public void Both_fingers_moving_together_drag_the_doll_in_camera_space()
    {
        using var t = new TouchScene();
        var moved = new List<Vector3>();
        t.Detector.OnDragging += moved.Add;
        var start = Pair(200f, 0f);
        PutDown(t, start);
        MoveTo(t, (start.Item1 + new Vector2(4f, 0f), start.Item2 + new Vector2(4f, 0f)));
        Assert.Equal(TouchDetector.DoubleFingerGesture.None, t.Detector.CurrentGesture); // 4 px per frame is not past 5
        // The 4 px of the first move are not made up later: the doll travels the 6 px of this
        // step, not 10, and OnDragging fires once.
        MoveTo(t, (start.Item1 + new Vector2(10f, 6f), start.Item2 + new Vector2(10f, 6f)));
        Assert.Equal(TouchDetector.DoubleFingerGesture.Drag, t.Detector.CurrentGesture);
        // 1:1 on screen: the doll's root moved by the fingers' step of (6, 6) pixels, at its own depth.
        var before = t.Camera.WorldToScreenPoint(Vector3.Zero);
        var after = t.Camera.WorldToScreenPoint(t.Doll.Position);
        Assert.Equal(6f, after.X - before.X, 2);
        Assert.Equal(6f, after.Y - before.Y, 2);
        Assert.Equal(before.Z, after.Z, 4);
        Assert.Equal(t.Doll.Position, Assert.Single(moved));
    }

    [Fact]
    public void Switched_off_gestures_are_not_classified()
    {
        using var t = new TouchScene();
        t.Detector.enableRotation = false;
        t.Detector.enableScale = false;
        t.Detector.enableDoubleFingerDrag = false;
        PutDown(t, Pair(200f, 0f));
        // Twice the distance and a 45° turn are far past either threshold, so None has to come
        // from the switches.
        MoveTo(t, Pair(400f, 45f));
        Assert.Equal(TouchDetector.DoubleFingerGesture.None, t.Detector.CurrentGesture);
        Assert.Equal(Vector3.One, t.Doll.LocalScale);
    }

    [Fact]
    public void Two_fingers_that_came_down_on_one_spot_do_not_scale_the_doll_to_infinity()
    {
        using var t = new TouchScene();
        t.Detector.enableRotation = false;
        // A start distance of 0 leaves no ratio to scale by. The gesture is still classed as
        // Scale, but the doll keeps its size of 1.
        PutDown(t, (Centre, Centre));
        MoveTo(t, Pair(100f, 0f));
        Assert.Equal(TouchDetector.DoubleFingerGesture.Scale, t.Detector.CurrentGesture);
        Assert.Equal(Vector3.One, t.Doll.LocalScale);
    }

    [Fact]
    public void The_handler_lock_ignores_two_finger_input_entirely()
    {
        using var t = new TouchScene();
        // This lock is a static of another class and stops two-finger input before the detector
        // even changes state, unlike the detector's own lock in the next test.
        TouchHandler.isPositionLocked = true;
        t.Detector.showDebugInfo = true;
        PutDown(t, Pair(200f, 0f));
        Assert.Equal(TouchDetector.TouchState.None, t.Detector.CurrentState); // not even the state changes
        MoveTo(t, Pair(300f, 30f));
        Assert.Equal(TouchDetector.DoubleFingerGesture.None, t.Detector.CurrentGesture);
        Assert.Equal(Vector3.One, t.Doll.LocalScale);
        AssertYaw(0f, t.Doll);
        Assert.True(t.Logged("TouchDetector: Position is locked, ignoring double-finger gestures"));
    }

    [Fact]
    public void The_own_lock_still_records_the_start_but_ignores_moves()
    {
        using var t = new TouchScene();
        t.Detector.SetPositionLocked(true);
        t.Detector.showDebugInfo = true;
        PutDown(t, Pair(200f, 0f));
        MoveTo(t, Pair(200f, 20f));
        AssertYaw(0f, t.Doll);
        Assert.True(t.Logged("TouchDetector: Position is locked, ignoring all gestures"));

        t.Detector.SetPositionLocked(false);
        // 21° from the start at 0° gives -10.5. Had the start been taken at the unlock, the 1°
        // since the last move would be under the threshold and nothing would turn.
        MoveTo(t, Pair(200f, 21f));
        Assert.Equal(-10.5f, t.Detector.GetCurrentRotation(), 3); // measured from the start taken while locked
    }

    [Fact]
    public void Locks_do_not_touch_taps()
    {
        using var t = new TouchScene();
        TouchHandler.isPositionLocked = true;
        t.Detector.SetPositionLocked(true);
        t.Tap(t.Head);
        Assert.Equal("tap|Head", Assert.Single(t.Texts("OnGestureDetected")));
    }

    [Fact]
    public void Toggling_the_own_lock_twice_tells_the_host_true_then_false()
    {
        using var t = new TouchScene();
        t.Detector.SetPositionLocked(true);
        t.Detector.SetPositionLocked(false);
        Assert.Empty(t.Host.Calls); // setting alone does not tell the host
        t.Detector.TogglePositionLock();
        Assert.True(t.Detector.IsPositionLocked());
        // The second toggle reaches the detector by object name through the scene's messages, with
        // an empty text argument, and must act like the direct call.
        t.Scene.Messages.Deliver("Alice", "TogglePositionLock", "");
        Assert.False(t.Detector.IsPositionLocked());
        var calls = t.Host.CallsTo("setPositionLocked");
        Assert.Equal([true, false], calls.Select(c => (bool)c.Args[0]!));
        Assert.All(calls, c => Assert.Equal(HostCallTarget.Activity, c.Target));
    }

    // ---------------- initial state ----------------

    [Fact]
    public void The_view_resets_to_the_placement_recorded_two_seconds_after_start()
    {
        using var t = new TouchScene();
        t.Doll.Position = new Vector3(0.2f, 0f, 0f); // before the recording at 2 s
        t.Run(1.0f);
        Assert.True(t.Detector.HasRecordedInitialState);

        // The pinch to 300 px scales by 1.5, the twist of 30° yaws to -15, and the doll is then
        // moved by hand, so the reset has position, scale and rotation to undo.
        PutDown(t, Pair(200f, 0f));
        MoveTo(t, Pair(300f, 0f));
        Lift(t, Pair(300f, 0f));
        PutDown(t, Pair(200f, 0f));
        MoveTo(t, Pair(200f, 30f));
        Lift(t, Pair(200f, 30f));
        t.Doll.Position = new Vector3(1f, 2f, 3f);

        t.Scene.Messages.Deliver("Alice", "ResetView", "");
        Assert.Equal(new Vector3(0.2f, 0f, 0f), t.Doll.Position);
        Assert.Equal(Vector3.One, t.Doll.LocalScale);
        AssertYaw(0f, t.Doll);
        Assert.Equal(0f, t.Detector.GetCurrentRotation());
    }

    [Fact]
    public void Recording_retries_each_second_until_there_is_a_doll()
    {
        var scene = TestAssets.NewScene(out var log);
        var detector = scene.CreateObject<TouchDetector>("Detector");
        // The first try comes at 2 s and the next at 3 s and 4 s, which gives three warnings; the
        // extra 0.05 s carries the run past the one at 4 s. The doll is set before 5 s, so the
        // fourth try succeeds.
        scene.RunFor(4.05f, 0.1f);
        Assert.Equal(3, log.Messages(LogLevel.Warning).Count(m => m == "TouchDetector: dollTransform is null, retrying in 1 second"));
        var doll = scene.CreateObject("Doll");
        detector.dollTransform = doll.Transform;
        scene.RunFor(1f, 0.1f);
        Assert.True(detector.HasRecordedInitialState);
    }

    [Fact]
    public void Recording_keeps_an_earlier_one_unless_forced()
    {
        using var t = new TouchScene();
        t.Detector.showDebugInfo = true;
        t.Run(1f); // recorded at 2 s
        t.Doll.Position = new Vector3(0.5f, 0f, 0f);
        t.Detector.RecordInitialState("again");
        t.Doll.Position = Vector3.Zero;
        t.Detector.ResetView();
        Assert.Equal(Vector3.Zero, t.Doll.Position);

        t.Doll.Position = new Vector3(0.5f, 0f, 0f);
        // The text "force" replaces the recording kept so far, which "again" above did not, so the
        // next reset goes to x = 0.5.
        t.Scene.Messages.Deliver("Alice", "RecordInitialState", "force");
        t.Doll.Position = Vector3.Zero;
        t.Detector.ResetView();
        Assert.Equal(new Vector3(0.5f, 0f, 0f), t.Doll.Position);
        Assert.True(t.Logged("TouchDetector: Initial state recorded - Position: (0.50, 0.00, 0.00), Rotation: 0, Scale: 1"));
        Assert.True(t.Logged("TouchDetector: View reset completed"));
    }

    [Fact]
    public void A_reset_before_any_recording_records_now_and_leaves_the_doll_where_it_is()
    {
        using var t = new TouchScene();
        Assert.False(t.Detector.HasRecordedInitialState);
        t.Doll.Position = new Vector3(0.3f, 0.1f, 0f);
        t.Doll.LocalScale = new Vector3(1.5f);
        t.Detector.ResetView();
        Assert.True(t.Detector.HasRecordedInitialState);
        Assert.Equal(new Vector3(0.3f, 0.1f, 0f), t.Doll.Position);
        Assert.Equal(new Vector3(1.5f), t.Doll.LocalScale);
    }

    [Fact]
    public void Without_a_doll_recording_logs_an_error_and_setters_do_nothing()
    {
        var scene = TestAssets.NewScene(out var log);
        var detector = scene.CreateObject<TouchDetector>("Detector");
        // The scene is never stepped, so the timed retries play no part and the error comes from
        // these direct calls.
        detector.RecordInitialState();
        detector.SetDollScale(2f);
        detector.SetDollRotation(new Vector3(0f, 90f, 0f));
        detector.ResetView();
        Assert.True(log.Contains("TouchDetector: Cannot record initial state - dollTransform is null", LogLevel.Error));
        Assert.False(detector.HasRecordedInitialState);
    }

    [Fact]
    public void A_doll_without_colliders_gets_a_box_around_its_first_renderer()
    {
        var scene = TestAssets.NewScene(out _);
        var doll = scene.CreateObject("Doll");
        doll.Transform.Position = new Vector3(1f, 0f, 0f);
        var body = scene.CreateObject("Body", doll.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        // The two corners give bounds of 0.4 × 1.6 × 0.2 centred on the Body object, which sits
        // 0.8 up. The expected centre (0, 0.8, 0) is in the doll's own space; in world space it
        // would be (1, 0.8, 0), because the doll stands at x = 1.
        var mesh = new Mesh { Vertices = [new(-0.2f, -0.8f, -0.1f), new(0.2f, 0.8f, 0.1f)] };
        mesh.RecalculateBounds();
        body.AddComponent<MeshFilter>().Mesh = mesh;
        body.AddComponent<MeshRenderer>();
        var detector = doll.AddComponent<TouchDetector>();
        detector.dollTransform = doll.Transform;
        scene.Step(0.1f);

        var box = doll.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(0f, 0.8f, 0f), box.Center, new Approx(1e-5f));
        Assert.Equal(new Vector3(0.4f, 1.6f, 0.2f), box.Size, new Approx(1e-5f));
    }

    [Fact]
    public void The_emotion_tag_is_always_relaxed_and_reset_clears_the_touch_state()
    {
        using var t = new TouchScene();
        Assert.Equal("RELAXED", t.Detector.GetCurrentEmotionTag());
        t.Down(t.Head);
        t.Step();
        Assert.Equal(TouchDetector.TouchState.SingleTouch, t.Detector.CurrentState);
        t.Detector.ResetTouchState();
        Assert.Equal(TouchDetector.TouchState.None, t.Detector.CurrentState);
    }

    // ---------------- pointer path ----------------

    [Fact]
    public void The_mouse_path_taps_scales_with_the_wheel_and_turns_with_the_right_button()
    {
        using var t = new TouchScene();
        t.Detector.Enabled = false; // drive the pointer rules by hand, without the finger rules
        // The step comes first so that the queued button and pointer events are in force when the
        // handler reads them. Frames of 0.05 s keep the click under the tap's time limit.
        void MouseFrame()
        {
            t.Step(0.05f);
            t.Detector.HandleMouseInput();
        }

        t.Input.PushPointerMove(t.Head);
        t.Input.PushButtonDown(PointerButton.Left);
        MouseFrame();
        t.Input.PushButtonUp(PointerButton.Left);
        MouseFrame();
        Assert.Equal("tap|Head", Assert.Single(t.Texts("OnGestureDetected")));

        t.Input.PushWheel(new Vector2(0f, 4f));
        MouseFrame();
        Assert.Equal(2f, t.Doll.LocalScale.X); // 1 + 2, clamped

        TouchHandler.isPositionLocked = true; // ignored by the mouse path
        t.Input.PushButtonDown(PointerButton.Right);
        MouseFrame();
        t.Input.PushPointerMove(t.Head + new Vector2(3f, 0f)); // 0.3 axis units
        MouseFrame();
        // 0.3 axis units turn the doll by 3°, so 10° a unit, with the same sign as the pointer's
        // move.
        Assert.Equal(3f, t.Detector.GetCurrentRotation(), 4);
    }

    // ---------------- helpers ----------------

    private static void Lift(TouchScene t, (Vector2 A, Vector2 B) p)
    {
        // The first step delivers the lift and the second runs with no finger down, so that a
        // following PutDown starts a new gesture.
        t.Up(p.A, 0);
        t.Up(p.B, 1);
        t.Step();
        t.Step();
    }

    private static void AssertYaw(float yaw, Transform doll)
    {
        // A quaternion and its negative mean the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between the two, so 0.99999 allows about half a
        // degree.
        var expected = EulerAngles.ToQuaternion(0f, yaw, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, doll.LocalRotation)) > 0.99999f,
            $"expected yaw {yaw}, got {doll.LocalEulerAngles}");
    }

    [Fact]
    public void A_twist_is_kept_through_the_next_animation_and_ResetView_still_goes_home()
    {
        using var t = new TouchScene();
        t.Run(1.5f); // the detector records the doll's first placement at 2 s
        Assert.True(t.Detector.HasRecordedInitialState);
        PutDown(t, Pair(200f, 0f));
        MoveTo(t, Pair(200f, 40f));
        Lift(t, Pair(200f, 40f));
        AssertYaw(-20f, t.Doll);

        // A reaction plays and ends: the doll turns back to where the user left it, not to 0.
        t.Controller.HandleTouch(BodyPart.Head, Vector3.Zero);
        Assert.True(t.Controller.IsPlayingAnimation);
        // Runs one second past the reaction's length, so that it has ended and the doll has turned
        // back before the yaw is read.
        t.Run(t.Controller.CurrentAnimation!.duration + 1f);
        Assert.False(t.Controller.IsInteractionLocked);
        AssertYaw(-20f, t.Doll);

        // The host's reset goes home, and the next animation keeps it there.
        t.Detector.ResetView("");
        AssertYaw(0f, t.Doll);
        t.Controller.HandleTouch(BodyPart.Hand, Vector3.Zero);
        t.Run(t.Controller.CurrentAnimation!.duration + 1f);
        AssertYaw(0f, t.Doll);

        // The next twist starts from where the doll is (0), not from the detector's old -20.
        PutDown(t, Pair(200f, 0f));
        // 20° from a yaw of 0 gives -10; with the old -20 still held the result would be -30.
        MoveTo(t, Pair(200f, 20f));
        AssertYaw(-10f, t.Doll);
        Assert.Equal(-10f, t.Detector.GetCurrentRotation(), 3);
    }

    [Fact]
    public void A_pinch_stops_growing_the_doll_where_it_would_leave_the_view_and_still_shrinks_it()
    {
        using var t = new TouchScene();
        // A body 1.6 units tall for the doll's bounds.
        var body = t.Scene.CreateObject("Body");
        body.Transform.SetParent(t.Doll, false);
        body.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        body.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Box(new Vector3(0.5f, 1.6f, 0.3f));
        body.AddComponent<MeshRenderer>();
        t.Detector.enableRotation = false;
        // The fingers spread to at most 1200 / 100 = 12 times their start distance, so a cap of 20
        // cannot be what stops the growth; the edge of the view has to.
        t.Detector.maxScale = 20f;
        var bounds = DollBounds(t);
        Assert.True(Fits(t, bounds), "the doll starts inside the view");
        PutDown(t, Pair(100f, 0f));
        float last = 1f;
        // A step may leave the scale as it is but not lower it, and the doll must still fit after
        // each one, so the growth has to stop at the edge and not bounce back. The 1e-4 absorbs
        // rounding.
        for (float d = 150f; d <= 1200f; d += 50f)
        {
            MoveTo(t, Pair(d, 0f));
            float s = t.Doll.LocalScale.X;
            Assert.True(s >= last - 1e-4f, $"scale went down to {s} while the fingers spread");
            last = s;
            Assert.True(Fits(t, DollBounds(t)), $"at {d} px the doll left the view (scale {s})");
        }
        Assert.InRange(last, 1.2f, 19f);
        // Touching the edge: a little more would leave the view.
        var b = DollBounds(t);
        // Grows the box by 5% about the doll's origin, as a larger scale would: the centre's
        // offset from the origin grows along with the size.
        var grown = new Bounds(t.Doll.Position + (b.Center - t.Doll.Position) * 1.05f, b.Size * 1.05f);
        Assert.False(Fits(t, grown), "the pinch stopped short of the edge");

        MoveTo(t, Pair(110f, 0f));
        Assert.Equal(1.1f, t.Doll.LocalScale.X, 3); // pinching in shrinks the doll again, unhindered
    }

    private static Bounds DollBounds(TouchScene t)
    {
        var renderers = t.Model.Root.GetComponentsInChildren<Renderer>();
        // Starting from the first renderer and not from an empty box keeps the world origin out of
        // the result. At least one renderer must exist, or the index throws.
        var b = renderers[0].Bounds;
        foreach (var r in renderers) b.Encapsulate(r.Bounds);
        return b;
    }

    private static bool Fits(TouchScene t, Bounds b)
    {
        var rect = t.Camera.PixelRect;
        for (int i = 0; i < 8; i++)
        {
            // Each bit of i picks min or max on one axis, so 0 to 7 give the eight corners: 5 is
            // binary 101, which means max X, min Y, max Z.
            var c = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var p = t.Camera.WorldToScreenPoint(c);
            // Half a pixel of slack keeps rounding at the very edge from counting as outside.
            if (p.X < rect.X - 0.5f || p.X > rect.X + rect.Width + 0.5f || p.Y < rect.Y - 0.5f || p.Y > rect.Y + rect.Height + 0.5f) return false;
        }
        return true;
    }

    private sealed class Approx(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance can differ in value and so in any hash made from it; one
        /// constant keeps the rule that equal items share a hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
