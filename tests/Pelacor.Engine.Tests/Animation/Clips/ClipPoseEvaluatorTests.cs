/*
 * Checks how an Animator's clip player turns clips into poses: on humanoid rigs of different
 * build, through cross-fades, with root motion, on plain object trees, and for blend shapes and
 * expressions. Wave and Walk are the two humanoid clips, and Humanoid puts them on a new rig as
 * states of a one-layer controller. A test then calls Advance to move time and write the pose, and
 * reads bones, the root or LastPose afterwards. Expected values come from sampling the clip
 * directly or from angles and distances worked out by hand.
 */
using System.Numerics;
using Pelacor.Engine;
using Pelacor.Engine.Tests.Animation.Humanoid;

namespace Pelacor.Engine.Tests.Animation.Clips;

public class ClipPoseEvaluatorTests
{
    private readonly Scene _scene = new(randomSeed: 1);

    private static readonly RetargetRig.Options Plain = new();

    /// <summary>
    /// Differs from Plain in rest pose, bone axes, proportions and the bones it has, so a clip that
    /// plays alike on both does not lean on one build. LegScale 1.25 puts its hips at height 1.25,
    /// where Plain's are at 1.
    /// </summary>
    private static readonly RetargetRig.Options Awkward = new()
    {
        APose = true, AxesSeed = 11, LegScale = 1.25f, ArmScale = 0.8f, Chest = false, ExtraSpineBone = true,
    };

    private static readonly HumanoidBone[] Pointing =
    [
        HumanoidBone.Spine, HumanoidBone.Neck,
        HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm,
        HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg,
    ];

    private static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    /// <summary>Right arm up and down, knees bending, hips dipping: one second, looping.</summary>
    private static AnimationClip Wave()
    {
        // The middle key at 0.5 is the extreme of each moving curve, and first and last keys match
        // so that the loop has no jump. Hips positions are in hips heights: 1 is standing, 0.95 a
        // dip of five percent.
        var clip = new AnimationClip("Wave", 1f) { IsLooping = true };
        clip.SetBoneCurve(HumanoidBone.RightUpperArm, new QuaternionCurve([0f, 0.5f, 1f], [Quaternion.Identity, Turn(Vector3.UnitZ, 70), Quaternion.Identity]));
        clip.SetBoneCurve(HumanoidBone.LeftLowerArm, new QuaternionCurve([0f, 1f], [Turn(Vector3.UnitY, 40), Turn(Vector3.UnitY, 40)]));
        clip.SetBoneCurve(HumanoidBone.LeftLowerLeg, new QuaternionCurve([0f, 0.5f, 1f], [Quaternion.Identity, Turn(Vector3.UnitX, 30), Quaternion.Identity]));
        clip.SetBoneCurve(HumanoidBone.Spine, new QuaternionCurve([0f, 1f], [Turn(Vector3.UnitX, 10), Turn(Vector3.UnitX, 10)]));
        clip.HipsPosition = new Vector3Curve([0f, 0.5f, 1f], [new Vector3(0, 1, 0), new Vector3(0, 0.95f, 0), new Vector3(0, 1, 0)]);
        return clip;
    }

    /// <summary>Bends forward and walks one hips height forward per two-second pass.</summary>
    private static AnimationClip Walk()
    {
        var clip = new AnimationClip("Walk", 2f) { IsLooping = true };
        clip.SetBoneCurve(HumanoidBone.Spine, new QuaternionCurve([0f], [Turn(Vector3.UnitX, 25)]));
        // The 0.3 sideways and 2 forward at the start are offsets that must not reach the pose;
        // the difference of 1 along z is the travel per pass.
        clip.HipsPosition = new Vector3Curve([0f, 2f], [new Vector3(0.3f, 1f, 2f), new Vector3(0.3f, 1f, 3f)]);
        return clip;
    }

    /// <summary>Where Wave points the right upper arm: its own turn on top of the spine's.</summary>
    private static Vector3 Raised(float time)
    {
        var pose = new HumanPose();
        Wave().SampleHumanPose(time, pose);
        // UnitX is where the right arm points in the T pose. The product applies the arm's turn
        // first and the spine's after it.
        return Vector3.Transform(Vector3.UnitX, pose[HumanoidBone.Spine] * pose[HumanoidBone.RightUpperArm]);
    }

    private (Animator Animator, RetargetRig Rig) Humanoid(string name, RetargetRig.Options options, params AnimationClip?[] clips)
    {
        var rig = new RetargetRig(_scene, name, options);
        var animator = rig.Root.SceneObject.AddComponent<Animator>();
        animator.Avatar = rig.Avatar;
        animator.Controller = Controller(clips);
        return (animator, rig);
    }

    /// <summary>
    /// States take their clips' names, which is what CrossFade and Play are given. The + binds
    /// tighter than ??, so a null clip at index 1 would be named Empty1, and it would loop.
    /// </summary>
    private static AnimatorController Controller(params AnimationClip?[] clips) =>
        new("Test", [new AnimatorLayer("Base", clips.Select((c, i) => new AnimatorState(c?.Name ?? "Empty" + i, c, loop: c?.IsLooping ?? true)))]);

    /// <summary>
    /// The times lie on the way up and on the way down: the arm's own turn is 14, 49 and 28
    /// degrees.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.35f)]
    [InlineData(0.8f)]
    public void One_clip_points_the_bones_of_a_T_posed_and_an_A_posed_rig_with_other_axes_the_same_way(float time)
    {
        var (a, plain) = Humanoid("Plain", Plain, Wave());
        var (b, awkward) = Humanoid("Awkward", Awkward, Wave());
        a.Advance(time);
        b.Advance(time);

        foreach (var bone in Pointing)
            Pelacor.Testing.VectorAssert.Near(plain.Direction(bone)!.Value, awkward.Direction(bone)!.Value, 1e-3f, message: bone.ToString());
        // The right arm is raised by the clip at this time, on both.
        var raised = Raised(time);
        Pelacor.Testing.VectorAssert.Near(raised, plain.Direction(HumanoidBone.RightUpperArm)!.Value, 1e-3f);
    }

    [Fact]
    public void The_hips_height_scales_with_the_avatar()
    {
        var (a, plain) = Humanoid("Plain", Plain, Wave());
        var (b, tall) = Humanoid("Tall", Awkward, Wave());
        a.Advance(0.5f);
        b.Advance(0.5f);
        Assert.Equal(0.95f, plain.Bones[HumanoidBone.Hips].Position.Y, 3);
        // The clip's 0.95 is a share of the avatar's own hips height, so the taller rig stands at
        // 1.1875.
        Assert.Equal(0.95f * 1.25f, tall.Bones[HumanoidBone.Hips].Position.Y, 3);
    }

    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    public void A_cross_fade_blends_the_two_poses_by_the_transition_weight(float progress)
    {
        var wave = Wave();
        var walk = Walk();
        var (animator, _) = Humanoid("Fade", Plain, wave, walk);
        animator.Advance(0.2f);
        // 0.5 of Walk's 2 s: a one-second fade.
        animator.CrossFade("Walk", 0.5f);
        // As the fade lasts one second, the seconds advanced equal the weight. With 0 a pose must
        // still be produced, that of the outgoing state alone.
        animator.Advance(progress);

        Assert.True(animator.IsInTransition(0));
        Assert.Equal(progress, animator.GetTransitionProgress(0), 4);
        var pose = ((ClipPoseEvaluator)animator.PoseEvaluator!).LastPose;
        var from = new HumanPose();
        var to = new HumanPose();
        // The outgoing state keeps playing through the fade, so Wave is sampled at 0.2 + progress
        // while Walk starts from 0.
        wave.SampleHumanPose(0.2f + progress, from);
        walk.SampleHumanPose(progress, to);
        // From 10 to 25 degrees about x: a weight of 0.25 gives 13.75.
        var expected = Quaternion.Slerp(from[HumanoidBone.Spine], to[HumanoidBone.Spine], progress);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, pose[HumanoidBone.Spine])) > 0.99999f, $"{expected} vs {pose[HumanoidBone.Spine]}");
        // Walk has no arm curve, which counts as the T pose, so the arm fades toward identity
        // instead of keeping Wave's turn.
        var arm = Quaternion.Slerp(from[HumanoidBone.RightUpperArm], Quaternion.Identity, progress);
        Assert.True(MathF.Abs(Quaternion.Dot(arm, pose[HumanoidBone.RightUpperArm])) > 0.99999f);
    }

    [Fact]
    public void After_the_fade_only_the_new_state_shows()
    {
        var (animator, rig) = Humanoid("Fade", Plain, Wave(), Walk());
        animator.Advance(0.2f);
        animator.CrossFade("Walk", 0.25f);
        // The fade takes 0.25 of Walk's two seconds, so one second in tenths runs past its end.
        for (int i = 0; i < 10; i++) animator.Advance(0.1f);
        Assert.False(animator.IsInTransition(0));
        // Walk bends the spine about x, which leaves a direction along x unchanged, so the arm
        // points straight out.
        Pelacor.Testing.VectorAssert.Near(Vector3.UnitX, rig.Direction(HumanoidBone.RightUpperArm)!.Value, 1e-3f);
        Pelacor.Testing.VectorAssert.Near(Vector3.Transform(Vector3.UnitY, Turn(Vector3.UnitX, 25)), rig.Direction(HumanoidBone.Spine)!.Value, 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hips_stay_over_the_root_and_root_motion_moves_the_root_instead(bool rootMotion)
    {
        var (animator, rig) = Humanoid("Walker", Plain, Walk());
        animator.ApplyRootMotion = rootMotion;
        for (int i = 0; i < 30; i++) animator.Advance(0.1f); // one and a half passes

        // Three seconds end in the middle of a pass, where the clip's own z is 2.5; a pose that
        // kept it would break the 0.51 bound below.
        var hips = rig.Bones[HumanoidBone.Hips].Position;
        var root = rig.Root.Position;
        // Over the root: the clip's 0.3 sideways offset and its 2 forward are its travel, not the pose.
        Assert.True(MathF.Abs(hips.X - root.X) < 1e-3f && MathF.Abs(hips.Z - root.Z) < 0.51f, $"hips {hips}, root {root}");
        Assert.Equal(1f, hips.Y, 3);
        if (rootMotion) Assert.Equal(1.5f, root.Z, 2); // hips height 1: 1.5 passes of 1
        else Assert.Equal(Vector3.Zero, root);
    }

    [Fact]
    public void Root_motion_follows_the_model_s_facing_and_size()
    {
        var (animator, rig) = Humanoid("Walker", Plain, Walk());
        // Turned 90 degrees about y, forward along z becomes x, and a scale of 2 makes the hips
        // height 2. Twenty steps of 0.1 are one pass, so the root ends at x = 2.
        rig.Root.LocalRotation = Turn(Vector3.UnitY, 90);
        rig.Root.LocalScale = new Vector3(2, 2, 2);
        animator.ApplyRootMotion = true;
        for (int i = 0; i < 20; i++) animator.Advance(0.1f);
        Pelacor.Testing.VectorAssert.Near(new Vector3(2f, 0, 0), rig.Root.Position, 1e-2f);
    }

    [Fact]
    public void States_without_curves_leave_the_model_alone()
    {
        var (animator, rig) = Humanoid("Still", Plain, new AnimationClip("Stand", 2f));
        var arm = rig.Bones[HumanoidBone.LeftUpperArm];
        // A turn away from the rest pose, so that a reset to rest would show as well as a written
        // pose.
        arm.LocalRotation = Turn(Vector3.UnitZ, 30);
        var before = arm.LocalRotation;
        animator.Advance(0.5f);
        Assert.Equal(before, arm.LocalRotation);
    }

    [Fact]
    public void A_fade_from_a_stand_in_starts_from_the_rest_pose()
    {
        var (animator, rig) = Humanoid("Rest", Awkward, new AnimationClip("Stand", 2f), Wave());
        var restArm = rig.Direction(HumanoidBone.LeftUpperArm)!.Value; // A-pose: down at 45 degrees
        animator.CrossFade("Wave", 1f);
        // The weight is only 0.001 here, so the arm has hardly left its rest direction. A fade
        // that began in the T pose would be 45 degrees off.
        animator.Advance(0.001f);
        Pelacor.Testing.VectorAssert.Near(restArm, rig.Direction(HumanoidBone.LeftUpperArm)!.Value, 5e-3f);
    }

    [Fact]
    public void Rigs_that_are_not_humanoid_play_transform_curves_by_path()
    {
        var root = _scene.CreateObject("Crane");
        var arm = _scene.CreateObject("Arm", root.Transform);
        var hook = _scene.CreateObject("Hook", arm.Transform);
        hook.Transform.LocalPosition = new Vector3(0, -1, 0);
        var swing = new AnimationClip("Swing", 1f);
        swing.TransformCurves.Add(new TransformCurve("Arm", rotation: new QuaternionCurve([0f, 1f], [Quaternion.Identity, Turn(Vector3.UnitY, 90)])));
        swing.TransformCurves.Add(new TransformCurve("Arm/Hook", position: new Vector3Curve([0f, 1f], [new Vector3(0, -1, 0), new Vector3(0, -3, 0)])));
        // No object has this path; the curve has to be passed over without stopping the others.
        swing.TransformCurves.Add(new TransformCurve("Arm/Nowhere", position: new Vector3Curve([0f], [Vector3.One])));
        var rest = new AnimationClip("Rest", 1f);
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller(swing, rest);

        animator.Advance(0.5f);
        Assert.True(MathF.Abs(Quaternion.Dot(Turn(Vector3.UnitY, 45), arm.Transform.LocalRotation)) > 0.99999f);
        Pelacor.Testing.VectorAssert.Near(new Vector3(0, -2, 0), hook.Transform.LocalPosition, 1e-3f);

        // Into a state that does not animate them: halfway through the fade, halfway back to rest.
        animator.CrossFade("Rest", 1f);
        // Swing goes on from 0.5 to 1 during the fade: 90 degrees and y = -3. Half the way to the
        // rest values, identity and y = -1, gives 45 degrees and -2, the same numbers as before
        // the fade.
        animator.Advance(0.5f);
        var swingAtOne = Turn(Vector3.UnitY, 90); // the swing holds its end: it does not loop here
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Slerp(Quaternion.Identity, swingAtOne, 0.5f), arm.Transform.LocalRotation)) > 0.9999f);
        Pelacor.Testing.VectorAssert.Near(new Vector3(0, -2, 0), hook.Transform.LocalPosition, 1e-3f);
    }

    [Fact]
    public void Blend_shape_and_expression_curves_reach_the_meshes_and_let_go_after()
    {
        var root = _scene.CreateObject("Face");
        var meshObject = _scene.CreateObject("Body", root.Transform);
        var mesh = meshObject.AddComponent<TestBlendShapeMesh>().WithShapes("Smile", "Blink");
        var proxy = root.AddComponent<VrmBlendShapeProxy>();
        // Binds the preset to shape index 1, which is Blink, so the expression reaches the mesh
        // through the proxy as weight 100, while the Smile curve drives its shape by path and
        // name.
        proxy.SetClips([new VrmBlendShapeClip(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Blink), [new VrmBlendShapeBinding(mesh, 1)])]);
        var clip = new AnimationClip("Smile", 1f);
        clip.BlendShapeCurves.Add(new BlendShapeCurve("Body", "Smile", new FloatCurve([0f, 1f], [0f, 100f])));
        clip.ExpressionCurves.Add(new ExpressionCurve("Blink", new FloatCurve([0f, 1f], [1f, 1f])));
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller(clip, new AnimationClip("Plain", 1f));

        animator.Advance(0.25f);
        Assert.Equal(25f, mesh.Weights[0], 3);
        Assert.Equal(100f, mesh.Weights[1], 3);
        Assert.Equal(1f, proxy.GetValue(VrmBlendShapePreset.Blink));

        animator.Play("Plain");
        animator.Advance(0.1f);
        // The clip drove this value before, so once its curve is gone the value has to be put back
        // to 0.
        Assert.Equal(0f, proxy.GetValue(VrmBlendShapePreset.Blink));
        // An expression the clips no longer drive is the face's own again.
        proxy.ImmediatelySetValue(VrmBlendShapePreset.Blink, 0.7f);
        // The release happens once: writing 0 again on this frame would wipe out the 0.7.
        animator.Advance(0.1f);
        Assert.Equal(0.7f, proxy.GetValue(VrmBlendShapePreset.Blink), 4);
    }

    [Fact]
    public void Every_animator_gets_the_clip_player_and_a_copied_model_its_own()
    {
        var (animator, rig) = Humanoid("Original", Plain, Wave());
        Assert.IsType<ClipPoseEvaluator>(animator.PoseEvaluator);
        var copy = _scene.Instantiate(rig.Root.SceneObject);
        var copied = copy.GetComponent<Animator>()!;
        Assert.NotSame(animator.PoseEvaluator, copied.PoseEvaluator);
        copied.Advance(0.5f);
        var raised = Raised(0.5f);
        // rig still refers to the source model's bones, so the copy's are looked up by name and
        // the arm's direction is taken from shoulder to elbow.
        var shoulder = copy.Transform.FindDeep("RightUpperArm")!;
        var elbow = copy.Transform.FindDeep("RightLowerArm")!;
        Pelacor.Testing.VectorAssert.Near(raised, Vector3.Normalize(elbow.Position - shoulder.Position), 1e-3f);
        Pelacor.Testing.VectorAssert.Near(Vector3.UnitX, rig.Direction(HumanoidBone.RightUpperArm)!.Value, 1e-3f); // the original did not move
    }

    [Fact]
    public void A_frame_of_a_humanoid_cross_fade_allocates_nothing()
    {
        var (animator, _) = Humanoid("Alloc", Awkward, Wave(), Walk());
        var root = _scene.CreateObject("Generic");
        _scene.CreateObject("Arm", root.Transform);
        var swing = new AnimationClip("Swing", 1f);
        swing.TransformCurves.Add(new TransformCurve("Arm", rotation: new QuaternionCurve([0f, 1f], [Quaternion.Identity, Turn(Vector3.UnitY, 90)])));
        var generic = root.AddComponent<Animator>();
        generic.Controller = Controller(swing, new AnimationClip("Rest", 1f));
        animator.ApplyRootMotion = true;
        animator.CrossFade("Walk", 1f);
        generic.CrossFade("Rest", 1f);
        // One frame before counting keeps first-use work, such as compiling the methods, out of
        // the measurement.
        animator.Advance(0.01f);
        generic.Advance(0.01f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Fifty steps of 0.01 and the one before come to 0.51 s, short of the two-second fade into
        // Walk and the one-second fade into Rest, so the frames counted are blends.
        for (int i = 0; i < 50; i++)
        {
            animator.Advance(0.01f);
            generic.Advance(0.01f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(animator.IsInTransition(0));
    }
}
