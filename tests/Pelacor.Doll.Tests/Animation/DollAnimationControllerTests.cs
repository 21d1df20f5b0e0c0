/*
 * Drives a doll through scripted frames and checks what the controller plays, which state it is
 * in, what it tells the host and what it logs. A typical test builds a DollRig around a small
 * catalogue, acts through a public method such as HandleTouch or TriggerEvent, advances time with
 * Run, and compares just before and just after an expected change. Building the rig already steps
 * one 0.1 s frame. A touch made within the first second changes the state but plays nothing, so
 * tests that need a reaction at once first run 1.1 s.
 */
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests;

public class DollAnimationControllerTests
{
    /// <summary>
    /// Holds one entry for each role: standing, idle, reaction and event. The duration argument
    /// sets only Stand_A and Head_Pat; Idle_A stays at 3 s and Think at 4 s, so a test can stretch
    /// the reaction without moving those times. No default animation is set here.
    /// </summary>
    private static AnimationLibrary Catalogue(float duration = 2f) => TestAssets.Library(
        TestAssets.Entry("Stand_A", e => { e.isStandingAnimation = true; e.duration = duration; }),
        TestAssets.Entry("Idle_A", e => { e.isIdleAnimation = true; e.duration = 3f; e.moodTags = ["RELAXED"]; }),
        TestAssets.Entry("Head_Pat", e =>
        {
            e.isInteractionAnimation = true; e.duration = duration; e.applicableBodyParts = [BodyPart.Head]; e.moodTags = ["happy"];
        }),
        TestAssets.Entry("Think", e => { e.isEventAnimation = true; e.duration = 4f; e.sceneTags = ["THINKING"]; }));

    /// <summary>
    /// The times add up to a full cycle. Idling begins about 10 s after the start and ends 3 s
    /// later, Stand_A fills the next 2 s, and only then does the 10 s timer count again. The second
    /// idle is therefore due near 25 s rather than 23 s, which is why 24.7 s still expects
    /// Standing.
    /// </summary>
    [Fact]
    public void Idles_after_ten_seconds_then_stands_again_with_a_standing_animation()
    {
        using var rig = new DollRig(Catalogue());
        rig.Run(9.5f);
        Assert.Equal(DollState.Standing, rig.State);
        Assert.Null(rig.Playing); // nothing plays at start

        rig.Run(1f);
        Assert.Equal(DollState.Idling, rig.State);
        Assert.Equal("Idle_A", rig.Playing);
        int idle = Animator.StringToHash("Idle_A");
        // Either slot is accepted, because the new state sits in the next slot while the animator
        // is still blending into it.
        Assert.Contains(idle, new[] { rig.Animator!.GetCurrentStateInfo(0).NameHash, rig.Animator.GetNextStateInfo(0).NameHash });

        rig.Run(3f); // idle duration 3 s
        Assert.Equal(DollState.Standing, rig.State);
        Assert.Equal("Stand_A", rig.Playing);

        rig.Run(2.1f);
        Assert.Null(rig.Playing);
        rig.Run(9f); // timer counts again from the end of the standing animation
        Assert.Equal(DollState.Standing, rig.State);
        rig.Run(1.5f);
        Assert.Equal(DollState.Idling, rig.State);
        Assert.Empty(rig.Host.Calls); // no touch, so no touch-complete report
    }

    /// <summary>
    /// Long has a 10 s clip but must end by its 2 s duration, between 1.9 s and 2.1 s after the
    /// call. ByClip has duration 0, which leaves the decision to the clip, so it ends between 3.4 s
    /// and 3.6 s.
    /// </summary>
    [Fact]
    public void Completion_counts_the_catalogue_duration_or_else_the_clip_length()
    {
        using var rig = new DollRig(TestAssets.Library(
            TestAssets.Entry("Long", e => e.duration = 2f, length: 10f),
            TestAssets.Entry("ByClip", e => e.duration = 0f, length: 3.5f)));
        rig.Run(1.1f);
        rig.Controller.PlayAnimationByName("Long");
        rig.Run(1.9f);
        Assert.Equal("Long", rig.Playing);
        rig.Run(0.2f);
        Assert.Null(rig.Playing);

        rig.Controller.PlayAnimationByName("ByClip");
        rig.Run(3.4f);
        Assert.Equal("ByClip", rig.Playing);
        rig.Run(0.2f);
        Assert.Null(rig.Playing);
    }

    [Fact]
    public void Recent_history_keeps_the_last_five_and_missing_states_fall_back_to_the_standing_default()
    {
        var names = new[] { "A", "B", "C", "D", "E", "F" };
        var library = TestAssets.Library(names.Select(n => TestAssets.Entry(n)).Append(TestAssets.Entry("NoState")).ToArray());
        library.defaultStandingAnimation = TestAssets.Entry("Stand_Default", e => e.isStandingAnimation = true);
        using var rig = new DollRig(library);
        // Replaces the controller built by the rig, so that NoState is in the library but not in
        // the animator. Stand_Default needs a state here, or the fallback would have nothing to
        // play.
        rig.Animator!.Controller = new AnimatorController("t",
            [new AnimatorLayer("Base", names.Append("Stand_Default").Select(n => new AnimatorState(n)))]);
        foreach (var n in names)
        {
            rig.Controller.PlayAnimationByName(n);
            rig.Run(2.1f);
        }
        // Six names compete for five places, so A, the oldest, is gone, and the list runs from
        // oldest to newest.
        Assert.Equal(["B", "C", "D", "E", "F"], rig.Controller.RecentAnimations);

        rig.Controller.PlayAnimationByName("NoState");
        Assert.Equal("Stand_Default", rig.Playing);
        Assert.True(rig.Log.Contains("[DollAnimationController] 动画状态不存在: NoState。请确保Animator Controller中包含此状态。", LogLevel.Error));
        // Neither the failed name nor the fallback enters the history; otherwise B would have been
        // pushed out.
        Assert.Equal(["B", "C", "D", "E", "F"], rig.Controller.RecentAnimations);

        // A name the library does not hold is only logged. Unlike a missing state it leads to no
        // fallback, and the current animation goes on.
        rig.Controller.PlayAnimationByName("Nope");
        Assert.True(rig.Log.Contains("[DollAnimationController] 未找到动画: Nope", LogLevel.Error));
        Assert.Equal("Stand_Default", rig.Playing);
    }

    [Fact]
    public void A_touch_interrupts_plays_the_reaction_locks_and_reports_in_order()
    {
        using var rig = new DollRig(Catalogue());
        rig.Run(1.1f);
        rig.Controller.PlayAnimationByName("Stand_A");
        rig.Controller.HandleTouch("head", new Vector3(0, 1.5f, 0));

        Assert.Equal(DollState.Interacting, rig.State);
        Assert.Equal("Head_Pat", rig.Playing); // same frame
        Assert.True(rig.Controller.IsInteractionLocked);
        Assert.Equal(["OnDollTouched(Head|Touch)"], rig.HostLog());

        rig.Controller.HandleTouch(BodyPart.Leg, Vector3.Zero); // locked: dropped silently
        Assert.Equal(["OnDollTouched(Head|Touch)"], rig.HostLog());
        rig.Run(0.5f);
        // The weight comes from Head_Pat's happy tag; half a second is enough for the blend to
        // finish.
        Assert.Equal(1f, rig.Expressions.GetExpressionWeight(VRMExpression.Happy), 3);

        // 0.5 s and 1.6 s add up to just past the 2 s reaction. That one completion releases the
        // lock, clears the touched part, starts a standing animation and sends the host its single
        // completion report.
        rig.Run(1.6f); // reaction of 2 s is over
        Assert.Equal(DollState.Standing, rig.State);
        Assert.Equal("Stand_A", rig.Playing);
        Assert.False(rig.Controller.IsInteractionLocked);
        Assert.Null(rig.Controller.GetCurrentContext()!.TouchedBodyPart);
        Assert.Equal(["OnDollTouched(Head|Touch)", "OnTouchResponseComplete()"], rig.HostLog());
        Assert.True(rig.Log.Contains("[DollAnimationController] 已通知Android触摸响应完成", LogLevel.Info));
        // The host has set no mood in this test, so the reaction's face fades to 0 instead of
        // giving way to a held mood.
        rig.Run(0.5f);
        Assert.Equal(0f, rig.Expressions.GetExpressionWeight(VRMExpression.Happy), 3);
    }

    /// <summary>
    /// Case is ignored, and text that matches no listed part, empty and null included, becomes Body
    /// instead of failing.
    /// </summary>
    [Theory]
    [InlineData("head", BodyPart.Head)]
    [InlineData("HEAD", BodyPart.Head)]
    [InlineData("Face", BodyPart.Face)]
    [InlineData("leg", BodyPart.Leg)]
    [InlineData("Arm", BodyPart.Body)]
    [InlineData("", BodyPart.Body)]
    [InlineData(null, BodyPart.Body)]
    public void Part_names_map_in_any_case_and_others_are_the_body(string? name, BodyPart expected) =>
        Assert.Equal(expected, DollAnimationController.ParseBodyPart(name));

    /// <summary>
    /// The rig is only 0.1 s old at the touch. The state change and the host report do not depend
    /// on the first second having passed; the choice of an animation does.
    /// </summary>
    [Fact]
    public void A_touch_in_the_first_second_enters_interacting_but_its_selection_is_dropped()
    {
        using var rig = new DollRig(Catalogue());
        rig.Controller.HandleTouch(BodyPart.Head, Vector3.Zero);
        Assert.Equal(DollState.Interacting, rig.State);
        Assert.Null(rig.Playing);
        Assert.Equal(["OnDollTouched(Head|Touch)"], rig.HostLog());
    }

    [Fact]
    public void Touch_before_start_waits_for_the_state_machine()
    {
        // Built by hand because DollRig steps a frame in its constructor, which would start the
        // controller before the touch arrives.
        var scene = TestAssets.NewScene(out var log, withAssets: false);
        using var scope = HostBridge.UseEndpoint(new RecordingHostEndpoint());
        var c = scene.CreateObject("Alice").AddComponent<DollAnimationController>();
        c.animationLibrary = Catalogue();
        c.HandleTouch(BodyPart.Hand, Vector3.Zero);
        Assert.True(log.Contains("[DollAnimationController] 状态机未初始化，延迟处理触摸", LogLevel.Warning));
        // The touch was held back with a warning, not lost: within two frames the controller has
        // its state machine and has applied it.
        scene.Step(0.1f);
        scene.Step(0.1f);
        Assert.Equal(DollState.Interacting, c.GetCurrentState());
    }

    [Fact]
    public void Events_play_report_and_clear_the_context_when_their_animation_completes()
    {
        using var rig = new DollRig(Catalogue());
        rig.Run(1.1f);
        rig.Controller.TriggerEvent("THINKING");
        Assert.Equal(DollState.Event, rig.State);
        // Think is found through its THINKING scene tag, which equals the event name.
        Assert.Equal("Think", rig.Playing);
        Assert.Equal(["OnDollEvent(THINKING)"], rig.HostLog());
        Assert.Equal("THINKING", rig.Controller.GetCurrentContext()!.CurrentEventType);

        // Runs 0.1 s past Think's 4 s. Here the animation completes while the state is still
        // Event, and that empties both the event type and the scene.
        rig.Run(4.1f);
        Assert.Equal(DollState.Standing, rig.State);
        Assert.Equal("", rig.Controller.GetCurrentContext()!.CurrentEventType);
        Assert.Equal("", rig.Controller.GetCurrentContext()!.CurrentScene);
        Assert.Equal("Stand_A", rig.Playing);
    }

    /// <summary>
    /// EndEvent moves the state but does not stop the clip. The doll is already Standing when Think
    /// runs out, so its completion brings no state change: no standing animation follows and the
    /// event type stays set.
    /// </summary>
    [Fact]
    public void EndEvent_during_the_event_animation_stands_at_once_and_leaves_the_context_set()
    {
        using var rig = new DollRig(Catalogue());
        rig.Run(1.1f);
        rig.Controller.TriggerEvent("THINKING");
        rig.Controller.EndEvent();
        Assert.Equal(DollState.Standing, rig.State);
        Assert.Equal("Think", rig.Playing); // still running: no standing animation yet
        rig.Run(4.1f);
        Assert.Null(rig.Playing);
        Assert.Equal("THINKING", rig.Controller.GetCurrentContext()!.CurrentEventType);
    }

    /// <summary>
    /// The state machine refuses EventStart while Interacting, so the controller has to finish the
    /// reaction first. The host sees that order: the touch completes, then the event begins. The
    /// reaction's 5 s would outlast the event's 4 s, so a reaction that had not really ended would
    /// still show at the final checks.
    /// </summary>
    [Fact]
    public void An_event_during_a_touch_reaction_ends_the_reaction_plays_the_event_then_stands()
    {
        using var rig = new DollRig(Catalogue(duration: 5f));
        rig.Run(1.1f);
        rig.Controller.HandleTouch(BodyPart.Head, Vector3.Zero);
        rig.Controller.TriggerEvent("THINKING");
        Assert.Equal(DollState.Event, rig.State);
        Assert.Equal("Think", rig.Playing);
        Assert.False(rig.Controller.IsInteractionLocked);
        // The cut-short reaction still ends for the host before the event begins.
        Assert.Equal(["OnDollTouched(Head|Touch)", "OnTouchResponseComplete()", "OnDollEvent(THINKING)"], rig.HostLog());
        Assert.Null(rig.Controller.GetCurrentContext()!.TouchedBodyPart);
        rig.Run(4.1f);
        Assert.Equal(DollState.Standing, rig.State);
        Assert.Equal("Stand_A", rig.Playing);
        Assert.Equal(string.Empty, rig.Controller.GetCurrentContext()!.CurrentEventType);
        // And a touch is answered again at once, without a stale lock.
        rig.Controller.HandleTouch(BodyPart.Head, Vector3.Zero);
        Assert.Equal(("Head_Pat", DollState.Interacting), (rig.Playing, rig.State));
        Assert.False(rig.Log.Contains("[DollAnimationController] 状态不一致", LogLevel.Warning));
    }

    /// <summary>
    /// EventStart is refused in the Event state too, so a second event needs handling beyond the
    /// state machine's own transition. A gap of 1 s lands in the middle of Think, and a gap of 0
    /// leaves no time between the two calls; both must end the same way.
    /// </summary>
    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.0f)]
    public void The_newer_of_two_events_plays_then_the_doll_stands_again(float gap)
    {
        var lib = Catalogue();
        lib.allAnimations.Add(TestAssets.Entry("Talk", e => { e.isEventAnimation = true; e.duration = 3f; e.sceneTags = ["SPEAKING"]; }));
        using var rig = new DollRig(lib);
        rig.Run(1.1f);
        rig.Controller.TriggerEvent("THINKING");
        rig.Run(gap);
        rig.Controller.TriggerEvent("SPEAKING");
        Assert.Equal((DollState.Event, "Talk"), (rig.State, rig.Playing));
        Assert.Equal("SPEAKING", rig.Controller.GetCurrentContext()!.CurrentEventType);
        Assert.Equal(["OnDollEvent(THINKING)", "OnDollEvent(SPEAKING)"], rig.HostLog());
        // Counted from the second event, since Talk lasts 3 s; what was left of Think's 4 s must
        // not prolong the state.
        rig.Run(3.05f);
        Assert.Equal(DollState.Standing, rig.State);
        // Its standing animation (2 s), then the idle threshold (10 s): the doll lives on.
        rig.Run(12.5f);
        Assert.Equal(DollState.Idling, rig.State);
    }

    /// <summary>
    /// The message is addressed by object name, here the rig's Alice. EndEvent takes no argument,
    /// so the text has to be discarded rather than make the delivery fail.
    /// </summary>
    [Fact]
    public void The_host_can_end_an_event_by_name_with_a_text_that_is_ignored()
    {
        using var rig = new DollRig(Catalogue());
        rig.Run(1.1f);
        rig.Controller.TriggerEvent("THINKING");
        Assert.Equal(MessageResult.Delivered, rig.Scene.Messages.Deliver("Alice", "EndEvent", "whatever"));
        Assert.Equal(DollState.Standing, rig.State);
    }

    /// <summary>
    /// Each row pairs a label with an action that enters a state without starting an animation. No
    /// animation means no completion, so the usual way back to Standing is missing. The label also
    /// serves as the assertion message.
    /// </summary>
    public static TheoryData<string, Action<DollAnimationController>> DeadEnds => new()
    {
        // No reaction entry and no default: the touch leaves nothing to wait for.
        { "touch without a reaction", c => c.HandleTouch(BodyPart.Head, Vector3.Zero) },
        // An event that nothing in the catalogue plays, and no default event animation.
        { "event without an animation", c => c.TriggerEvent("SINGING") },
    };

    [Theory]
    [MemberData(nameof(DeadEnds))]
    public void A_state_with_nothing_left_to_wait_for_returns_to_standing_after_the_watchdog_margin(string why, Action<DollAnimationController> act)
    {
        using var rig = new DollRig(TestAssets.Library(
            TestAssets.Entry("Stand_A", e => { e.isStandingAnimation = true; e.duration = 2f; })));
        rig.Run(1.1f);
        act(rig.Controller);
        var stuck = rig.State;
        Assert.NotEqual(DollState.Standing, stuck);
        Assert.False(rig.Controller.IsPlayingAnimation, why);
        // Checks both sides of the limit: first 0.2 s before the margin, then 0.4 s later, which
        // is 0.2 s past it. Using the constant keeps the test right when the margin changes.
        rig.Run(DollAnimationController.WATCHDOG_MARGIN - 0.2f);
        Assert.Equal(stuck, rig.State);
        rig.Run(0.4f);
        Assert.Equal(DollState.Standing, rig.State);
        Assert.True(rig.Log.Contains("[DollAnimationController] 状态" + stuck + "已无动画可等待，返回站立", LogLevel.Warning));
        Assert.False(rig.Controller.IsInteractionLocked);
        rig.Controller.HandleTouch(BodyPart.Head, Vector3.Zero);
        Assert.Equal(DollState.Interacting, rig.State); // taken again, not dropped by a lock
    }

    /// <summary>
    /// At 7.8 s of an 8 s reaction the state must still hold and the log must show no watchdog
    /// message: a long animation is not a stuck state.
    /// </summary>
    [Fact]
    public void A_playing_reaction_is_never_cut_by_the_watchdog()
    {
        using var rig = new DollRig(Catalogue(duration: 8f));
        rig.Run(1.1f);
        rig.Controller.HandleTouch(BodyPart.Head, Vector3.Zero);
        rig.Run(7.8f);
        Assert.Equal((DollState.Interacting, "Head_Pat"), (rig.State, rig.Playing));
        Assert.False(rig.Log.Contains("已无动画可等待", LogLevel.Warning));
    }

    /// <summary>
    /// Each entry carries a mood other than sad, so an animation that imposed its own face would
    /// pull Sad below 1. Standing, idle and event animations yield to the host's mood; the touch
    /// reaction shows its own, but only while it lasts.
    /// </summary>
    [Fact]
    public void A_mood_from_the_host_holds_through_animations_and_comes_back_after_a_reaction()
    {
        var lib = TestAssets.Library(
            TestAssets.Entry("Stand_Happy", e => { e.isStandingAnimation = true; e.duration = 2f; e.moodTags = ["HAPPY"]; }),
            TestAssets.Entry("Idle_Calm", e => { e.isIdleAnimation = true; e.duration = 3f; e.moodTags = ["CALM"]; }),
            TestAssets.Entry("Head_Pat", e => { e.isInteractionAnimation = true; e.duration = 2f; e.moodTags = ["ANGRY"]; }),
            TestAssets.Entry("Think", e => { e.isEventAnimation = true; e.duration = 2f; e.sceneTags = ["THINKING"]; e.moodTags = ["SURPRISED"]; }));
        using var rig = new DollRig(lib);
        rig.Controller.SetMood("sad");
        var played = new HashSet<string>();
        // 300 steps of 0.1 s make 30 s. Idling comes at about 10 s and the event at 15 s, which
        // leaves time for standing, idle and event entries to play; the superset check below
        // confirms that they did, so the Sad checks really covered them.
        for (int i = 0; i < 300; i++)
        {
            if (i == 150) rig.Controller.TriggerEvent("THINKING");
            rig.Run(0.1f);
            if (rig.Playing is { } p) played.Add(p);
            // The first four steps are left out to give the face time to blend up to Sad.
            if (i > 3) Assert.Equal(1f, rig.Expressions.GetExpressionWeight(VRMExpression.Sad), 3);
        }
        Assert.Superset(new HashSet<string> { "Stand_Happy", "Idle_Calm", "Think" }, played);

        rig.Controller.HandleTouch(BodyPart.Head, Vector3.Zero);
        rig.Run(1f);
        Assert.Equal(1f, rig.Expressions.GetExpressionWeight(VRMExpression.Angry), 3); // the reaction's own face
        rig.Run(1.5f);
        Assert.Equal(DollState.Standing, rig.State);
        Assert.Equal(1f, rig.Expressions.GetExpressionWeight(VRMExpression.Sad), 3); // and the mood is back

        // A new mood replaces the held one: calm maps to Relaxed, and Sad drops to 0.
        rig.Controller.SetMood("calm");
        rig.Run(0.5f);
        Assert.Equal(0f, rig.Expressions.GetExpressionWeight(VRMExpression.Sad), 3);
        Assert.Equal(1f, rig.Expressions.GetExpressionWeight(VRMExpression.Relaxed), 3);
    }

    public static TheoryData<string, bool> EarlyMoods => new()
    {
        { "no face yet: the controller adds one at its start", false },
        { "a face that has not started yet", true },
    };

    /// <summary>
    /// The configure callback runs before the first frame, so SetMood arrives before the components
    /// start. The weight is read from the component the rig put on the doll, even when the
    /// controller's field was set to null, so the controller must end up driving that one. The mood
    /// has to wait for the face; the warning would mean it was tried too early.
    /// </summary>
    [Theory]
    [MemberData(nameof(EarlyMoods))]
    public void A_mood_set_before_the_start_shows_once_the_face_is_ready(string why, bool faceGiven)
    {
        using var rig = new DollRig(Catalogue(), configure: c =>
        {
            if (!faceGiven) c.expressionController = null;
            c.SetMood("sad");
        });
        rig.Run(0.5f);
        Assert.Equal(1f, rig.Expressions.GetExpressionWeight(VRMExpression.Sad), 3);
        Assert.False(rig.Log.Contains("[DollAnimationController] ExpressionController为null，无法播放表情", LogLevel.Warning), why);
    }

    [Fact]
    public void Rotation_eases_back_home_after_an_animation()
    {
        using var rig = new DollRig(Catalogue());
        rig.Run(1.1f);
        rig.Controller.PlayAnimationByName("Stand_A");
        // Turns the doll at the start of the 2 s animation. Sampling begins about 0.1 s before its
        // end, and 14 steps of 0.05 s cover 0.7 s, enough to catch the whole way home.
        rig.Doll.Transform.Rotation = EulerAngles.ToQuaternion(0, 90, 0);
        rig.Run(1.9f, 0.05f);
        var yaws = new List<float>();
        for (int i = 0; i < 14; i++)
        {
            rig.Scene.Step(0.05f);
            yaws.Add(rig.Doll.Transform.WorldEulerAngles.Y);
        }
        // DeltaAngle measures across the wrap, so a yaw just under 360 also counts as home.
        Assert.Equal(0f, EulerAngles.DeltaAngle(0, yaws[^1]), 2);
        // Keeps the frames strictly between the start and home. An ease of 0.3 s at 0.05 s a frame
        // takes six steps; the sixth lands on 0 and is cut off, which leaves five.
        var turning = yaws.SkipWhile(y => y > 89.99f).TakeWhile(y => y > 0.01f).ToList();
        Assert.Equal(5, turning.Count); // 0.3 s at 20 frames a second, the last one home
        Assert.All(turning.Zip(turning.Skip(1)), p => Assert.True(p.Second < p.First));
        // eases in and out: the middle steps are larger than the first
        float first = 90 - turning[0], middle = turning[2] - turning[3];
        // The middle value is the fourth of the six steps. A linear turn would move 15 degrees in
        // each, so a larger middle step shows the easing.
        Assert.True(middle > first, $"first step {first}, middle step {middle}");
    }

    /// <summary>
    /// Text that is not recognised, empty included, shows Happy rather than Neutral. The context
    /// keeps the text as given, so CurrentMood can read "sleepy" while the face is Happy.
    /// </summary>
    [Theory]
    [InlineData("平静", VRMExpression.Happy)]
    [InlineData("happy", VRMExpression.Happy)]
    [InlineData("sleepy", VRMExpression.Happy)]
    [InlineData("", VRMExpression.Happy)]
    [InlineData("calm", VRMExpression.Relaxed)]
    [InlineData("Sad", VRMExpression.Sad)]
    [InlineData("shocked", VRMExpression.Surprised)]
    [InlineData("MAD", VRMExpression.Angry)]
    public void Moods_show_their_expression(string mood, VRMExpression expected)
    {
        using var rig = new DollRig(Catalogue());
        rig.Controller.SetMood(mood);
        rig.Run(0.5f);
        Assert.Equal(mood, rig.Controller.GetCurrentContext()!.CurrentMood);
        Assert.Equal(1f, rig.Expressions.GetExpressionWeight(expected), 3);
    }

    /// <summary>
    /// The same word is treated differently by source: as an animation's tag "sleepy" gives Neutral
    /// and a warning, while through SetMood it gives Happy.
    /// </summary>
    [Fact]
    public void Unknown_mood_tags_of_an_animation_warn_and_show_neutral()
    {
        using var rig = new DollRig(TestAssets.Library(TestAssets.Entry("Sleepy", e => e.moodTags = ["sleepy"])));
        // Raises Happy first; without it the final weight of 0 would prove nothing.
        rig.Controller.SetExpression(VRMExpression.Happy, 1f);
        rig.Run(1.1f);
        rig.Controller.PlayAnimationByName("Sleepy");
        Assert.True(rig.Log.Contains("[DollAnimationController] 无法识别的mood标签: sleepy，使用Neutral", LogLevel.Warning));
        rig.Run(0.5f);
        Assert.Equal(0f, rig.Expressions.GetExpressionWeight(VRMExpression.Happy), 3);
    }

    [Fact]
    public void Setters_change_the_context_and_bad_json_keeps_the_tags()
    {
        using var rig = new DollRig(Catalogue());
        var c = rig.Controller;
        c.SetDollGender("female");
        Assert.Equal(DollGender.Female, c.GetCurrentContext()!.Gender);
        // Text that names no known gender falls back to Unisex.
        c.SetDollGenderFromString("robot");
        Assert.Equal(DollGender.Unisex, c.dollGender);
        c.SetPersonalityTagsFromJson("{\"tags\": [\"COOL\", \"shy\"]}");
        Assert.Equal(["COOL", "shy"], c.GetCurrentContext()!.PersonalityTags);
        // Two inputs bring no tags: text that does not parse, which logs an error, and valid JSON
        // without a "tags" key. In both cases the earlier list stays instead of being emptied.
        c.SetPersonalityTagsFromJson("not json");
        Assert.True(rig.Log.Contains("[DollAnimationController] 解析性格标签失败: ", LogLevel.Error));
        c.SetPersonalityTagsFromJson("{\"other\": 1}");
        Assert.Equal(["COOL", "shy"], c.GetCurrentContext()!.PersonalityTags);
        c.SetState("SLEEPY");
        c.SetScene("TALKING");
        Assert.Equal(("SLEEPY", "TALKING"), (c.GetCurrentContext()!.CurrentState, c.GetCurrentContext()!.CurrentScene));
    }

    [Fact]
    public void Host_failures_are_logged_and_the_touch_still_counts()
    {
        var host = new RecordingHostEndpoint().FailMethod("OnDollTouched", "no bridge");
        using var rig = new DollRig(Catalogue(), host: host);
        rig.Run(1.1f);
        rig.Controller.HandleTouch(BodyPart.Head, Vector3.Zero);
        Assert.Equal(DollState.Interacting, rig.State);
        Assert.True(rig.Log.Contains("[DollAnimationController] 发送触摸事件到Android失败: ", LogLevel.Error));

        // Takes the place of the rig's host from here on. Using declarations are disposed in
        // reverse order, so this scope ends before the rig's own.
        using var none = HostBridge.UseEndpoint(null); // not connected at all
        rig.Run(2.1f);
        Assert.Equal(DollState.Standing, rig.State);
        Assert.True(rig.Log.Contains("[DollAnimationController] 通知Android触摸响应完成失败: ", LogLevel.Error));
    }

    /// <summary>
    /// No touchReactionSelector is set, so a cue that passes the gate logs the null error, and that
    /// makes passes countable. Clearing the log each round keeps one hit from counting again. At 30
    /// percent, 1000 tries give 300 hits with a standard deviation of about 14.5, so the band of
    /// 250 to 350 reaches a little over three deviations either way.
    /// </summary>
    [Fact]
    public void Dialog_cues_pass_the_first_gate_about_thirty_percent_of_the_time()
    {
        using var rig = new DollRig(Catalogue());
        int errors = 0;
        for (int i = 0; i < 1000; i++)
        {
            rig.Log.Clear();
            rig.Controller.TriggerDialogAnimation("happy|SHY");
            if (rig.Log.Contains("touchReactionSelector为null，无法触发动画")) errors++;
        }
        Assert.InRange(errors, 250, 350);
    }

    [Fact]
    public void Dialog_cues_play_a_reaction_about_nine_percent_of_the_time()
    {
        var library = TestAssets.Library(
            TestAssets.Entry("Happy_Jump", e => { e.category = AnimationCategory.Emotion; e.moodTags = ["HAPPY"]; }),
            TestAssets.Entry("Wave", e => { e.category = AnimationCategory.Gesture; e.moodTags = ["HAPPY"]; }));
        using var rig = new DollRig(library);
        var selector = rig.Doll.AddComponent<TouchReactionSelector>();
        selector.animationLibrary = library;
        // With a cooldown, cues soon after a hit could be refused and the count would fall.
        selector.reactionCooldown = 0f;
        rig.Controller.touchReactionSelector = selector;
        rig.Run(1.1f);

        int played = 0, trials = 600;
        // 9 percent of 600 is 54, and the accepted band is 30 to 84. About 30 percent pass the
        // first gate, so 9 percent overall means that roughly three in ten of those go on to play.
        for (int i = 0; i < trials; i++)
        {
            rig.Controller.TriggerDialogAnimation("happy|SHY");
            if (rig.Controller.IsPlayingAnimation)
            {
                played++;
                Assert.Equal(DollState.Standing, rig.State); // no state change, no lock
                Assert.False(rig.Controller.IsInteractionLocked);
                // Lets the reaction finish; otherwise the next round would still see it playing
                // and count it twice.
                rig.Run(2.1f);
            }
        }
        // The text after the bar reaches the selector as its personality tags.
        Assert.Equal(["SHY"], selector.currentPersonalityTags);
        Assert.InRange(played, trials * 0.05, trials * 0.14);
    }
}
