using Pelacor.Engine;

namespace Pelacor.Core;

/// <summary>
/// Reads motion capture (BVH) as humanoid motion: the joints are named by the bone analyzer, the
/// capture skeleton becomes an avatar with its rest offsets as reference pose, and every frame is
/// read through that avatar into a normalised pose. Never throws; a file that cannot be used comes
/// back as null with a reason.
/// </summary>
public static class BvhHumanoidImporter
{
    public static BvhHumanoidMotion? Import(string path, out string error)
    {
        try
        {
            return Import(BvhMotion.Load(path), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            error = e.Message;
            return null;
        }
    }

    public static BvhHumanoidMotion? Import(BvhMotion motion, out string error)
    {
        error = string.Empty;
        var scene = new Scene(new EngineLog());
        var skeleton = BvhSkeleton.Create(scene, motion, "BVH");
        skeleton.ResetToRest();

        // The analyzer's names only: capture skeletons put lower-back joints between hips and spine,
        // which its hierarchy rule refuses but a humanoid avatar allows.
        var analysis = UniversalBoneAnalyzer.AnalyzeByTables(skeleton.Root);
        if (!analysis.IsHumanoidCompatible)
        {
            error = $"the joints name {analysis.FoundBoneCount} of the 15 required humanoid bones";
            return null;
        }

        var description = new HumanoidDescription { SkeletonBones = FbxBoneMapper.CreateSkeletonBones(skeleton.Root) };
        var joints = new OrderedDictionary<HumanoidBone, string>();
        foreach (var (bone, t) in analysis.MappedBones)
        {
            description.HumanBones.Add(new HumanBone(bone, t.SceneObject.Name));
            joints[bone] = t.SceneObject.Name;
        }
        // Toes are the foot's next joint; they put the ground where the capture stands.
        foreach (var (foot, toes) in new[] { (HumanoidBone.LeftFoot, HumanoidBone.LeftToes), (HumanoidBone.RightFoot, HumanoidBone.RightToes) })
        {
            var next = analysis.MappedBones[foot].Children.FirstOrDefault(c => c.ChildCount > 0 || !c.SceneObject.Name.EndsWith("_End", StringComparison.Ordinal));
            if (next is null || joints.Values.Contains(next.SceneObject.Name)) continue;
            description.HumanBones.Add(new HumanBone(toes, next.SceneObject.Name));
            joints[toes] = next.SceneObject.Name;
        }

        var avatar = AvatarBuilder.BuildHumanoid(skeleton.Root.SceneObject, description);
        var retargeter = HumanoidRetargeter.Create(avatar, skeleton.Root, out var reason);
        if (retargeter is null)
        {
            error = reason;
            return null;
        }

        var frames = new HumanPose[motion.FrameCount];
        for (int f = 0; f < frames.Length; f++)
        {
            skeleton.ApplyFrame(f);
            frames[f] = new HumanPose();
            retargeter.Capture(frames[f]);
        }
        return new BvhHumanoidMotion(frames, motion.FrameTime, joints);
    }
}
