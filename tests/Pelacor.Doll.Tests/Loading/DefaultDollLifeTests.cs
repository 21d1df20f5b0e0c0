/*
 * Runs the default doll through a scripted session and checks after each frame that it has not got
 * stuck. The script is laid out first as a table from frame number to actions; the main loop then
 * carries out the actions due, steps the scene once and reads the controller's state and
 * animation. A tap is judged straight after it is sent, before the step, whereas a hang is judged
 * after the step, from the time spent waiting. The script's seeded random source also picks the
 * events and moods during the loop, so extra draws would shift later choices.
 */
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Loading;

/// <summary>
/// Five simulated minutes of the default doll with a busy host: events every few seconds (during
/// reactions, back to back, in the same frame), moods, and taps on the drawn doll through the
/// touch detector. The doll must never hang in a state, must vary what it plays and must answer
/// every tap.
/// </summary>
[Collection(SingletonCollection.Name)]
public class DefaultDollLifeTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const float Frame = 1f / 30f;
    private const int Minutes = 5;

    [Fact]
    public void Five_busy_minutes_never_hang_vary_the_motion_and_answer_every_tap()
    {
        using var rig = new SceneRig(withReceiver: false, debug: false, seed: 41);
        Assert.Equal("SUCCESS|Alice", rig.Load("builtin|Alice|Alice"));
        rig.SM.SetModeFromAndroid("interaction");
        rig.SM.SetInteractive(true);
        var doll = rig.SM.currentDollPrefab!;
        var controller = rig.SM.dollAnimationController!;
        var detector = rig.SM.touchDetector!;
        Assert.True(detector.enableClick);
        var avatar = doll.GetComponent<Animator>()!.Avatar!;
        string[] events = ["THINKING", "SPEAKING", "CELEBRATING", "DANCING", "GREETING"];
        string[] moods = ["HAPPY", "SAD", "CALM", "ANGRY", "SURPRISED", "平静"];
        Vector3 Bone(HumanoidBone b) => avatar.FindBone(doll.Transform, b)!.Position;
        // Measured once, before the run, while the bone positions are read afresh at each tap.
        // With a head bone at 1.4 and a top of 1.6, the head target lies at 1.5.
        float top = doll.GetComponentsInChildren<Renderer>().Max(r => r.Bounds.Max.Y);
        // Points on the drawn doll: the middle of the head, the hands, the belly.
        Func<Vector3>[] targets =
        [
            () => new Vector3(Bone(HumanoidBone.Head).X, (Bone(HumanoidBone.Head).Y + top) * 0.5f, Bone(HumanoidBone.Head).Z),
            () => Bone(HumanoidBone.LeftHand),
            () => Vector3.Lerp(Bone(HumanoidBone.Hips), Bone(HumanoidBone.Chest), 0.5f),
            () => Bone(HumanoidBone.RightHand),
        ];

        // The script: a tap every 7 to 9 s; events every 2 to 6 s, some half a second after a tap
        // (during its reaction), some back to back; a mood now and then.
        var random = new Random(3);
        var script = new SortedDictionary<int, List<string>>();
        // Rounds a time to the nearest frame, so 1.5 s becomes frame 45, and appends to that
        // frame's list. Actions sharing a frame run in the order they were added: taps, then
        // events, then moods.
        void At(float seconds, string what)
        {
            int f = (int)MathF.Round(seconds / Frame);
            if (!script.TryGetValue(f, out var list)) script[f] = list = [];
            list.Add(what);
        }
        for (float t = 1.5f; t < Minutes * 60 - 5; t += 7f + 2f * (float)random.NextDouble())
        {
            At(t, "tap");
            if (random.Next(3) == 0) At(t + 0.5f, "event");
        }
        for (float t = 2f; t < Minutes * 60 - 5; t += 2f + 4f * (float)random.NextDouble())
        {
            At(t, "event");
            // One roll in four sends a second event a second later, and one in four sends it in
            // the same frame; the other two add nothing.
            int roll = random.Next(4);
            if (roll == 0) At(t + 1f, "event");
            if (roll == 1) At(t, "event");
        }
        for (float t = 10f; t < Minutes * 60; t += 20f + 10f * (float)random.NextDouble()) At(t, "mood");

        var played = new HashSet<string>();
        int taps = 0, answered = 0, eventsSent = 0;
        var entered = controller.GetCurrentState();
        float stateSince = rig.Scene.Clock.Time, animationSince = stateSince;
        AnimationEntry? current = null;
        float longest = 0f;
        for (int frame = 0; frame < Minutes * 60 * 30; frame++)
        {
            if (script.TryGetValue(frame, out var acts))
                foreach (var act in acts)
                {
                    switch (act)
                    {
                        case "tap":
                            var screen = rig.Camera.WorldToScreenPoint(targets[taps % targets.Length]());
                            bool wasReacting = controller.IsInteractionLocked && controller.GetCurrentState() == DollState.Interacting;
                            // During a running reaction the state would read Interacting whether
                            // or not this tap was answered, so the check below needs taps that
                            // fall outside one.
                            Assert.False(wasReacting, $"the script tapped during a reaction at {rig.Scene.Clock.Time:0.0} s");
                            taps++;
                            detector.HandleSingleTap(new Vector2(screen.X, screen.Y));
                            // The scene has not stepped since the tap, so the reaction must have
                            // begun within the HandleSingleTap call.
                            if (controller.GetCurrentState() == DollState.Interacting && controller.CurrentAnimation is { isInteractionAnimation: true })
                                answered++;
                            else
                                Assert.Fail($"tap {taps} at {rig.Scene.Clock.Time:0.0} s got no reaction: state {controller.GetCurrentState()}, playing {controller.CurrentAnimation?.GetAnimationName() ?? "nothing"}");
                            break;
                        case "event":
                            eventsSent++;
                            controller.TriggerEvent(events[random.Next(events.Length)]);
                            break;
                        case "mood":
                            controller.SetMood(moods[random.Next(moods.Length)]);
                            break;
                    }
                }
            rig.Scene.Step(Frame);

            float now = rig.Scene.Clock.Time;
            var state = controller.GetCurrentState();
            if (state != entered)
            {
                entered = state;
                stateSince = now;
            }
            current = controller.CurrentAnimation;
            animationSince = controller.AnimationStartTime;
            if (current?.clip != null) played.Add(current.clip.Name);
            if (state == DollState.Standing) continue;
            // Outside standing, the state lasts at most the animation it waits for plus the margin.
            float length = current == null ? 0f : current.duration > 0 ? current.duration : current.clip?.Length ?? 2f;
            // The wait counts from the later of state entry and animation start, so a new
            // animation in the same state gets its full time. Entered at 10 s, with an animation
            // started at 14 s, the doll has waited 1 s at 15 s.
            float waited = now - MathF.Max(stateSince, current == null ? stateSince : animationSince);
            longest = MathF.Max(longest, waited - length);
            // An entry with duration 0 and a 3 s clip may last 3 s plus the margin and two frames,
            // about 0.07 s. With no animation the length is 0, which leaves the margin and the two
            // frames.
            Assert.True(waited <= length + DollAnimationController.WATCHDOG_MARGIN + 2 * Frame,
                $"{state} for {waited:0.00} s at {now:0.0} s, waiting for {current?.GetAnimationName() ?? "nothing"} ({length:0.00} s)");
        }

        output.WriteLine($"{taps} taps answered {answered}, {eventsSent} events, {played.Count} animations: {string.Join(", ", played.Order())}; longest wait beyond an animation {longest:0.00} s");
        // The gaps stay below 9 s, so at least 33 taps are scripted between 1.5 s and 295 s, and
        // this floor holds for other script seeds too.
        Assert.True(taps >= 30, $"only {taps} taps");
        Assert.Equal(taps, answered);
        Assert.True(eventsSent >= 60, $"only {eventsSent} events");
        Assert.True(played.Count >= 20, $"only {played.Count} animations played: {string.Join(", ", played.Order())}");
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
