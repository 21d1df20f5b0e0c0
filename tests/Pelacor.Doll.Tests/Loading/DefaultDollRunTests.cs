using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Loading;

/// <summary>
/// Five simulated minutes of the default character as a host gets it: loaded through the scene
/// manager's built-in flow, touched and given events at scripted times, with the engine's random
/// seeded so the run repeats.
/// </summary>
[Collection(SingletonCollection.Name)]
public class DefaultDollRunTests
{
    private const float Frame = 1f / 30f;

    private sealed class AllLines : ILogSink
    {
        public readonly List<LogEntry> Entries = [];
        public void Write(in LogEntry entry)
        {
            lock (Entries) Entries.Add(entry);
        }
    }

    [Fact]
    public void Five_minutes_of_Alice_visit_every_state_and_never_play_a_missing_one()
    {
        using var rig = new SceneRig(debug: false, seed: 23);
        var lines = new AllLines();
        rig.Scene.Log.AddSink(lines);
        Assert.Equal("SUCCESS|Alice", rig.Load("builtin|Alice|Alice"));

        var doll = rig.SM.currentDollPrefab!;
        var controller = rig.SM.dollAnimationController!;
        var animator = doll.GetComponent<Animator>()!;
        var avatar = animator.Avatar!;
        var feet = new[] { HumanoidBone.LeftFoot, HumanoidBone.RightFoot }.Select(b => avatar.FindBone(doll.Transform, b)!).ToArray();
        float restFoot = feet.Min(f => f.Position.Y);
        var start = doll.Transform.Position;

        // Each event plays an entry made for it (which one of them varies).
        var eventsPlayed = new List<(string Event, AnimationEntry? Entry)>();
        void Event(string type)
        {
            controller.TriggerEvent(type);
            eventsPlayed.Add((type, controller.CurrentAnimation));
        }

        // Spaced wider than any reaction or event, with quiet stretches long enough to idle.
        var script = new SortedList<int, Action>
        {
            [Seconds(25)] = () => controller.HandleTouch("Head", Vector3.Zero),
            [Seconds(40)] = () => Event("DANCING"),
            [Seconds(70)] = () => controller.HandleTouch("Hand", Vector3.Zero),
            [Seconds(85)] = () => controller.HandleTouch("Face", Vector3.Zero),
            [Seconds(100)] = () => Event("GREETING"),
            [Seconds(140)] = () => controller.HandleTouch("Body", Vector3.Zero),
            [Seconds(155)] = () => Event("THINKING"),
            [Seconds(190)] = () => controller.HandleTouch("Leg", Vector3.Zero),
            [Seconds(205)] = () => Event("SPEAKING"),
            [Seconds(240)] = () => controller.HandleTouch("Head", Vector3.Zero),
            [Seconds(255)] = () => Event("CELEBRATING"),
        };

        var visited = new HashSet<DollState>();
        var played = new HashSet<string>();
        float lowest = float.MaxValue;
        var entered = new Dictionary<DollState, int>();
        var previous = controller.GetCurrentState();
        for (int frame = 0; frame < 5 * 60 * 30; frame++)
        {
            if (script.TryGetValue(frame, out var act)) act();
            rig.Scene.Step(Frame);
            visited.Add(controller.GetCurrentState());
            var state = animator.GetCurrentStateInfo(0);
            Assert.True(state.IsValid && state.State!.Clip is { IsHumanMotion: true }, $"frame {frame}: state {state}");
            played.Add(state.Name);
            var now = controller.GetCurrentState();
            if (now != previous) entered[now] = entered.GetValueOrDefault(now) + 1;
            previous = now;
            lowest = MathF.Min(lowest, feet.Min(f => f.Position.Y));
        }

        Assert.Equal(Enum.GetValues<DollState>().ToHashSet(), visited);
        // Every scripted touch and event got its own reaction: none was dropped by a lock.
        Assert.Equal(6, entered.GetValueOrDefault(DollState.Interacting));
        Assert.Equal(5, entered.GetValueOrDefault(DollState.Event));
        Assert.True(entered.GetValueOrDefault(DollState.Idling) >= 3, "idled only " + entered.GetValueOrDefault(DollState.Idling) + " times");
        Assert.Equal(5, eventsPlayed.Count);
        Assert.All(eventsPlayed, e => Assert.Contains(e.Event, e.Entry!.sceneTags));
        Assert.True(played.Count >= 10, $"only {played.Count} motions played: {string.Join(", ", played)}");
        lock (lines.Entries)
        {
            Assert.DoesNotContain(lines.Entries, e => e.Level == LogLevel.Error);
            // The animator warns rather than errs when asked for a state it lacks.
            Assert.DoesNotContain(lines.Entries, e => e.Message.Contains("no state", StringComparison.Ordinal));
        }
        Assert.True(lowest > restFoot - 0.02f, $"a foot went down to {lowest}, rest {restFoot}");
        var end = doll.Transform.Position;
        Assert.True(new Vector2(end.X - start.X, end.Z - start.Z).Length() < 0.05f, $"the doll wandered from {start} to {end}");
    }

    private static int Seconds(float s) => (int)MathF.Round(s / Frame);
}
