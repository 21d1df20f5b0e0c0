/*
 * Checks how TPoseValidator measures the angle between each upper arm and the spine's up, classes
 * the pose, and swings V-posed arms out to 90 degrees. Arms builds a small doll at chosen angles
 * and returns the bone map the validator takes; Angles then measures the same map again after the
 * call. The validator changes the transforms in place, so anything to be compared with the earlier
 * pose has to be read before it runs. Bone frames and the model's facing are varied separately, to
 * show that the result rests on positions and the spine, not on world axes.
 */
using System.Numerics;
using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Models;

public class TPoseValidatorTests
{
    private const float Deg = MathF.PI / 180f;
    /// <summary>
    /// xUnit makes a new instance for each test case, so no doll from one case is left in the scene
    /// of another.
    /// </summary>
    private readonly Scene _scene = new(new EngineLog(), 1);

    /// <summary>
    /// Hips, spine, collarbones and arms of a doll facing +Z (its left at -X), each arm at the given
    /// angle from the spine's up. <paramref name="boneAxes"/> turns the upper arms' local frames
    /// without moving anything; <paramref name="model"/> turns the whole model.
    /// </summary>
    private Dictionary<HumanoidBone, Transform> Arms(
        float leftDegrees, float rightDegrees, Quaternion? model = null, Quaternion? boneAxes = null, bool shoulders = true)
    {
        var rig = new Rig(_scene, "Doll");
        rig.Root.LocalRotation = model ?? Quaternion.Identity;
        rig.Bones(("Hips", null, 0, 1, 0), ("Spine", "Hips", 0, 0.1f, 0));
        var map = new Dictionary<HumanoidBone, Transform> { [HumanoidBone.Spine] = rig["Spine"] };
        foreach (var (side, sx, degrees) in new[] { ("Left", -1f, leftDegrees), ("Right", 1f, rightDegrees) })
        {
            Transform upper;
            if (shoulders)
            {
                map[side == "Left" ? HumanoidBone.LeftShoulder : HumanoidBone.RightShoulder] = rig.Add(side + "Shoulder", "Spine", new(sx * 0.05f, 0.35f, 0));
                // Both branches put the upper arm 0.15 out from the spine and 0.35 up: 0.05 + 0.1
                // through the collarbone, or 0.15 directly.
                upper = rig.Add(side + "UpperArm", side + "Shoulder", new(sx * 0.1f, 0, 0));
            }
            else upper = rig.Add(side + "UpperArm", "Spine", new(sx * 0.15f, 0.35f, 0));
            upper.LocalRotation = boneAxes ?? Quaternion.Identity;
            // The angle counts from straight up: 0 gives (0, 1), 90 gives (sx, 0) and 135 gives
            // about (sx * 0.71, -0.71).
            var dir = new Vector3(sx * MathF.Sin(degrees * Deg), MathF.Cos(degrees * Deg), 0);
            // The offset is stored in the upper arm's frame, so turning it by the inverse rotation
            // cancels boneAxes and leaves the elbow where dir points. The hand needs the same
            // inverse, since the lower arm adds no rotation of its own.
            var lower = rig.Add(side + "LowerArm", side + "UpperArm", Vector3.Transform(dir * 0.3f, Quaternion.Inverse(upper.LocalRotation)));
            rig.Add(side + "Hand", side + "LowerArm", Vector3.Transform(dir * 0.25f, Quaternion.Inverse(upper.LocalRotation)));
            map[side == "Left" ? HumanoidBone.LeftUpperArm : HumanoidBone.RightUpperArm] = upper;
            map[side == "Left" ? HumanoidBone.LeftLowerArm : HumanoidBone.RightLowerArm] = lower;
        }
        return map;
    }

    /// <summary>
    /// Works on current world positions, so the same map gives the old angle before a correction
    /// and the new one after it.
    /// </summary>
    private static float ArmAngle(Dictionary<HumanoidBone, Transform> map, HumanoidBone upper, HumanoidBone lower) =>
        TPoseValidator.AngleDegrees(map[lower].Position - map[upper].Position, map[HumanoidBone.Spine].Up);

    private static (float Left, float Right) Angles(Dictionary<HumanoidBone, Transform> map) =>
        (ArmAngle(map, HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm), ArmAngle(map, HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm));

    /// <summary>
    /// Both arms must fall in the same band: 70 to 110 is a T, 35 to 55 a raised V and 125 to 145 a
    /// hanging one. The gaps between the bands, such as 56 and 60, are rejected. A V also reports
    /// IsTPose, because it has been straightened by the time the result comes back.
    /// </summary>
    [Theory]
    [InlineData(90, 90, true, false)]
    [InlineData(70, 70, true, false)] // bounds included
    [InlineData(110, 110, true, false)]
    [InlineData(70, 110, true, false)]
    [InlineData(45, 45, true, true)] // raised V
    [InlineData(35, 35, true, true)]
    [InlineData(55, 55, true, true)]
    [InlineData(35, 55, true, true)]
    [InlineData(135, 135, true, true)] // hanging, as A-pose exports stand
    [InlineData(125, 145, true, true)]
    [InlineData(45, 90, false, false)] // one arm each way: left alone
    [InlineData(60, 60, false, false)]
    [InlineData(34, 34, false, false)]
    [InlineData(56, 56, false, false)]
    [InlineData(0, 0, false, false)] // straight up, though the collarbones are level
    [InlineData(180, 180, false, false)] // straight down
    public void Arms_are_classed_by_their_angle_to_the_spine_and_V_poses_straightened(float left, float right, bool isT, bool isV)
    {
        var map = Arms(left, right);
        var before = map.Values.Select(t => t.Position).ToArray();

        var result = TPoseValidator.ValidateAndCorrect(map);

        // The reported angles are those measured before the correction, so a 45 degree V still
        // reports 45 while its arms already stand at 90.
        Assert.Equal(left, result.LeftArmAngle, 0.05f); // acos is coarse near 0 and 180
        Assert.Equal(right, result.RightArmAngle, 0.05f);
        Assert.Equal(isT, result.IsTPose);
        Assert.Equal(isV, result.IsVPose);
        Assert.Equal(isV, result.AutoCorrected);
        if (isV)
        {
            var (l, r) = Angles(map);
            Assert.Equal(90f, l, 2);
            Assert.Equal(90f, r, 2);
        }
        else Assert.Equal(before, map.Values.Select(t => t.Position));
    }

    [Fact]
    public void With_plain_bone_axes_a_raised_V_turns_each_upper_arm_45_degrees_about_its_local_z()
    {
        var map = Arms(45, 45);
        TPoseValidator.ValidateAndCorrect(map);
        // The left arm points to (-0.71, 0.71), 135 degrees counter-clockwise from +X, so +45
        // about Z brings it to (-1, 0). The right arm mirrors this and needs -45.
        Pelacor.Testing.VectorAssert.SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 45 * Deg), map[HumanoidBone.LeftUpperArm].LocalRotation);
        Pelacor.Testing.VectorAssert.SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -45 * Deg), map[HumanoidBone.RightUpperArm].LocalRotation);
    }

    /// <summary>
    /// The lying model is turned 90 degrees about X, which sends its up to +Z; measuring against
    /// world Y would then give wrong angles. The odd yaw, pitch and roll values keep the bone axes
    /// from lining up with the arm.
    /// </summary>
    public static TheoryData<string, Quaternion, Quaternion> Orientations => new()
    {
        { "turned to face -Z", Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), Quaternion.Identity },
        { "bones along local Y", Quaternion.Identity, Quaternion.CreateFromYawPitchRoll(0.3f, 1.1f, -1.9f) },
        { "both, and lying down", Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), Quaternion.CreateFromYawPitchRoll(2f, -0.4f, 0.7f) },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void The_lift_is_right_whichever_way_the_model_and_its_bone_axes_face(string what, Quaternion model, Quaternion axes)
    {
        foreach (var degrees in new[] { 45f, 135f })
        {
            var map = Arms(degrees, degrees, model, axes);
            // Holds the direction from upper arm to elbow, taken now because the correction moves
            // the elbow.
            var handBefore = map[HumanoidBone.LeftLowerArm].Position - map[HumanoidBone.LeftUpperArm].Position;

            var result = TPoseValidator.ValidateAndCorrect(map);

            Assert.True(result.AutoCorrected, what);
            var (l, r) = Angles(map);
            Assert.Equal(90f, l, 2);
            Assert.Equal(90f, r, 2);
            // Swung within the plane of arm and spine: the arm still points out to its own side.
            var after = map[HumanoidBone.LeftLowerArm].Position - map[HumanoidBone.LeftUpperArm].Position;
            var up = map[HumanoidBone.Spine].Up;
            // An angle of 90 alone would not prove the swing: a 45 degree arm turned 135 degrees
            // the wrong way, across the body, also ends at 90. With the part along the spine
            // removed, a positive dot product shows that it stayed on its side.
            Assert.True(Vector3.Dot(Flat(after, up), Flat(handBefore, up)) > 0, what);
        }
    }

    [Fact]
    public void Calling_IsTPose_on_a_V_pose_corrects_it_once()
    {
        var map = Arms(45, 45);
        // IsTPose is not a pure query: it straightens the arms as it answers, and the rotation
        // read next is already the corrected one.
        Assert.True(TPoseValidator.IsTPose(map));
        var corrected = map[HumanoidBone.LeftUpperArm].LocalRotation;

        var second = TPoseValidator.ValidateAndCorrect(map);
        Assert.True(second.IsTPose);
        Assert.False(second.AutoCorrected);
        Assert.Equal(90f, second.LeftArmAngle, 2);
        Assert.Equal(corrected, map[HumanoidBone.LeftUpperArm].LocalRotation);
    }

    [Theory]
    [InlineData(HumanoidBone.LeftUpperArm)]
    [InlineData(HumanoidBone.RightUpperArm)]
    [InlineData(HumanoidBone.Spine)]
    public void Without_both_upper_arms_and_the_spine_there_is_no_T_pose(HumanoidBone missing)
    {
        var map = Arms(90, 90);
        // The transform stays in the scene and only its map entry goes, so the validator must not
        // look the bone up by other means.
        map.Remove(missing);
        var result = TPoseValidator.ValidateAndCorrect(map);
        Assert.False(result.IsTPose);
        Assert.Equal((0f, 0f), (result.LeftArmAngle, result.RightArmAngle));
        Assert.False(TPoseValidator.IsTPose(null));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Upper_arms_with_nothing_below_them_are_judged_from_the_shoulder_or_the_spine(bool shoulders)
    {
        var map = Arms(90, 90, shoulders: shoulders);
        foreach (var lower in new[] { HumanoidBone.LeftLowerArm, HumanoidBone.RightLowerArm })
        {
            // The lower arm leaves both the scene and the map, so the upper arm has neither a
            // child nor a mapped elbow to point at.
            _scene.DestroyImmediate(map[lower].SceneObject);
            map.Remove(lower);
        }
        // Raise each upper arm to 45 degrees above its reference point.
        var reference = shoulders ? map[HumanoidBone.LeftShoulder] : map[HumanoidBone.Spine];
        // Equal steps of 0.1 out and 0.1 up make 45 degrees from the reference to the upper arm,
        // which is the angle the validator should fall back to.
        map[HumanoidBone.LeftUpperArm].Position = reference.Position + new Vector3(-0.1f, 0.1f, 0);
        reference = shoulders ? map[HumanoidBone.RightShoulder] : map[HumanoidBone.Spine];
        map[HumanoidBone.RightUpperArm].Position = reference.Position + new Vector3(0.1f, 0.1f, 0);

        var result = TPoseValidator.ValidateAndCorrect(map);

        Assert.Equal(45f, result.LeftArmAngle, 2);
        Assert.True(result.AutoCorrected);
        // The correction still turns the upper arm's own rotation, although the angle came from
        // the line leading to it.
        Pelacor.Testing.VectorAssert.SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 45 * Deg), map[HumanoidBone.LeftUpperArm].LocalRotation);
        Pelacor.Testing.VectorAssert.SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -45 * Deg), map[HumanoidBone.RightUpperArm].LocalRotation);
    }

    [Fact]
    public void A_zero_length_arm_measures_zero_degrees()
    {
        Assert.Equal(0f, TPoseValidator.AngleDegrees(Vector3.Zero, Vector3.UnitY));
        // A length of 0.001 must still be measured, which bounds how large a vector may be treated
        // as zero.
        Assert.Equal(90f, TPoseValidator.AngleDegrees(Vector3.UnitX * 1e-3f, Vector3.UnitY), 3);
    }

    /// <summary>
    /// Removes the part of v along up, which must have unit length: (-0.2, 0.2, 0) with up (0, 1,
    /// 0) becomes (-0.2, 0, 0).
    /// </summary>
    private static Vector3 Flat(Vector3 v, Vector3 up) => v - up * Vector3.Dot(v, up);
}
