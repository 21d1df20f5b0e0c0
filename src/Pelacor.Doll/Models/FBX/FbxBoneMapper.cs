using Pelacor.Engine;

namespace Pelacor.Core;

/// <summary>
/// Makes a freshly imported model drivable by humanoid clips: finds its bones, refuses
/// incomplete or wrongly nested skeletons, and builds a humanoid avatar from the rest.
/// Nothing is thrown to the caller; a refusal comes back as no avatar. Stateless.
/// </summary>
public static class FbxBoneMapper
{
    private const string LOG_PREFIX = "[FbxBoneMapper] ";

    /// <summary>
    /// The humanoid avatar of the model, or null. <paramref name="errorMessage"/> is null unless the
    /// analyzer gave a message (a wrong spine parent); missing bones leave it empty.
    /// </summary>
    public static Avatar? CreateHumanoidAvatar(Transform? modelRoot, out string? errorMessage)
    {
        errorMessage = null;
        var log = LogOf(modelRoot);
        var result = UniversalBoneAnalyzer.Analyze(modelRoot);

        if (!result.IsValid)
        {
            errorMessage = result.ErrorMessage;
            log.Error(LOG_PREFIX + "骨骼验证失败: " + result.ErrorMessage);
            return null;
        }
        if (!result.IsHumanoidCompatible)
        {
            errorMessage = result.ErrorMessage;
            if (result.IsNotHumanoidShape) log.Error(LOG_PREFIX + "骨骼不是人形: 腿没有朝着头的反方向");
            else log.Error(LOG_PREFIX + "骨骼不完整: 找到 " + result.FoundBoneCount + "/15 个必需骨骼");
            return null;
        }
        return BuildAvatar(modelRoot!, result.MappedBones);
    }

    /// <summary>Which tool most likely made the skeleton, judged from its bone names.</summary>
    public static string DetectFbxSource(Transform? modelRoot)
    {
        var names = new List<string>();
        if (modelRoot is not null && !modelRoot.SceneObject.IsDestroyed) CollectNames(modelRoot, names);

        if (names.Any(n => n.StartsWith("J_Bip_", StringComparison.Ordinal))) return "VRM";
        if (names.Any(n => n.StartsWith("mixamorig:", StringComparison.Ordinal))) return "Mixamo";
        if (names.Any(n => n.StartsWith("Bip001", StringComparison.Ordinal))) return "3ds Max Biped";
        if (names.Any(n => n is "センター" or "上半身")) return "MMD/日文";
        if (names.Any(n => n.StartsWith("joint_", StringComparison.Ordinal))) return "MMD/joint风格";
        if (names.Any(n => n is "hips" or "spine")) return "Blender";
        return "Unknown";
    }

    internal static Avatar? BuildAvatar(Transform modelRoot, IReadOnlyDictionary<HumanoidBone, Transform> boneMap)
    {
        var log = LogOf(modelRoot);
        try
        {
            var description = new HumanoidDescription
            {
                HumanBones = CreateHumanBones(boneMap),
                SkeletonBones = CreateSkeletonBones(modelRoot),
                UpperArmTwist = 0.5f,
                LowerArmTwist = 0.5f,
                UpperLegTwist = 0.5f,
                LowerLegTwist = 0.5f,
                ArmStretch = 0.05f,
                LegStretch = 0.05f,
                FeetSpacing = 0f,
                // MMD-style skeletons move bones other than the hips.
                HasTranslationFreedom = boneMap.Values.Any(t =>
                    t.SceneObject.Name.Contains("joint_", StringComparison.Ordinal) ||
                    t.SceneObject.Name.Contains("センター", StringComparison.Ordinal)),
            };

            var avatar = AvatarBuilder.BuildHumanoid(modelRoot.SceneObject, description);
            if (avatar is null || !avatar.IsValid || !avatar.IsHuman)
            {
                log.Warning(LOG_PREFIX + "Avatar创建失败或不是Humanoid");
                return null;
            }
            avatar.Name = modelRoot.SceneObject.Name + "_Avatar";
            return avatar;
        }
        catch (Exception e)
        {
            log.Error(LOG_PREFIX + "Avatar构建失败: " + e.Message);
            return null;
        }
    }

    /// <summary>One human bone per mapped bone, in the map's order, with default limits.</summary>
    internal static List<HumanBone> CreateHumanBones(IReadOnlyDictionary<HumanoidBone, Transform> boneMap)
    {
        var list = new List<HumanBone>(boneMap.Count);
        foreach (var (bone, t) in boneMap)
            list.Add(new HumanBone(bone, t.SceneObject.Name) { Limit = HumanLimit.Default });
        return list;
    }

    /// <summary>Every transform under the root, root first, in pre-order; its current pose becomes the reference.</summary>
    internal static List<SkeletonBone> CreateSkeletonBones(Transform root)
    {
        var list = new List<SkeletonBone>();
        Walk(root);
        return list;

        void Walk(Transform t)
        {
            list.Add(SkeletonBone.FromTransform(t));
            foreach (var c in t.Children)
                if (!c.SceneObject.IsDestroyed) Walk(c);
        }
    }

    private static void CollectNames(Transform t, List<string> into)
    {
        into.Add(t.SceneObject.Name);
        foreach (var c in t.Children)
            if (!c.SceneObject.IsDestroyed) CollectNames(c, into);
    }

    // Without a live model there is no scene to log to: a log with no sinks.
    private static EngineLog LogOf(Transform? root) =>
        root is not null && !root.SceneObject.IsDestroyed ? root.SceneObject.Scene.Log : new EngineLog();
}
