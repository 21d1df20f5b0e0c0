/*
 * Checks how BVH motion-capture text is parsed into joints, channels and frames, and how a
 * skeleton built from it is posed. Most tests parse the small TwoJoints text, whose numbers can be
 * followed by hand; one loads a full capture from disk. The posing tests go from parsed motion to
 * BvhSkeleton.Create and then ApplyFrame, and compare the transforms with values worked out from
 * the text. The last test feeds broken text and compares the whole error message.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Animation.Bvh;

public class BvhMotionTests
{
    private const float Rad = MathF.PI / 180f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so skeletons from one test are
    /// not in another's scene.
    /// </summary>
    private readonly Scene _scene = new(randomSeed: 1);

    /// <summary>
    /// Pelvis takes values 0 to 5 of a row and Left Thigh values 6 to 8. The two joints list their
    /// rotations in different orders, so code that assumed one fixed order would fail.
    /// </summary>
    private const string TwoJoints = """
        HIERARCHY
        ROOT Pelvis
        {
            OFFSET 0 10 0
            CHANNELS 6 Xposition Yposition Zposition Zrotation Xrotation Yrotation
            JOINT Left Thigh
            {
                OFFSET 2 -1 0.5
                CHANNELS 3 Yrotation Xrotation Zrotation
                End Site
                {
                    OFFSET 0 -4 0
                }
            }
        }
        MOTION
        Frames: 2
        Frame Time: .5
        0 0 0 0 0 0 0 0 0
        1 2 3 30 40 50 10 20 60
        """;

    [Fact]
    public void The_fixture_capture_reads_whole()
    {
        var motion = BvhMotion.Load(Path.Combine(TestPaths.Fixtures, "animation", "01_01.bvh"));

        Assert.Equal(31, motion.Joints.Count);
        Assert.Equal("Hips", motion.Joints[0].Name);
        // 31 joints with three rotations each give 93, and three position channels for the root
        // make 96.
        Assert.Equal(96, motion.ChannelCount);
        Assert.Equal(2752, motion.FrameCount);
        Assert.Equal(0.0083333f, motion.FrameTime, 6);
        Assert.False(motion.WasTruncated);
        var upLeg = motion.Joints.Single(j => j.Name == "LeftUpLeg");
        Assert.Equal("LHipJoint", motion.Joints[upLeg.Parent].Name);
        Assert.Equal(new Vector3(1.36306f, -1.79463f, 0.83929f), upLeg.Offset);
        Assert.Equal(new Vector3(0, 0, 1.18966f), motion.Joints.Single(j => j.Name == "LeftToeBase").EndSite);
        Assert.Equal(9.3722f, motion.Frame(0)[0], 4);
    }

    [Fact]
    public void Joints_with_spaces_in_their_names_and_their_channels_are_read()
    {
        var motion = BvhMotion.Parse(TwoJoints);
        var thigh = motion.Joints[1];
        Assert.Equal("Left Thigh", thigh.Name);
        Assert.Equal(0, thigh.Parent);
        Assert.Equal(6, thigh.FirstChannel);
        Assert.Equal([BvhChannel.YRotation, BvhChannel.XRotation, BvhChannel.ZRotation], thigh.Channels);
        Assert.Equal(0.5f, motion.FrameTime);
        Assert.Equal(60f, motion.Frame(1)[8]);
    }

    [Fact]
    public void A_frame_turns_each_joint_in_its_channel_order_and_moves_the_root_from_its_offset()
    {
        var skeleton = BvhSkeleton.Create(_scene, BvhMotion.Parse(TwoJoints), "S", axes: BvhAxes.None);
        skeleton.ApplyFrame(1);

        var pelvis = skeleton.Joints[0];
        // The position channels add to the root's offset: (0, 10, 0) + (1, 2, 3).
        Assert.Equal(new Vector3(1, 12, 3), pelvis.LocalPosition);
        // In a product of quaternions the right factor turns first, so the last channel listed
        // acts first.
        Pelacor.Testing.VectorAssert.SameRotation(Rot(Vector3.UnitZ, 30) * Rot(Vector3.UnitX, 40) * Rot(Vector3.UnitY, 50), pelvis.LocalRotation);
        Pelacor.Testing.VectorAssert.SameRotation(Rot(Vector3.UnitY, 10) * Rot(Vector3.UnitX, 20) * Rot(Vector3.UnitZ, 60), skeleton.Joints[1].LocalRotation);

        skeleton.ResetToRest();
        Assert.Equal(new Vector3(0, 10, 0), pelvis.LocalPosition);
        Assert.Equal(Quaternion.Identity, pelvis.LocalRotation);
    }

    [Fact]
    public void Mirroring_x_mirrors_every_posed_joint()
    {
        var motion = BvhMotion.Parse(TwoJoints);
        var plain = BvhSkeleton.Create(_scene, motion, "Plain", scale: 0.1f, axes: BvhAxes.None);
        // Leaves axes at its default, which negates x: the thigh's offset (2, -1, 0.5) at scale
        // 0.1 becomes (-0.2, -0.1, 0.05).
        var mirrored = BvhSkeleton.Create(_scene, motion, "Mirrored", scale: 0.1f);
        plain.ApplyFrame(1);
        mirrored.ApplyFrame(1);

        // The end site is the tip of the chain, so its world position takes in both joints'
        // rotations and the root's movement.
        var end = plain.Root.FindDeep("Left Thigh_End")!.Position;
        var mirroredEnd = mirrored.Root.FindDeep("Left Thigh_End")!.Position;
        Assert.True(Vector3.Distance(new Vector3(-end.X, end.Y, end.Z), mirroredEnd) < 1e-5f, $"{end} / {mirroredEnd}");
        Assert.Equal(new Vector3(-0.2f, -0.1f, 0.05f), mirrored.Joints[1].LocalPosition);
    }

    [Fact]
    public void A_file_cut_short_keeps_its_complete_frames()
    {
        // The header announces three frames while two rows follow, so the count must come from the
        // rows read.
        var motion = BvhMotion.Parse(TwoJoints.Replace("Frames: 2", "Frames: 3"));
        Assert.True(motion.WasTruncated);
        Assert.Equal(2, motion.FrameCount);
    }

    [Theory]
    [InlineData("", "BVH line 1: the end of the file where 'HIERARCHY' belongs")]
    [InlineData("HIERARCHY\nJOINT X", "BVH line 2: 'JOINT' where 'ROOT' belongs")]
    [InlineData("HIERARCHY\nROOT A\n{\nOFFSET 0 x 0", "BVH line 4: 'x' where a number belongs")]
    [InlineData("HIERARCHY\nROOT A\n{\nOFFSET 0 0 0\nCHANNELS 1 Wrotation\n}", "BVH line 5: unknown channel 'Wrotation'")]
    [InlineData("HIERARCHY\nROOT A\n{\nOFFSET 0 0 0\nCHANNELS 9 Xrotation\n}", "BVH line 5: 9 channels")]
    [InlineData("HIERARCHY\nROOT A\n{\nOFFSET 0 0 0\nCHANNELS 1 Xrotation\nBone B\n}", "BVH line 6: 'Bone' inside joint 'A'")]
    [InlineData("HIERARCHY\nROOT A\n{\nOFFSET 0 0 0\nCHANNELS 1 Xrotation\n}\nMOTION\nFrames: 2\nFrame Time: 0\n1 2", "BVH line 9: a frame time that is not positive")]
    [InlineData("HIERARCHY\nROOT A\n{\nOFFSET 0 0 0\nCHANNELS 2 Xrotation Yrotation\n}\nMOTION\nFrames: 2\nFrame Time: 0.1\n1", "BVH line 10: no complete frame of 2 values")]
    [InlineData("HIERARCHY\nROOT\n{", "BVH line 2: a joint without a name")]
    public void Malformed_files_name_the_line_at_fault(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => BvhMotion.Parse(text));
        Assert.Equal(message, e.Message);
    }

    private static Quaternion Rot(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * Rad);
}
