/*
 * Checks the shipped animation data twice over: as files that must agree, and as motion on a
 * living doll. The theory loads the library and one controller from the scene's resources and
 * compares them by clip name, length and fade. The long test loads a VRM model, lets VrmAutoSetup
 * attach the animation controller, then steps the scene while scripted touches and events arrive,
 * collecting states, motions and body heights to judge after the loop. Both read the scene's log
 * at the end, so an unwanted entry fails them too.
 */
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.Doll.Tests.Animation;

/// <summary>The shipped motion library: catalogue, default controllers and clips agree, and the doll lives with them.</summary>
public class ShippedMotionLibraryTests
{
    public static TheoryData<string> Controllers => new()
    {
        "AnimationConfigs/DefaultAnimatorController",
        "Animation/DefaultHumanoidAnimatorController",
        "Animation/DefaultGenericAnimatorController",
    };

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Every_catalogue_clip_is_a_state_of_the_default_controllers_and_so_is_Idle(string path)
    {
        var scene = TestAssets.NewScene(out var log);
        var library = DollAssetLoaders.LoadAnimationLibrary(scene)!;
        var controller = scene.Resources.Load<AnimatorController>(path)!;
        Assert.NotNull(controller);
        var layer = controller.Layers[0];
        foreach (var entry in library.allAnimations)
        {
            // The clip's name serves as the state's name, so renaming one side alone makes this
            // lookup return null.
            var state = layer.FindState(entry.clip!.Name);
            Assert.True(state is not null, $"{path} has no state '{entry.clip.Name}'");
            Assert.Equal(entry.clip.Length, state.Length, 3);
            // A fade normalised to the state's length: a fraction of a second, never longer than the clip.
            Assert.InRange(entry.transitionDuration * state.Length, 0.1f, 0.8f);
            if (!entry.isStandingAnimation && !entry.isIdleAnimation) Assert.Equal(state.Length, entry.duration, 3);
        }
        Assert.NotNull(layer.FindState(DollAnimationController.DEFAULT_IDLE_STATE));
        // The path decides what is expected: a state without a human clip, or with no clip at all,
        // fails a humanoid controller and passes the generic one.
        bool humanoid = !path.Contains("Generic");
        Assert.All(layer.States, s => Assert.Equal(humanoid, s.Clip is { IsHumanMotion: true }));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Five_minutes_of_a_doll_s_life_visit_every_state_and_never_miss_an_animator_state()
    {
        // This seed and the Random(5) below are fixed, so the scripted touches and events come in
        // the same order on each run.
        var scene = TestAssets.NewScene(out var log, seed: 17);
        using var host = HostBridge.UseEndpoint(new RecordingHostEndpoint());
        DollSceneSetup.EnsureTags(scene);
        var model = VrmLoader.CreateContext(VrmLoader.ParseFile(Pelacor.Testing.FixturePaths.Get("models/vrm0/Godette_vrm_v4.vrm"))).Load(scene);
        var setup = model.Root.AddComponent<VrmAutoSetup>();
        setup.addTouchDetector = false; // touches come from the script below
        // The setup does its work while the scene steps, so its switches are set before this and
        // the controller is fetched after it.
        scene.Step(1f / 30f);
        var controller = model.Root.GetComponent<DollAnimationController>()!;
        var animator = model.Animator!;
        var feet = new[] { HumanoidBone.LeftToes, HumanoidBone.RightToes, HumanoidBone.LeftFoot, HumanoidBone.RightFoot }
            .Where(model.HumanBones.ContainsKey).Select(b => model.HumanBones[b]).ToArray();

        var random = new Random(5);
        string[] parts = ["Head", "Face", "Hand", "Body", "Leg"];
        string[] events = ["THINKING", "SPEAKING", "CELEBRATING", "DANCING", "GREETING"];
        var visited = new HashSet<DollState>();
        var played = new HashSet<string>();
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int frame = 0; frame < 5 * 60 * 30; frame++)
        {
            // At 30 frames a second this comes round every 6.7 seconds, 45 times in the 9000
            // frames. Rolls 2 and 3 do nothing, which leaves the doll stretches in which it
            // changes state by itself.
            if (frame % 200 == 199)
            {
                int roll = random.Next(4);
                if (roll == 0) controller.HandleTouch(parts[random.Next(parts.Length)], Vector3.Zero);
                else if (roll == 1) controller.TriggerEvent(events[random.Next(events.Length)]);
            }
            scene.Step(1f / 30f);
            visited.Add(controller.GetCurrentState());
            var state = animator.GetCurrentStateInfo(0);
            Assert.True(state.IsValid && state.State!.Clip is { IsHumanMotion: true }, $"frame {frame}: state {state}");
            played.Add(state.Name);
            foreach (var f in feet) lowest = MathF.Min(lowest, f.Position.Y);
            highest = MathF.Max(highest, model.HumanBones[HumanoidBone.Head].Position.Y);
        }

        // The sets must be equal, so a value added to DollState fails here until this run reaches
        // it.
        Assert.Equal(Enum.GetValues<DollState>().ToHashSet(), visited);
        Assert.True(played.Count >= 12, $"only {played.Count} motions played: {string.Join(", ", played)}");
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        // Feet never sink through the floor, the head stays at a person's height, the doll stays where it stood.
        Assert.True(lowest > -0.01f, $"a foot went down to {lowest}");
        Assert.InRange(highest, 0.8f, 1.3f);
        // The Y coordinate is left out: this measures drift along the floor, at most 5 cm from the
        // origin.
        Assert.True(new Vector2(model.Root.Transform.Position.X, model.Root.Transform.Position.Z).Length() < 0.05f, $"the doll wandered to {model.Root.Transform.Position}");
    }
}
