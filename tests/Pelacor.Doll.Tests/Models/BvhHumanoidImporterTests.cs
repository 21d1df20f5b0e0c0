/*
 * Runs a recorded motion capture through the importer and the retargeter and compares the result
 * with the capture itself. BvhHumanoidImporter turns the file into humanoid poses,
 * HumanoidRetargeter applies them to a Mixamo-style rig, and limb directions and toe heights are
 * then read from the rig's joints. The same file is also played directly on a BvhSkeleton, which
 * gives a reference that does not pass through the humanoid poses. A last theory checks that
 * unusable files yield null and an exact reason.
 */
using System.Numerics;
using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Models;

public class BvhHumanoidImporterTests
{
    /// <summary>
    /// The import runs once, on first use, and is shared by the tests. If it fails, the importer's
    /// message becomes the exception, and Lazy rethrows that same exception at every later access.
    /// </summary>
    private static readonly Lazy<BvhHumanoidMotion> Capture = new(() =>
        BvhHumanoidImporter.Import(Fixtures.File("animation/01_01.bvh"), out var error) ?? throw new InvalidOperationException(error));

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so rigs built for one frame
    /// are not in the scene of the next.
    /// </summary>
    private readonly Scene _scene = new(new EngineLog(), 1);

    [Fact]
    public void The_capture_joints_are_named_by_the_bone_analyzer()
    {
        var motion = Capture.Value;
        Assert.Equal(2752, motion.Frames.Count);
        Assert.Equal(0.0083333f, motion.FrameTime, 6);
        // The string fixes both the pairs and their order: the 15 required bones first, then the
        // two optional toes.
        Assert.Equal(
            "Hips=Hips Spine=Spine Head=Head LeftUpperLeg=LeftUpLeg RightUpperLeg=RightUpLeg LeftLowerLeg=LeftLeg RightLowerLeg=RightLeg " +
            "LeftFoot=LeftFoot RightFoot=RightFoot LeftUpperArm=LeftArm RightUpperArm=RightArm LeftLowerArm=LeftForeArm RightLowerArm=RightForeArm " +
            "LeftHand=LeftHand RightHand=RightHand LeftToes=LeftToeBase RightToes=RightToeBase",
            string.Join(" ", motion.Joints.Select(kv => kv.Key + "=" + kv.Value)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(700)]
    [InlineData(1400)]
    [InlineData(2751)]
    public void A_Mixamo_rig_playing_the_capture_points_its_limbs_as_the_performer_did(int frame)
    {
        // The reference skeleton must show the same frame index as the pose applied below; 2751 is
        // the last of the 2752 frames.
        var source = BvhSkeleton.Create(_scene, BvhMotion.Load(Fixtures.File("animation/01_01.bvh")), "Capture");
        source.ApplyFrame(frame);
        var rig = StandardRigs.Build(StandardRigs.Mixamo, _scene);
        var retargeter = HumanoidRetargeter.Create(FbxBoneMapper.CreateHumanoidAvatar(rig.Root, out _), rig.Root, out var reason)
                         ?? throw new InvalidOperationException(reason);

        retargeter.Apply(Capture.Value.Frames[frame]);

        foreach (var (from, to, mFrom, mTo) in new[]
                 {
                     ("LeftArm", "LeftForeArm", "mixamorig:LeftArm", "mixamorig:LeftForeArm"),
                     ("LeftForeArm", "LeftHand", "mixamorig:LeftForeArm", "mixamorig:LeftHand"),
                     ("RightArm", "RightForeArm", "mixamorig:RightArm", "mixamorig:RightForeArm"),
                     ("RightForeArm", "RightHand", "mixamorig:RightForeArm", "mixamorig:RightHand"),
                     ("LeftUpLeg", "LeftLeg", "mixamorig:LeftUpLeg", "mixamorig:LeftLeg"),
                     ("LeftLeg", "LeftFoot", "mixamorig:LeftLeg", "mixamorig:LeftFoot"),
                     ("RightUpLeg", "RightLeg", "mixamorig:RightUpLeg", "mixamorig:RightLeg"),
                     ("RightLeg", "RightFoot", "mixamorig:RightLeg", "mixamorig:RightFoot"),
                 })
        {
            // Directions are normalised because performer and doll have different limb lengths.
            // Between unit vectors, a distance of 2e-3 is an angle of about 0.11 degrees.
            var performer = Vector3.Normalize(source.Root.FindDeep(to)!.Position - source.Root.FindDeep(from)!.Position);
            var doll = Vector3.Normalize(rig[mTo].Position - rig[mFrom].Position);
            Assert.True(Vector3.Distance(performer, doll) < 2e-3f, $"frame {frame} {from}: {performer} vs {doll}");
        }
    }

    [Fact]
    public void Over_the_whole_capture_the_feet_stay_on_the_ground()
    {
        var rig = StandardRigs.Build(StandardRigs.Mixamo, _scene);
        // Read before the first Apply, because posing the rig moves this joint and the rest height
        // would be lost.
        float restToes = rig["mixamorig:LeftToeBase"].Position.Y;
        var retargeter = HumanoidRetargeter.Create(FbxBoneMapper.CreateHumanoidAvatar(rig.Root, out _), rig.Root, out _)!;
        float lowest = float.MaxValue;
        foreach (var pose in Capture.Value.Frames)
        {
            retargeter.Apply(pose);
            // Only the lowest toe over both feet and all frames is kept, since a foot may rightly
            // leave the ground in a single frame.
            lowest = MathF.Min(lowest, MathF.Min(rig["mixamorig:LeftToeBase"].Position.Y, rig["mixamorig:RightToeBase"].Position.Y));
        }
        // The lowest toe comes within a few centimetres of where it stands at rest: no floating, no sinking.
        Assert.InRange(lowest, restToes - 0.01f, restToes + 0.05f);
    }

    [Theory]
    [InlineData("HIERARCHY\nROOT Base\n{\n OFFSET 0 0 0\n CHANNELS 3 Xrotation Yrotation Zrotation\n JOINT Arm\n {\n  OFFSET 0 1 0\n  End Site\n  {\n   OFFSET 0 1 0\n  }\n }\n}\nMOTION\nFrames: 1\nFrame Time: 0.1\n0 0 0\n",
        "the joints name 0 of the 15 required humanoid bones")]
    [InlineData("HIERARCHY\nROOT Hips\n{\n OFFSET 0 0 0\n", "BVH line 5: the end of the file inside joint 'Hips'")]
    public void Captures_that_cannot_be_used_say_why(string text, string expected)
    {
        // The random name keeps test runs from sharing a file, and the finally block removes it
        // even when an assertion throws.
        var path = Path.Combine(Path.GetTempPath(), "pelacor-bvh-" + Guid.NewGuid().ToString("N") + ".bvh");
        File.WriteAllText(path, text);
        try
        {
            Assert.Null(BvhHumanoidImporter.Import(path, out var error));
            Assert.Equal(expected, error);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
