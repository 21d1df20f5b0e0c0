/*
 * Tries single motion files on a loaded doll and checks which files count as motion at all.
 * PlayMotionFile only starts the work, so the tests step the scene until TrialClip is set, becomes
 * null again, or an error is logged. While a trial runs, the animator shows its clip first as the
 * next state and then as the current one. A file that cannot be read or does not fit must leave
 * the animator as it was.
 */
using Pelacor.Animation;
using Pelacor.Doll.Tests.Loading;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Animation;

/// <summary>A motion file tried on the doll on show: played once through the animator, faded in and back to idle.</summary>
[Collection(SingletonCollection.Name)]
public class MotionTrialTests
{
    /// <summary>
    /// The caller owns the returned rig and must dispose it; the controller and the animator belong
    /// to the doll inside it.
    /// </summary>
    private static (SceneRig Rig, DollAnimationController Controller, Animator Animator) Alice()
    {
        var rig = new SceneRig(withReceiver: false, debug: false);
        Assert.StartsWith("SUCCESS|", rig.Load("builtin|Alice|Alice"));
        // Lets loading finish before a test notes the playing state or starts a motion.
        rig.Settle();
        var doll = rig.SM.currentDollPrefab!;
        return (rig, doll.GetComponent<DollAnimationController>()!, doll.GetComponent<Animator>()!);
    }

    [Fact]
    public void A_motion_file_plays_once_with_a_fade_in_and_goes_back_to_idle()
    {
        var (rig, controller, animator) = Alice();
        using var _ = rig;
        // Kept because the doll may return to this very state instead of the default idle one.
        var before = animator.GetCurrentStateInfo(0).State;
        controller.PlayMotionFile(Path.Combine(TestAssets.Root, "Animation", "Clips", "Wave.json"));
        rig.StepUntil(() => controller.TrialClip is not null, "the motion to be read");
        var clip = controller.TrialClip!;
        Assert.Equal("Wave", clip.Name);
        // Fading in from what played.
        Assert.True(animator.IsInTransition(0));
        Assert.Same(clip, animator.GetNextStateInfo(0).State!.Clip);
        // Long enough for the fade to end, yet short enough for the clip to be playing still.
        rig.Step(5);
        Assert.Same(clip, animator.GetCurrentStateInfo(0).State!.Clip);

        rig.StepUntil(() => controller.TrialClip is null, "the motion to end");
        // TrialClip can become null while the fade back is still running; the state being returned
        // to is then the next one, not the current one.
        var back = animator.IsInTransition(0) ? animator.GetNextStateInfo(0) : animator.GetCurrentStateInfo(0);
        Assert.True(back.Loop, $"back to {back.Name}");
        Assert.NotSame(clip, back.State!.Clip);
        Assert.True(back.IsName(DollAnimationController.DEFAULT_IDLE_STATE) || ReferenceEquals(back.State, before), back.Name);
    }

    /// <summary>
    /// The extension does not decide: .fbx files appear with both answers, depending on what they
    /// contain.
    /// </summary>
    [Theory]
    [InlineData("models/fbx/animation_with_skeleton.fbx", false)] // animated, but its mesh is skinned: a doll
    [InlineData("models/fbx/box.fbx", false)]
    [InlineData("animation/01_01.bvh", true)]
    [InlineData("skeleton-only.fbx", true)]
    public void Files_with_animation_stacks_and_no_skinned_mesh_are_motion(string file, bool motion)
    {
        // The unique name keeps parallel runs from writing to the same temporary file.
        string path = file == "skeleton-only.fbx" ? Path.Combine(Path.GetTempPath(), $"pelacor-{Guid.NewGuid():N}.fbx") : Pelacor.Testing.FixturePaths.Get(file);
        if (file == "skeleton-only.fbx")
        {
            var w = new Pelacor.Testing.AsciiFbxWriter();
            // One node with one animated curve and no mesh is enough to make a motion file.
            var hips = w.Add("Hips");
            var take = new Pelacor.Testing.AsciiFbxWriter.Stack { Name = "Take", Stop = 1 };
            take.Curves[(hips, "R", 1)] = [new(0, 0), new(1, 45)];
            w.Stacks.Add(take);
            File.WriteAllText(path, w.Write());
        }
        // Only the generated file is deleted; the fixtures must stay.
        try { Assert.Equal(motion, Pelacor.Core.MotionFileImporter.IsMotionFile(path)); }
        finally { if (file == "skeleton-only.fbx") File.Delete(path); }
    }

    [Theory]
    [InlineData("models/fbx/animation_with_skeleton.fbx", "none of its 15 transform paths are on the doll (not found: Armature, Armature/")]
    [InlineData("models/fbx/no-such-file.fbx", "动作文件无法读取")]
    public void A_motion_that_does_not_fit_the_doll_says_what_did_not_map_and_changes_nothing(string fixture, string message)
    {
        var (rig, controller, animator) = Alice();
        using var _ = rig;
        string path = fixture.Contains("no-such") ? "/nonexistent/" + Path.GetFileName(fixture) : Pelacor.Testing.FixturePaths.Get(fixture);
        controller.PlayMotionFile(path);
        // The error arrives some steps after the call, so the test waits for the log line before
        // it looks at the doll.
        rig.StepUntil(() => rig.Log.Contains(message, LogLevel.Error), "the error: " + message);
        Assert.Null(controller.TrialClip);
        // Both states are checked because a clip fading in shows up only as the next one. Without
        // a transition that state may be invalid, hence the IsValid test first.
        foreach (var state in new[] { animator.GetCurrentStateInfo(0), animator.GetNextStateInfo(0) })
            Assert.False(state.IsValid && state.State!.Clip?.Name == "Armature|ArmatureAction");
    }
}
