/*
 * Drives a doll through 600 steps of 0.1 s with touches, an event, mood changes and dialogue cues
 * at set frames, and turns what happens into a list of timed lines. Run builds a new seeded rig,
 * performs the script and notes changes only: state, selection, animation, face and host calls.
 * The test runs it twice to prove that the same seed gives the same lines, then compares key
 * passages with the expected text. Those passages depend on the durations in the catalogue and on
 * the order in which a frame's lines are written.
 */
using System.Globalization;
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;
using Xunit.Abstractions;

namespace Pelacor.Doll.Tests;

/// <summary>A minute of a doll's life, scripted, with what it shows and says recorded per frame.</summary>
public class ScriptedDollRunTests(ITestOutputHelper output)
{
    /// <summary>
    /// The durations set the expected times below, such as 2.5 s for Head_Pat and 5 s for Think.
    /// Sad_Sigh has no state flag; the dialogue cues are what bring it in.
    /// </summary>
    private static AnimationLibrary SmallCatalogue()
    {
        var lib = TestAssets.Library(
            TestAssets.Entry("Stand_Calm", e => { e.isStandingAnimation = true; e.duration = 3f; e.moodTags = ["CALM"]; }),
            TestAssets.Entry("Idle_Stretch", e => { e.isIdleAnimation = true; e.duration = 4f; e.moodTags = ["HAPPY"]; }),
            TestAssets.Entry("Idle_Yawn", e => { e.isIdleAnimation = true; e.duration = 4f; e.stateTags = ["SLEEPY"]; }),
            TestAssets.Entry("Head_Pat", e =>
            {
                e.isInteractionAnimation = true; e.duration = 2.5f; e.applicableBodyParts = [BodyPart.Head]; e.moodTags = ["HAPPY"];
            }),
            TestAssets.Entry("Hand_Shake", e => { e.isInteractionAnimation = true; e.duration = 2f; e.applicableBodyParts = [BodyPart.Hand]; }),
            TestAssets.Entry("Think", e => { e.isEventAnimation = true; e.duration = 5f; e.sceneTags = ["THINKING"]; e.moodTags = ["CALM"]; }),
            TestAssets.Entry("Sad_Sigh", e => { e.category = AnimationCategory.Emotion; e.moodTags = ["SAD"]; e.duration = 3f; }));
        return lib;
    }

    private static List<string> Run()
    {
        var lines = new List<string>();
        // Everything is built anew with the same seed, which is what makes two runs comparable.
        using var rig = new DollRig(SmallCatalogue(), seed: 11);
        var selector = rig.Doll.AddComponent<TouchReactionSelector>();
        selector.animationLibrary = rig.Controller.animationLibrary;
        // With no cooldown, the loss of the touch at frame 130 comes from the lock alone.
        selector.reactionCooldown = 0f;
        rig.Controller.touchReactionSelector = selector;

        // Keys are frame numbers. The clock reads a tenth more than the frame count suggests, so
        // the act at frame 120 shows up in lines marked 12.1.
        var script = new SortedList<int, Action>
        {
            [120] = () => rig.Controller.HandleTouch("head", new Vector3(0, 1.5f, 0)),
            [130] = () => rig.Controller.HandleTouch("hand", Vector3.Zero), // locked: dropped
            [200] = () => rig.Controller.TriggerEvent("THINKING"),
            [300] = () => rig.Controller.SetMood("sad"),
            [320] = () => rig.Controller.SetState("SLEEPY"),
            [450] = () => rig.Controller.HandleTouch("Hand", Vector3.Zero),
        };
        // Twenty cues in a row, at frames 500 to 519, because a single one may be turned down; the
        // test asks for one success. The keys must not clash with those above, as the indexer
        // would replace an entry silently.
        for (int i = 0; i < 20; i++) script[500 + i] = () => rig.Controller.TriggerDialogAnimation("sad|SHY");

        // The starting state is the baseline and gets no line of its own.
        var state = rig.State;
        AnimationSelectionResult? selection = null;
        AnimationEntry? playing = null;
        var shown = VRMExpression.Neutral;
        int hostSeen = 0;
        for (int frame = 1; frame <= 600; frame++)
        {
            // Acts before the step, so the effects land in the same frame's lines.
            if (script.TryGetValue(frame, out var act)) act();
            rig.Scene.Step(0.1f);
            string t = rig.Scene.Clock.Time.ToString("0.0", CultureInfo.InvariantCulture);
            // Within a frame the lines come in a fixed order of state, select, play, face and
            // host, whatever order things happened in. The expected blocks rely on it.
            if (rig.State != state)
            {
                lines.Add($"{t} state {state} -> {rig.State}");
                state = rig.State;
            }
            var sel = rig.Controller.LastSelection;
            // Compared by reference: a new result counts as a new selection even if it names the
            // same animation.
            if (sel != null && !ReferenceEquals(sel, selection))
            {
                selection = sel;
                lines.Add($"{t} select {sel.SelectedAnimation?.GetAnimationName() ?? "-"} score={sel.MatchScore.ToString("0.00", CultureInfo.InvariantCulture)} ({sel.SelectionReason})");
            }
            var now = rig.Controller.CurrentAnimation;
            if (now != null && !ReferenceEquals(now, playing)) lines.Add($"{t} play {now.GetAnimationName()}");
            // Also set to null when nothing plays, so an animation that starts again after a gap
            // gets a new line.
            playing = now;
            // A face counts only when its weight passes 0.99, so fades give one line at their end.
            // If several pass, the first in enum order wins; if none does, Neutral is shown.
            var top = Enum.GetValues<VRMExpression>().Where(e => e < VRMExpression.Blink)
                .Where(e => rig.Expressions.GetExpressionWeight(e) > 0.99f).DefaultIfEmpty(VRMExpression.Neutral).First();
            if (top != shown)
            {
                lines.Add($"{t} face {top}");
                shown = top;
            }
            // Skips the calls already written, so each host call appears once, in the frame where
            // it arrived.
            foreach (var call in rig.Host.Calls.Skip(hostSeen)) lines.Add($"{t} host {call.Method}({string.Join(",", call.Args)})");
            hostSeen = rig.Host.Calls.Count;
        }
        return lines;
    }

    [Fact]
    public void A_scripted_minute_is_repeatable_and_tells_the_whole_story()
    {
        var lines = Run();
        foreach (var l in lines) output.WriteLine(l);
        Assert.Equal(lines, Run()); // same seed, same minute

        // Find throws if no line fits, which fails the test at the missing step.
        string Find(string fragment) => lines.First(l => l.Contains(fragment, StringComparison.Ordinal));
        int At(string fragment) => lines.FindIndex(l => l.Contains(fragment, StringComparison.Ordinal));

        Assert.Equal("10.0 state Standing -> Idling", Find("-> Idling")); // idles after ten seconds
        Assert.Equal(["12.1 state Idling -> Interacting", "12.1 select Head_Pat score=1.00 (通用动画（无特定标签匹配）)",
            "12.1 play Head_Pat", "12.1 host OnDollTouched(Head|Touch)"], lines.Skip(At("-> Interacting")).Take(4));
        // the hand touch at 13.1 hits the lock; the reaction ends 2.5 s after it began
        Assert.Equal(["14.5 state Interacting -> Standing", "14.5 select Stand_Calm score=1.00 (通用动画（无特定标签匹配）)",
            "14.5 play Stand_Calm", "14.5 host OnTouchResponseComplete()"], lines.Skip(At("Interacting -> Standing")).Take(4));
        Assert.Equal(["20.1 state Standing -> Event", "20.1 select Think score=1.00 (场景匹配: THINKING)", "20.1 play Think",
            "20.1 host OnDollEvent(THINKING)"], lines.Skip(At("-> Event")).Take(4));
        // The event began with the clock at 20.0, before the step to 20.1, so Think's 5 s end at
        // 25.0.
        Assert.Equal("25.0 state Event -> Standing", Find("Event -> Standing"));
        Assert.Equal("30.3 face Sad", Find("face Sad")); // SetMood at 30.1 fades in over 0.3 s
        // The first line naming Idle_Yawn must already be this selection, so it was not chosen in
        // the idle spell at 10.0, before the state became SLEEPY.
        Assert.Contains("select Idle_Yawn score=1.00 (状态匹配: SLEEPY)", Find("Idle_Yawn"));
        // Three touches are scripted and two reach the host, at frames 120 and 450; each of these
        // also gets its completion call.
        Assert.Equal(2, lines.Count(l => l.Contains("host OnDollTouched(")));
        Assert.Equal(2, lines.Count(l => l.Contains("host OnTouchResponseComplete()")));
        Assert.Contains(lines, l => l.StartsWith("5") && l.EndsWith("play Sad_Sigh")); // one of the cues got through
    }
}
