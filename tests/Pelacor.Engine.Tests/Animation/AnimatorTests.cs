/*
 * Drives an Animator through a real scene and checks its states, fades, timing and logging. The
 * constructor writes controller files to a temporary folder, loads one through the scene's
 * resources and takes a zero-length step, so a test begins at time zero in the default states.
 * Tests then request a state, advance the scene by fixed steps and read back state info, the poses
 * caught by PoseRecorder or the warnings in the log.
 */
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// The gaps matter: Face names no default state, so its first one is expected, and Empty has no
    /// length, so it counts as one second. Wave is the one state that does not loop, and Nod runs
    /// at double speed.
    /// </summary>
    private const string ControllerJson = """
        {
          "name": "Doll",
          "layers": [
            {
              "name": "Base",
              "defaultState": "Idle",
              "states": [
                { "name": "Idle", "length": 2.0 },
                { "name": "Wave", "length": 4.0, "loop": false },
                { "name": "Nod", "length": 1.0, "speed": 2 },
                { "name": "Empty" }
              ]
            },
            {
              "name": "Face",
              "weight": 0.5,
              "states": [ { "name": "Smile", "length": 1.0 } ]
            }
          ]
        }
        """;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the random suffix keeps their folders
    /// apart and Dispose can delete the whole tree.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pelacor-animator-" + Guid.NewGuid().ToString("N"));
    private readonly Scene _scene = new(randomSeed: 1);
    private readonly RingLogSink _log = new();
    private readonly Animator _animator;
    private readonly PoseRecorder _poses = new();

    public AnimatorTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Animation"));
        File.WriteAllText(Path.Combine(_root, "Animation", "Doll.json"), ControllerJson);
        File.WriteAllText(Path.Combine(_root, "Animation", "Broken.json"), """{ "layers": [ { "defaultState": "Nope", "states": [] } ] }""");
        _scene.Resources.AddRoot(_root);
        _scene.Log.AddSink(_log);
        _animator = _scene.CreateObject<Animator>("Doll");
        _animator.Controller = _scene.Resources.Load<AnimatorController>("Animation/Doll");
        _animator.PoseEvaluator = _poses;
        _scene.Step(0f); // start
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private sealed class PoseRecorder : IPoseEvaluator
    {
        public readonly List<AnimatorLayerPose[]> Frames = new();
        /// <summary>
        /// A span cannot be kept in a list, so the layers are copied to an array that later frames
        /// can be compared with.
        /// </summary>
        public void Evaluate(Animator animator, ReadOnlySpan<AnimatorLayerPose> layers) => Frames.Add(layers.ToArray());
    }

    [Fact]
    public void A_controller_loads_once_per_resource_path_and_starts_in_its_default_states()
    {
        Assert.Same(_animator.Controller, _scene.Resources.Load<AnimatorController>("Animation/Doll"));
        Assert.Equal(2, _animator.LayerCount);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.True(_animator.GetCurrentStateInfo(1).IsName("Smile")); // first state when none is named
        Assert.Equal(0.5f, _animator.GetLayerWeight(1));
        Assert.Equal(2f, _animator.GetCurrentStateInfo(0).Length);
        Assert.True(_animator.GetCurrentStateInfo(0).Loop);
    }

    [Fact]
    public void A_bad_controller_file_loads_as_null_with_an_error()
    {
        // Broken.json names the default state Nope but lists no states, and the error has to carry
        // that missing name.
        Assert.Null(_scene.Resources.Load<AnimatorController>("Animation/Broken"));
        Assert.True(_log.Contains("Nope", LogLevel.Error));
    }

    /// <summary>
    /// Layers run from 0 to 1 here; an index outside that range, -1 included, answers false instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "Wave", true)]
    [InlineData(0, "Smile", false)]
    [InlineData(1, "Smile", true)]
    [InlineData(2, "Idle", false)]
    [InlineData(-1, "Idle", false)]
    public void HasState_tests_a_layer_by_the_state_name_hash(int layer, string state, bool expected) =>
        Assert.Equal(expected, _animator.HasState(layer, Animator.StringToHash(state)));

    [Fact]
    public void The_name_hash_is_stable_and_tells_names_apart()
    {
        Assert.Equal(Animator.StringToHash("Wave"), new AnimatorState("Wave").NameHash);
        Assert.NotEqual(Animator.StringToHash("Wave"), Animator.StringToHash("wave"));
        Assert.Equal(0, Animator.StringToHash(""));
    }

    [Fact]
    public void A_cross_fade_lasts_its_share_of_the_target_length_and_then_plays_the_target()
    {
        _animator.CrossFade("Wave", 0.25f, 0, 0.1f); // 1 s of a 4 s state

        Assert.True(_animator.IsInTransition(0));
        Assert.True(_animator.GetNextStateInfo(0).IsName("Wave"));
        Assert.Equal(0.1f, _animator.GetNextStateInfo(0).NormalizedTime, 5);

        _scene.RunFor(0.5f, 0.1f);
        // Half of the 1 s fade has passed. The outgoing Idle keeps playing meanwhile: 0.5 s of its
        // 2 s is 0.25.
        Assert.Equal(0.5f, _animator.GetTransitionProgress(0), 4);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0.5f / 2f, _animator.GetCurrentStateInfo(0).NormalizedTime, 4);

        _scene.RunFor(0.5f, 0.1f);
        Assert.False(_animator.IsInTransition(0));
        Assert.False(_animator.GetNextStateInfo(0).IsValid);
        var wave = _animator.GetCurrentStateInfo(0);
        Assert.True(wave.IsName("Wave"));
        // Wave started at 0.1 and played all through the fade, adding 1 s of 4 s, so it becomes
        // current at 0.35 rather than starting over.
        Assert.Equal(0.1f + 1f / 4f, wave.NormalizedTime, 4);
        Assert.False(wave.Loop);
    }

    [Fact]
    public void The_evaluator_sees_both_states_and_the_blend_weight_each_frame()
    {
        // The fade is half of Nod's 1 s length, not shortened by its speed of 2: after 0.25 s the
        // weight is 0.5, where a shortened fade would already be over.
        _animator.CrossFade("Nod", 0.5f); // layer -1 finds Base; 0.5 s
        _scene.Step(0.25f);

        var pose = _poses.Frames[^1][0];
        Assert.Equal(("Idle", "Nod"), (pose.Current!.Name, pose.Next!.Name));
        Assert.Equal(0.5f, pose.NextWeight, 4);
        Assert.Equal(0.25f * 2f / 1f, pose.NextNormalizedTime, 4); // state speed 2
        Assert.Equal((1, 0.5f, 0f), (_poses.Frames[^1][1].Layer, _poses.Frames[^1][1].LayerWeight, _poses.Frames[^1][1].NextWeight));
    }

    [Fact]
    public void Speed_scales_playback_and_zero_pauses()
    {
        _animator.Speed = 0.5f;
        _scene.RunFor(1f, 0.1f);
        // One second at half speed is 0.5 s of Idle's 2 s, hence 0.25.
        Assert.Equal(0.25f, _animator.GetCurrentStateInfo(0).NormalizedTime, 4);

        _animator.Speed = 0f;
        _scene.RunFor(1f, 0.1f);
        Assert.Equal(0.25f, _animator.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void An_invisible_animator_stands_still_only_when_told_to()
    {
        _animator.IsVisible = false;
        _scene.RunFor(0.5f, 0.1f);
        Assert.Equal(0.25f, _animator.GetCurrentStateInfo(0).NormalizedTime, 4);

        _animator.AnimateWhenInvisible = false;
        // With the flag off, both time and evaluation must stop, so the frame count is taken first
        // and has to match after five more steps.
        int frames = _poses.Frames.Count;
        _scene.RunFor(0.5f, 0.1f);
        Assert.Equal(0.25f, _animator.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(frames, _poses.Frames.Count);
    }

    [Fact]
    public void An_unknown_state_is_logged_and_changes_nothing()
    {
        // Three different misses, one warning each: a name in neither layer, a Base state asked of
        // Face, and a layer that does not exist.
        _animator.CrossFade("Dance", 0.2f);
        _animator.CrossFade("Wave", 0.2f, layer: 1);
        _animator.CrossFade("Wave", 0.2f, layer: 5);

        Assert.False(_animator.IsInTransition(0));
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(3, _log.Messages(LogLevel.Warning).Count);
        Assert.Contains("Dance", _log.Messages(LogLevel.Warning)[0]);
    }

    [Theory]
    [InlineData(0.2f, "Idle")] // barely begun: the old state stays the source
    [InlineData(0.8f, "Wave")] // mostly there: the state being faded in becomes the source
    public void An_interrupting_fade_continues_from_the_dominant_state(float progress, string source)
    {
        // The fade lasts 1 s, so the seconds run equal the progress: 0.2 leaves Idle dominant, 0.8
        // makes Wave so. The new fade then starts from zero progress.
        _animator.CrossFade("Wave", 0.25f); // 1 s
        _scene.RunFor(progress, 0.1f);

        _animator.CrossFade("Nod", 1f);

        Assert.True(_animator.GetCurrentStateInfo(0).IsName(source));
        Assert.True(_animator.GetNextStateInfo(0).IsName("Nod"));
        Assert.Equal(0f, _animator.GetTransitionProgress(0));
    }

    [Fact]
    public void Fading_into_the_state_already_fading_in_keeps_the_fade()
    {
        _animator.CrossFade("Wave", 0.25f);
        _scene.RunFor(0.5f, 0.1f);

        _animator.CrossFade("Wave", 0.25f);

        // A restarted fade would read 0 here.
        Assert.Equal(0.5f, _animator.GetTransitionProgress(0), 4);
    }

    [Fact]
    public void Play_switches_at_once_and_a_state_without_a_clip_counts_one_second()
    {
        _animator.Play("Empty", 0, 0.5f);
        // The start offset of 0.5 plus 0.25 s of an assumed 1 s length gives 0.75.
        _scene.Step(0.25f);

        var info = _animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Empty"));
        Assert.False(_animator.IsInTransition(0));
        Assert.Equal(0.75f, info.NormalizedTime, 4);
        Assert.Equal(1f, info.Length);
    }

    /// <summary>
    /// On a 2 s clip, 2.25 looped keeps the fraction 0.25 and gives 0.5 s. Without looping it is
    /// held at the end, 2 s, and a negative time at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 2.25f, 0.5f)]
    [InlineData(false, 2.25f, 2f)]
    [InlineData(false, -0.5f, 0f)]
    public void Clip_time_wraps_when_looping_and_holds_otherwise(bool loop, float normalized, float seconds) =>
        Assert.Equal(seconds, new AnimatorState("S", new AnimationClip("S", 2f), loop: loop).GetClipTime(normalized), 4);

    [Fact]
    public void A_copied_animator_keeps_its_own_progress()
    {
        _animator.CrossFade("Wave", 0.25f);
        // The copy is made in mid-fade, so state shared between the two would let Play on the copy
        // end the first animator's transition.
        var copy = _scene.Instantiate(_animator.SceneObject).GetComponent<Animator>()!;

        copy.Play("Nod", 0);

        Assert.True(_animator.IsInTransition(0));
        Assert.True(copy.GetCurrentStateInfo(0).IsName("Nod"));
    }
}
