/*
 * Checks that a HumanPose means the same on differently built models. A RetargetRig supplies a
 * model with its avatar; its retargeter writes a pose to the bones with Apply or reads one with
 * Capture, and the tests compare model-space bone directions, not local rotations, since the bone
 * axes differ between rigs. Further tests cover hips height, round trips, facing, a moved root,
 * allocations, refusals and blending. Random poses use fixed seeds, so a failure can be repeated.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Animation.Humanoid;

public class HumanoidRetargeterTests
{
    private readonly Scene _scene = new(randomSeed: 1);

    /// <summary>
    /// The defaults give a T-pose with unrotated bone axes, normal proportions and a chest, which
    /// makes this the rig the others are measured against.
    /// </summary>
    private static readonly RetargetRig.Options Plain = new();

    /// <summary>A-pose, scrambled bone axes, long legs, short arms, no chest, an extra spine bone.</summary>
    private static readonly RetargetRig.Options Awkward = new()
    {
        APose = true, AxesSeed = 11, LegScale = 1.25f, ArmScale = 0.8f, Chest = false, ExtraSpineBone = true,
    };

    /// <summary>
    /// Each bone here needs a next joint on both rigs, since AssertSameDirections takes the
    /// direction without a null check. Chest is left out because Awkward has none, and Head because
    /// no joint follows it.
    /// </summary>
    private static readonly HumanoidBone[] Pointing =
    [
        HumanoidBone.Hips, HumanoidBone.Spine, HumanoidBone.Neck,
        HumanoidBone.LeftShoulder, HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand, HumanoidBone.LeftMiddleProximal,
        HumanoidBone.RightShoulder, HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand, HumanoidBone.RightMiddleIntermediate,
        HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg,
        HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg,
        // Feet keep their own reference turn, so they point alike only on alike feet.
    ];

    private RetargetRig Rig(string name, RetargetRig.Options options) => new(_scene, name, options);

    /// <summary>
    /// Fills the rotation of all bones, including those a rig lacks, with turns of up to 1.2
    /// radians about random axes. The hips position is fixed and counts in hips heights, so 0.9
    /// lies a little below the standing height of 1.
    /// </summary>
    private static HumanPose RandomPose(int seed)
    {
        var r = new Random(seed);
        var pose = new HumanPose();
        for (int i = 0; i < HumanoidBones.Count; i++)
        {
            var axis = Vector3.Normalize(new Vector3((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f));
            pose.Rotations[i] = Quaternion.CreateFromAxisAngle(axis, (float)(r.NextDouble() * 1.2));
        }
        pose.HipsPosition = new Vector3(0.1f, 0.9f, -0.2f);
        return pose;
    }

    private static void AssertSameDirections(RetargetRig a, RetargetRig b, float tolerance = 1e-3f)
    {
        foreach (var bone in Pointing)
        {
            var da = a.Direction(bone)!.Value;
            var db = b.Direction(bone)!.Value;
            Assert.True(Vector3.Distance(da, db) < tolerance, $"{bone}: {da} vs {db}");
        }
    }

    [Fact]
    public void The_identity_pose_stands_any_rig_in_the_normalised_T_pose()
    {
        // The awkward rig is built in A-pose with scrambled axes, so arms that end up level show
        // that its own rest pose was cancelled out. The hips land at 1.25 because the legs are
        // scaled by that much.
        var rig = Rig("A", Awkward);
        rig.Retargeter().Apply(new HumanPose());

        Pelacor.Testing.VectorAssert.Near(-Vector3.UnitX, rig.Direction(HumanoidBone.LeftUpperArm)!.Value, 1e-3f);
        Pelacor.Testing.VectorAssert.Near(Vector3.UnitX, rig.Direction(HumanoidBone.RightLowerArm)!.Value, 1e-3f);
        Pelacor.Testing.VectorAssert.Near(-Vector3.UnitY, rig.Direction(HumanoidBone.LeftLowerLeg)!.Value, 1e-3f);
        Pelacor.Testing.VectorAssert.Near(Vector3.UnitY, rig.Direction(HumanoidBone.Spine)!.Value, 1e-3f);
        Pelacor.Testing.VectorAssert.Near(new Vector3(0, 1.25f, 0), rig.Root.InverseTransformPoint(rig.Bones[HumanoidBone.Hips].Position), 1e-3f);
    }

    [Fact]
    public void A_T_posed_rig_at_rest_reads_as_the_identity_pose()
    {
        var rig = Rig("T", Plain with { AxesSeed = 5 });
        // Starts from a random pose on purpose: Capture has to overwrite all rotations, including
        // those of bones this rig does not have, or old values would remain.
        var pose = RandomPose(1);
        rig.Retargeter().Capture(pose);
        // Compares the size of W because q and -q are the same turn, and the identity may come
        // back as either.
        foreach (var q in pose.Rotations.ToArray()) Assert.True(MathF.Abs(q.W) > 0.99999f, q.ToString());
        Pelacor.Testing.VectorAssert.Near(Vector3.UnitY, pose.HipsPosition, 1e-3f);
    }

    [Fact]
    public void An_A_posed_rig_at_rest_reads_as_arms_down()
    {
        var rig = Rig("A", Awkward);
        var pose = new HumanPose();
        rig.Retargeter().Capture(pose);
        // The product applies the upper arm's turn first and then the shoulder's, which gives the
        // arm's turn against the upright torso. The left arm points along -X in the T-pose, and 45
        // degrees down makes that (-1, -1, 0) normalised.
        var down = Vector3.Transform(-Vector3.UnitX, pose[HumanoidBone.LeftShoulder] * pose[HumanoidBone.LeftUpperArm]);
        Pelacor.Testing.VectorAssert.Near(Vector3.Normalize(new Vector3(-1, -1, 0)), down, 1e-3f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void One_pose_points_the_bones_of_differently_built_rigs_the_same_way(int seed)
    {
        var plain = Rig("Plain", Plain);
        var awkward = Rig("Awkward", Awkward);
        var pose = RandomPose(seed);

        plain.Retargeter().Apply(pose);
        awkward.Retargeter().Apply(pose);

        AssertSameDirections(plain, awkward);
    }

    [Fact]
    public void The_hips_move_in_hips_heights()
    {
        var plain = Rig("Plain", Plain);
        var tall = Rig("Tall", Awkward);
        var pose = RandomPose(4);
        var a = plain.Retargeter();
        var b = tall.Retargeter();
        a.Apply(pose);
        b.Apply(pose);

        // HipsHeight is the scale between pose units and the model: the same pose puts the tall
        // rig's hips at 1.25 times the position, (0.125, 1.125, -0.25) instead of (0.1, 0.9,
        // -0.2).
        Assert.Equal(1f, a.HipsHeight, 4);
        Assert.Equal(1.25f, b.HipsHeight, 4);
        Pelacor.Testing.VectorAssert.Near(pose.HipsPosition, plain.Root.InverseTransformPoint(plain.Bones[HumanoidBone.Hips].Position), 1e-3f);
        Pelacor.Testing.VectorAssert.Near(pose.HipsPosition * 1.25f, tall.Root.InverseTransformPoint(tall.Bones[HumanoidBone.Hips].Position), 1e-3f);
    }

    [Fact]
    public void A_pose_read_from_one_rig_moves_another_rig_alike()
    {
        var source = Rig("Source", Awkward with { AxesSeed = 3 });
        var target = Rig("Target", Plain with { AxesSeed = 8 });
        var r = new Random(9);
        // Turns the bones by up to half a radian per angle after the avatar was built. The
        // retargeter is made later still, so it has to measure against the avatar's rest pose and
        // not the bones as they stand now.
        foreach (var t in source.Bones.Values)
            t.LocalRotation *= Quaternion.CreateFromYawPitchRoll((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f);

        var pose = new HumanPose();
        source.Retargeter().Capture(pose);
        target.Retargeter().Apply(pose);

        AssertSameDirections(source, target);
    }

    [Fact]
    public void Capture_reads_back_what_apply_wrote()
    {
        // Chest is switched on so that the round trip covers it too; the extra spine bone stays
        // and must not disturb the result.
        var rig = Rig("Full", Awkward with { Chest = true });
        var retargeter = rig.Retargeter();
        var pose = RandomPose(6);
        // A bone the rig lacks turns with its parent, so only the rig's own bones can come back.
        foreach (var bone in HumanoidBones.All)
            if (!rig.Bones.ContainsKey(bone)) pose[bone] = Quaternion.Identity;
        retargeter.Apply(pose);
        var back = new HumanPose();
        retargeter.Capture(back);

        // The absolute dot product accepts a quaternion that comes back with its sign flipped, as
        // it is still the same turn.
        foreach (var bone in rig.Bones.Keys)
            Assert.True(MathF.Abs(Quaternion.Dot(pose[bone], back[bone])) > 0.9999f, $"{bone}: {pose[bone]} vs {back[bone]}");
        Pelacor.Testing.VectorAssert.Near(pose.HipsPosition, back.HipsPosition, 1e-3f);
    }

    [Fact]
    public void A_rig_facing_the_other_way_turns_the_pose_with_it()
    {
        var forward = Rig("Forward", Plain);
        var back = Rig("Back", Awkward with { FacingBack = true });
        var pose = RandomPose(7);
        forward.Retargeter().Apply(pose);
        back.Retargeter().Apply(pose);

        // The rig's reference faces the other way, so the directions expected are those of the
        // forward rig turned half round about Y.
        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        foreach (var bone in Pointing)
            Pelacor.Testing.VectorAssert.Near(Vector3.Transform(forward.Direction(bone)!.Value, half), back.Direction(bone)!.Value, 1e-3f, message: bone.ToString());
    }

    [Fact]
    public void A_moved_turned_and_scaled_model_takes_the_pose_in_its_own_space()
    {
        var still = Rig("Still", Plain);
        var moved = Rig("Moved", Awkward);
        // Direction measures in the root's own space, so the shift, turn and scale cancel out if
        // Apply works in that space as well.
        moved.Root.LocalPosition = new Vector3(3, 0, -2);
        moved.Root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        moved.Root.LocalScale = new Vector3(2, 2, 2);
        var pose = RandomPose(8);
        still.Retargeter().Apply(pose);
        moved.Retargeter().Apply(pose);
        AssertSameDirections(still, moved);
    }

    [Fact]
    public void Blending_applying_and_capturing_allocate_nothing()
    {
        var rig = Rig("R", Awkward);
        var retargeter = rig.Retargeter();
        var a = RandomPose(1);
        var b = RandomPose(2);
        var mixed = new HumanPose();
        // Warm every path first: lazy set-up on a first use is not a per-frame cost.
        for (int i = 0; i < 10; i++)
        {
            HumanPose.Blend(a, b, i / 10f, mixed);
            retargeter.Apply(mixed);
            retargeter.Capture(mixed);
        }

        // The counter covers this thread only. The retargeter and the poses are made beforehand,
        // and mixed is reused as the output, so the loop has nothing of its own to allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            HumanPose.Blend(a, b, i / 10f, mixed);
            retargeter.Apply(mixed);
            retargeter.Capture(mixed);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Only_a_human_avatar_on_its_model_can_be_retargeted()
    {
        var rig = Rig("R", Plain);
        Assert.Null(HumanoidRetargeter.Create(null, rig.Root, out var reason));
        Assert.Equal("no avatar", reason);

        // An empty description names no bones, so this avatar exists but cannot be human, which is
        // a different refusal from having no avatar.
        var notHuman = AvatarBuilder.BuildHumanoid(rig.Root.SceneObject, new HumanoidDescription());
        Assert.Null(HumanoidRetargeter.Create(notHuman, rig.Root, out reason));
        Assert.StartsWith("avatar is not a valid humanoid", reason);

        // The avatar is good but the model is bare. Hips sits directly under the rig's root, so
        // its path is just 'Hips', and it is the bone reported as missing.
        var other = _scene.CreateObject("Empty").Transform;
        Assert.Null(HumanoidRetargeter.Create(rig.Avatar, other, out reason));
        Assert.Equal("the model has no bone at 'Hips' for Hips", reason);
    }

    [Fact]
    public void Blending_runs_from_one_pose_to_the_other()
    {
        var from = new HumanPose();
        var to = new HumanPose();
        to[HumanoidBone.Head] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        to.HipsPosition = new Vector3(0, 0.5f, 2f);
        var result = new HumanPose();

        // A quarter of the 1 radian turn is 0.25, read back as twice the arc cosine of W. A new
        // pose stands with its hips at (0, 1, 0), so the height goes a quarter of the way from 1
        // to 0.5, which is 0.875, and Z from 0 to 2 gives 0.5.
        HumanPose.Blend(from, to, 0.25f, result);
        Assert.Equal(0.25f, 2 * MathF.Acos(result[HumanoidBone.Head].W), 4);
        Pelacor.Testing.VectorAssert.Near(new Vector3(0, 0.875f, 0.5f), result.HipsPosition, 1e-3f);

        HumanPose.Blend(from, to, 1.5f, result); // clamped
        Assert.Equal(to[HumanoidBone.Head], result[HumanoidBone.Head]);
        // Here result is both the first input and the output. At weight 0 it must keep what it
        // held, which is the pose of to from the clamped blend before.
        HumanPose.Blend(result, from, 0f, result); // in place
        Pelacor.Testing.VectorAssert.Near(to.HipsPosition, result.HipsPosition, 1e-3f);
    }
}
