/*
 * Checks that VRM animation files become humanoid clips with the right body motion, expression
 * tracks and errors. Poses are judged by where a bone points and not by raw quaternions: a clip is
 * sampled into a HumanPose, and Direction carries a T-pose vector through the turns of the bone's
 * whole chain. The two fixture clips are imported once and shared between the tests, which only
 * sample them.
 */
using System.Numerics;
using Pelacor.Engine;
using Pelacor.Formats.Motion;
using Pelacor.Testing;

namespace Pelacor.Formats.Tests.Motion;

public class VrmaImporterTests
{
    /// <summary>
    /// Static and lazy: the test class is constructed anew for each test, yet the file is imported
    /// once, on first use. A test that changed the shared clip would affect the others.
    /// </summary>
    private static readonly Lazy<AnimationClip> Idle = new(() => VrmaImporter.ImportFile(FixturePaths.Get("animation/idle_loop.vrma")));
    private static readonly Lazy<AnimationClip> Test = new(() => VrmaImporter.ImportFile(FixturePaths.Get("animation/test.vrma")));

    /// <summary>A bone's direction in normalised space: its chain's turns applied to where it points in the T-pose.</summary>
    private static Vector3 Direction(HumanPose pose, HumanoidBone bone, Vector3 tPose)
    {
        var q = Quaternion.Identity;
        var chain = new List<HumanoidBone>();
        // Walks up from the bone until Parent gives null; inserting at the front leaves the root
        // first.
        for (HumanoidBone? b = bone; b is { } x; b = HumanoidBones.Parent(x)) chain.Insert(0, x);
        // A quaternion product applies its right factor first, so with the root leftmost the
        // bone's own turn acts first and its ancestors' turns follow. The reverse order would give
        // wrong directions as soon as two joints bend about different axes.
        foreach (var b in chain) q *= pose[b];
        return Vector3.Transform(tPose, q);
    }

    [Fact]
    public void The_idle_loop_reads_as_humanoid_motion_of_the_whole_body()
    {
        var clip = Idle.Value;
        Assert.Equal("idle_loop", clip.Name);
        Assert.Equal(10.375f, clip.Length, 3);
        Assert.True(clip.IsHumanMotion);
        foreach (var bone in HumanoidBones.Required)
            if (bone != HumanoidBone.Hips) Assert.NotNull(clip.GetBoneCurve(bone));
        Assert.Null(clip.GetBoneCurve(HumanoidBone.LeftIndexProximal)); // the file has no fingers
        Assert.Empty(clip.ExpressionCurves);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    [InlineData(5f)]
    [InlineData(10f)]
    public void Idling_stands_upright_with_the_arms_down_and_the_hips_at_their_height(float time)
    {
        var pose = new HumanPose();
        Idle.Value.SampleHumanPose(time, pose);
        // Hips height is in normalised units, where 1 is the height at rest, so the range allows 2
        // percent either way.
        Assert.InRange(pose.HipsPosition.Y, 0.98f, 1.02f);
        // In the T-pose the left arm points to -x and the right to +x. A y below -0.9 puts the arm
        // within about 26 degrees of straight down; the 0.95 limits further down allow about 18.
        Assert.True(Direction(pose, HumanoidBone.LeftUpperArm, -Vector3.UnitX).Y < -0.9f);
        Assert.True(Direction(pose, HumanoidBone.RightUpperArm, Vector3.UnitX).Y < -0.9f);
        Assert.True(Direction(pose, HumanoidBone.Spine, Vector3.UnitY).Y > 0.95f);
        Assert.True(Direction(pose, HumanoidBone.LeftLowerLeg, -Vector3.UnitY).Y < -0.95f);
    }

    [Fact]
    public void The_loop_ends_where_it_starts()
    {
        var a = new HumanPose();
        var b = new HumanPose();
        Idle.Value.SampleHumanPose(0f, a);
        Idle.Value.SampleHumanPose(Idle.Value.Length, b);
        // The sign of a quaternion does not change its turn, so only the size of the dot product
        // counts.
        foreach (var bone in HumanoidBones.All)
            Assert.True(MathF.Abs(Quaternion.Dot(a[bone], b[bone])) > 0.9999f, bone.ToString());
        Assert.True(Vector3.Distance(a.HipsPosition, b.HipsPosition) < 1e-3f);
    }

    /// <summary>
    /// x and y give the arm's direction. At 0.25 s it hangs 45 degrees below level, (cos 45, -sin
    /// 45) = (0.7071, -0.7071); at 0.5 s it points straight down, and by 1.5 s it is level again.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.25f, 0.7071f, -0.7071f)]
    [InlineData(0.5f, 0f, -1f)]
    [InlineData(1.5f, 1f, 0f)]
    public void The_test_animation_lowers_the_right_arm_and_raises_it_again(float time, float x, float y)
    {
        var pose = new HumanPose();
        Test.Value.SampleHumanPose(time, pose);
        var arm = Direction(pose, HumanoidBone.RightUpperArm, Vector3.UnitX);
        Assert.True(Vector3.Distance(new Vector3(x, y, 0), arm) < 1e-3f, arm.ToString());
        // Its rest pose is a T-pose, so nothing else moves and the hips keep their height.
        Assert.True(Direction(pose, HumanoidBone.LeftLowerArm, -Vector3.UnitX).X < -0.999f);
        Assert.Equal(1f, pose.HipsPosition.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.25f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(3f, 0f)]
    public void The_happy_track_becomes_the_Joy_expression(float time, float weight)
    {
        var joy = Assert.Single(Test.Value.ExpressionCurves);
        Assert.Equal(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Joy), joy.Key);
        // Expression weights stay on the 0 to 1 scale, unlike the renderer's blend shape weights,
        // which go up to 100.
        Assert.Equal(weight, joy.Weight.Evaluate(time), 3);
    }

    [Fact]
    public void An_imported_clip_survives_our_file_format()
    {
        var clip = Idle.Value;
        var back = AnimationClipJson.Parse(AnimationClipJson.Write(clip));
        var a = new HumanPose();
        var b = new HumanPose();
        // Compares the sampled motion and not the written text, so the format may store its keys
        // differently as long as the poses agree.
        foreach (var t in new[] { 0.3f, 4.1f, 9.9f })
        {
            clip.SampleHumanPose(t, a);
            back.SampleHumanPose(t, b);
            foreach (var bone in HumanoidBones.All)
                Assert.True(MathF.Abs(Quaternion.Dot(a[bone], b[bone])) > 0.99999f, $"{t} {bone}");
            Assert.True(Vector3.Distance(a.HipsPosition, b.HipsPosition) < 1e-4f);
        }
    }

    [Fact]
    public void A_plain_glTF_is_not_a_VRM_animation()
    {
        // Fox.glb is a readable glTF with animations of its own, so the error must come from the
        // missing VRM animation data and not from a broken container.
        var e = Assert.Throws<ModelFormatException>(() => VrmaImporter.ImportFile(FixturePaths.Get("models/gltf/Fox.glb")));
        Assert.Contains("not a VRM animation", e.Message);
    }
}
