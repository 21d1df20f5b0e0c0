using Pelacor.Engine;

namespace Pelacor.Core;

/// <summary>
/// Finds which transform of a model plays which humanoid bone, whatever tool exported it
/// (Mixamo, 3ds Max Biped, MMD, VRM, Blender...). Every transform is scored for each required
/// bone on its name, its subtree, its parent, whether it deforms a skinned mesh and how much it
/// looks like an auxiliary bone (IK target, controller, collider, end bone). Stateless.
/// </summary>
public static class UniversalBoneAnalyzer
{
    internal const string HIERARCHY_ERROR = "模型骨骼层级错误";
    internal const float MIN_SKIN_WEIGHT = 0.001f;

    internal static readonly HumanoidBone[] RequiredBones =
    [
        HumanoidBone.Hips, HumanoidBone.Spine, HumanoidBone.Head,
        HumanoidBone.LeftUpperLeg, HumanoidBone.RightUpperLeg,
        HumanoidBone.LeftLowerLeg, HumanoidBone.RightLowerLeg,
        HumanoidBone.LeftFoot, HumanoidBone.RightFoot,
        HumanoidBone.LeftUpperArm, HumanoidBone.RightUpperArm,
        HumanoidBone.LeftLowerArm, HumanoidBone.RightLowerArm,
        HumanoidBone.LeftHand, HumanoidBone.RightHand,
    ];

    internal static readonly string[] ControllerPrefixes = ["!", "IK_", "Ctrl_", "Control_", "P_", "pos_", "adj_", "offset_"];

    internal static readonly string[] ControllerSuffixes = ["_Ctrl", "_Control", "_IK", "_P", "_pos", "_adj", "_offset"];

    internal static readonly string[] ControllerContains = ["actuator", "koshikyanseru", "コシキャンセル"];

    internal static readonly string[] ExcludeKeywords =
    [
        "collider", "_col", "col_", "ik", "_ik", "ik_", "ctrl", "control", "_ctrl", "ctrl_",
        "adj", "adjust", "_adj", "adj_", "end", "_end", "end_", "tip", "_tip", "tip_", "target", "_target",
    ];

    internal static readonly IReadOnlyDictionary<HumanoidBone, string[]> BoneAliases = new Dictionary<HumanoidBone, string[]>
    {
        [HumanoidBone.Hips] = ["Hips", "hips", "pelvis", "Pelvis", "mixamorig:Hips", "Bip001 Pelvis", "Bip001_Pelvis", "腰", "センター", "全ての親", "joint_HipMaster", "HipMaster", "J_Bip_C_Hips"],
        [HumanoidBone.Spine] = ["Spine", "spine", "mixamorig:Spine", "Bip001_Spine", "上半身", "joint_Torso", "Torso", "J_Bip_C_Spine"],
        [HumanoidBone.Chest] = ["Chest", "chest", "mixamorig:Spine1", "mixamorig:Spine2", "Bip001_Spine1", "上半身2", "joint_Torso2", "Torso2", "J_Bip_C_Chest", "J_Bip_C_UpperChest"],
        [HumanoidBone.Neck] = ["Neck", "neck", "mixamorig:Neck", "首", "joint_Neck", "J_Bip_C_Neck"],
        [HumanoidBone.Head] = ["Head", "head", "mixamorig:Head", "頭", "joint_Head", "J_Bip_C_Head"],
        [HumanoidBone.LeftUpperLeg] = ["LeftUpLeg", "Left leg", "LeftLeg", "mixamorig:LeftUpLeg", "Bip001 L Thigh", "左足", "joint_LeftHip", "LeftHip", "J_Bip_L_UpperLeg"],
        [HumanoidBone.LeftLowerLeg] = ["LeftLeg", "Left knee", "mixamorig:LeftLeg", "Bip001 L Calf", "左ひざ", "左膝", "LeftKnee", "J_Bip_L_LowerLeg"],
        [HumanoidBone.LeftFoot] = ["LeftFoot", "Left ankle", "mixamorig:LeftFoot", "Bip001 L Foot", "左足首", "LeftFoot", "J_Bip_L_Foot"],
        [HumanoidBone.RightUpperLeg] = ["RightUpLeg", "Right leg", "RightLeg", "mixamorig:RightUpLeg", "Bip001 R Thigh", "右足", "joint_RightHip", "RightHip", "J_Bip_R_UpperLeg"],
        [HumanoidBone.RightLowerLeg] = ["RightLeg", "Right knee", "mixamorig:RightLeg", "Bip001 R Calf", "右ひざ", "右膝", "RightKnee", "J_Bip_R_LowerLeg"],
        [HumanoidBone.RightFoot] = ["RightFoot", "Right ankle", "mixamorig:RightFoot", "Bip001 R Foot", "右足首", "RightFoot", "J_Bip_R_Foot"],
        [HumanoidBone.LeftShoulder] = ["LeftShoulder", "mixamorig:LeftShoulder", "Bip001 L Clavicle", "左肩", "joint_LeftShoulder", "J_Bip_L_Shoulder"],
        [HumanoidBone.LeftUpperArm] = ["LeftArm", "mixamorig:LeftArm", "Bip001 L UpperArm", "左腕", "joint_LeftArm", "J_Bip_L_UpperArm"],
        [HumanoidBone.LeftLowerArm] = ["LeftForeArm", "mixamorig:LeftForeArm", "Bip001 L Forearm", "左ひじ", "左肘", "LeftElbow", "J_Bip_L_LowerArm"],
        [HumanoidBone.LeftHand] = ["LeftHand", "mixamorig:LeftHand", "Bip001 L Hand", "左手首", "LeftHand", "J_Bip_L_Hand"],
        [HumanoidBone.RightShoulder] = ["RightShoulder", "mixamorig:RightShoulder", "Bip001 R Clavicle", "右肩", "joint_RightShoulder", "J_Bip_R_Shoulder"],
        [HumanoidBone.RightUpperArm] = ["RightArm", "mixamorig:RightArm", "Bip001 R UpperArm", "右腕", "joint_RightArm", "J_Bip_R_UpperArm"],
        [HumanoidBone.RightLowerArm] = ["RightForeArm", "mixamorig:RightForeArm", "Bip001 R Forearm", "右ひじ", "右肘", "RightElbow", "joint_RightArmD", "J_Bip_R_LowerArm"],
        [HumanoidBone.RightHand] = ["RightHand", "mixamorig:RightHand", "Bip001 R Hand", "右手首", "RightHand", "J_Bip_R_Hand"],
    };

    /// <summary>Per bone, groups of keywords; a group counts only when the name holds all of them.</summary>
    internal static readonly IReadOnlyDictionary<HumanoidBone, string[][]> KeywordRules = new Dictionary<HumanoidBone, string[][]>
    {
        [HumanoidBone.Hips] = [["hip", "pelvis", "root"], ["腰", "センター"], ["j_bip_c_hips"]],
        [HumanoidBone.Spine] = [["spine", "torso", "back"], ["上半身"], ["j_bip_c_spine"]],
        [HumanoidBone.Chest] = [["chest", "rib", "bust"], ["胸"], ["上半身2"], ["j_bip_c_chest", "j_bip_c_upperchest"]],
        [HumanoidBone.Neck] = [["neck"], ["首"], ["j_bip_c_neck"]],
        [HumanoidBone.Head] = [["head"], ["頭"], ["j_bip_c_head"]],
        [HumanoidBone.LeftUpperLeg] = [["left", "leg", "thigh"], ["left", "upleg"], ["左", "足"], ["左", "腿"], ["j_bip_l_upperleg"]],
        [HumanoidBone.RightUpperLeg] = [["right", "leg", "thigh"], ["right", "upleg"], ["右", "足"], ["右", "腿"], ["j_bip_r_upperleg"]],
        [HumanoidBone.LeftLowerLeg] = [["left", "knee", "calf"], ["left", "lowleg"], ["左", "ひざ"], ["左", "膝"], ["j_bip_l_lowerleg"]],
        [HumanoidBone.RightLowerLeg] = [["right", "knee", "calf"], ["right", "lowleg"], ["右", "ひざ"], ["右", "膝"], ["j_bip_r_lowerleg"]],
        [HumanoidBone.LeftFoot] = [["left", "foot", "ankle"], ["左", "足首"], ["左", "脚"], ["j_bip_l_foot"]],
        [HumanoidBone.RightFoot] = [["right", "foot", "ankle"], ["右", "足首"], ["右", "脚"], ["j_bip_r_foot"]],
        [HumanoidBone.LeftShoulder] = [["left", "shoulder", "clavicle"], ["左", "肩"], ["j_bip_l_shoulder"]],
        [HumanoidBone.RightShoulder] = [["right", "shoulder", "clavicle"], ["右", "肩"], ["j_bip_r_shoulder"]],
        [HumanoidBone.LeftUpperArm] = [["left", "arm", "upper"], ["left", "uparm"], ["左", "腕"], ["左", "臂"], ["j_bip_l_upperarm"]],
        [HumanoidBone.RightUpperArm] = [["right", "arm", "upper"], ["right", "uparm"], ["右", "腕"], ["右", "臂"], ["j_bip_r_upperarm"]],
        [HumanoidBone.LeftLowerArm] = [["left", "elbow", "forearm"], ["left", "lowarm"], ["左", "ひじ"], ["左", "肘"], ["j_bip_l_lowerarm"]],
        [HumanoidBone.RightLowerArm] = [["right", "elbow", "forearm"], ["right", "lowarm"], ["右", "ひじ"], ["右", "肘"], ["j_bip_r_lowerarm"]],
        [HumanoidBone.LeftHand] = [["left", "hand", "wrist"], ["左", "手首"], ["左", "手"], ["j_bip_l_hand"]],
        [HumanoidBone.RightHand] = [["right", "hand", "wrist"], ["右", "手首"], ["右", "手"], ["j_bip_r_hand"]],
    };

    /// <summary>Descendants a bone is expected to have; bones not listed expect none.</summary>
    internal static int ExpectedDescendants(HumanoidBone bone) => bone switch
    {
        HumanoidBone.Hips => 4,
        HumanoidBone.Spine => 2,
        HumanoidBone.LeftUpperLeg or HumanoidBone.RightUpperLeg => 2,
        HumanoidBone.LeftUpperArm or HumanoidBone.RightUpperArm => 2,
        _ => 0,
    };

    private static readonly string[] LowerPrefixes = ControllerPrefixes.Select(Lower).ToArray();
    private static readonly string[] LowerSuffixes = ControllerSuffixes.Select(Lower).ToArray();
    private static readonly string[] LowerContains = ControllerContains.Select(Lower).ToArray();
    private static readonly string[] LowerExcludes = ExcludeKeywords.Select(Lower).ToArray();
    private static readonly Dictionary<HumanoidBone, NameTable> NameTables = BoneAliases.ToDictionary(
        kv => kv.Key, kv => NameTable.Create(kv.Value, KeywordRules.TryGetValue(kv.Key, out var g) ? g : []));

    /// <summary>Lower-cased and cleaned aliases and keyword groups of one bone, made once.</summary>
    private sealed class NameTable
    {
        public required string[] Aliases;
        public required string[] CleanAliases;
        public required string[][] Groups;

        public static NameTable Create(IEnumerable<string> aliases, IEnumerable<string[]> groups)
        {
            var lower = aliases.Select(Lower).ToArray();
            return new NameTable
            {
                Aliases = lower,
                CleanAliases = lower.Select(CleanLower).ToArray(),
                Groups = groups.Select(g => g.Select(Lower).ToArray()).ToArray(),
            };
        }
    }

    /// <summary>One collected transform with what is scored about it regardless of the target bone.</summary>
    private struct Entry
    {
        public Transform Transform;
        public string LowerName;
        public string CleanName;
        public bool Excluded;
        public int DescendantCount;
        public int MaxDepth;
    }

    private sealed class Context
    {
        public readonly List<Entry> Entries = new();
        public SkinnedBoneSet Skinned = SkinnedBoneSet.Empty;
        public Func<string, string>? NameOf;
    }

    // ---------------------------------------------------------------- public

    /// <summary>
    /// Maps the required humanoid bones of the model under <paramref name="modelRoot"/>. Never throws.
    /// The name tables run first on the names as they stand, then on the names read by
    /// <see cref="BoneNameNormalizer"/>; bones the names still miss are taken from the skeleton's shape
    /// (<see cref="SkeletonShapeMapper"/>). A complete map whose bones are not placed like a humanoid
    /// (a quadruped) is not humanoid-compatible.
    /// </summary>
    public static BoneValidationResult Analyze(Transform? modelRoot)
    {
        if (modelRoot is null || modelRoot.SceneObject.IsDestroyed) return AnalyzeByTables(new Context());
        var ctx = BuildContext(modelRoot, null);
        var result = AnalyzeByTables(ctx);
        if (IsComplete(result)) return Judged(result);

        var normalized = AnalyzeByTables(BuildContext(modelRoot, ctx.Skinned, BoneNameNormalizer.Normalize));
        if (IsComplete(normalized)) return Judged(normalized);
        var best = Better(result, normalized);

        var shape = SkeletonShapeMapper.Map(modelRoot, ctx.Skinned.Count > 0 ? ctx.Skinned.Contains : null);
        if (shape is null || ContradictsNames(shape)) return best;
        return Judged(Merge(normalized, shape));
    }

    /// <summary>Every humanoid bone the names and the shape find, the optional ones (chest, neck, shoulders, toes, eyes) included.</summary>
    public static Dictionary<HumanoidBone, Transform> MapAllBones(Transform? modelRoot)
    {
        var result = Analyze(modelRoot);
        var map = new Dictionary<HumanoidBone, Transform>(result.MappedBones);
        if (modelRoot is null || modelRoot.SceneObject.IsDestroyed) return map;
        var ctx = BuildContext(modelRoot, null, BoneNameNormalizer.Normalize);
        var mapped = new HashSet<Transform>(map.Values, ReferenceEqualityComparer.Instance);
        foreach (var e in ctx.Entries)
        {
            if (mapped.Contains(e.Transform)) continue;
            var bone = BoneNameNormalizer.Classify(e.Transform.SceneObject.Name);
            if (bone is not { } b || map.ContainsKey(b) || RequiredBones.Contains(b)) continue;
            // Optional bones only count inside the mapped body: under the hips and above their limb.
            if (map.TryGetValue(HumanoidBone.Hips, out var hips) && !e.Transform.IsChildOf(hips)) continue;
            if (Anchor(b) is { } anchor && map.TryGetValue(anchor, out var a) && !e.Transform.IsChildOf(a)) continue;
            map[b] = e.Transform;
        }
        // Numbered spines ("spine_02", "Spine1") and unnamed torso joints: the joints between the
        // spine and the neck are the chest and the upper chest, in that order.
        if (map.TryGetValue(HumanoidBone.Spine, out var spine) && map.TryGetValue(HumanoidBone.Head, out var head))
        {
            var torso = new List<Transform>();
            var top = map.TryGetValue(HumanoidBone.Neck, out var neck) && neck.IsChildOf(spine) ? neck : head;
            for (var t = top.Parent; t is not null && !ReferenceEquals(t, spine); t = t.Parent) torso.Add(t);
            if (top.IsChildOf(spine))
            {
                torso.Reverse();
                if (!map.ContainsKey(HumanoidBone.Chest) && torso.Count >= 1 && !mapped.Contains(torso[0])) map[HumanoidBone.Chest] = torso[0];
                if (!map.ContainsKey(HumanoidBone.UpperChest) && torso.Count >= 2 && !mapped.Contains(torso[1])
                    && !ReferenceEquals(map[HumanoidBone.Chest], torso[1])) map[HumanoidBone.UpperChest] = torso[1];
            }
        }
        return map;
    }

    /// <summary>The Part's own analysis: the tables on the names as they stand, nothing else.</summary>
    internal static BoneValidationResult AnalyzeByTables(Transform? modelRoot) =>
        AnalyzeByTables(modelRoot is null || modelRoot.SceneObject.IsDestroyed ? new Context() : BuildContext(modelRoot, null));

    private static BoneValidationResult AnalyzeByTables(Context ctx)
    {
        var result = new BoneValidationResult();
        foreach (var bone in RequiredBones)
        {
            var found = FindBestBone(ctx, bone, result.MappedBones);
            if (found is not null) result.MappedBones[bone] = found;
        }

        result.IsValid = ValidateHierarchy(result);
        result.IsHumanoidCompatible = result.MappedBones.Count > 14;
        result.RequiredBoneCount = result.MappedBones.Count;
        result.IsTPose = true;
        if (!result.IsValid && string.IsNullOrEmpty(result.ErrorMessage)) result.ErrorMessage = HIERARCHY_ERROR;
        return result;
    }

    private static Context BuildContext(Transform modelRoot, SkinnedBoneSet? skinned, Func<string, string>? nameOf = null)
    {
        var ctx = new Context { NameOf = nameOf };
        Collect(modelRoot, ctx.Entries, nameOf);
        ctx.Skinned = skinned ?? SkinnedBoneSet.Build(
            SkinnedMeshWeightSource.FindUnder(modelRoot.SceneObject), MIN_SKIN_WEIGHT, modelRoot.SceneObject.Scene.Log);
        return ctx;
    }

    /// <summary>All 15 found, the spine under the hips, and no transform playing two bones.</summary>
    private static bool IsComplete(BoneValidationResult r) =>
        r.IsValid && r.IsHumanoidCompatible &&
        r.MappedBones.Values.Distinct(ReferenceEqualityComparer.Instance).Count() == r.MappedBones.Count;

    private static BoneValidationResult Better(BoneValidationResult a, BoneValidationResult b)
    {
        if (a.IsValid != b.IsValid) return a.IsValid ? a : b;
        return b.FoundBoneCount > a.FoundBoneCount ? b : a;
    }

    /// <summary>A complete map placed unlike a standing humanoid loses its compatibility.</summary>
    private static BoneValidationResult Judged(BoneValidationResult r)
    {
        if (r.IsHumanoidCompatible && !SkeletonShapeMapper.LooksHumanoid(r.MappedBones))
        {
            r.IsHumanoidCompatible = false;
            r.IsNotHumanoidShape = true;
        }
        return r;
    }

    /// <summary>
    /// The names' bones where they agree with the shape's limbs, the shape's elsewhere: a named bone
    /// is kept only when it lies on the same chain as the shape's choice for it.
    /// </summary>
    private static BoneValidationResult Merge(BoneValidationResult named, Dictionary<HumanoidBone, Transform> shape)
    {
        var result = new BoneValidationResult();
        foreach (var bone in RequiredBones)
        {
            var pick = shape[bone];
            if (named.MappedBones.TryGetValue(bone, out var n) && SameChain(n, pick)) pick = n;
            result.MappedBones[bone] = pick;
        }
        if (result.MappedBones.Values.Distinct(ReferenceEqualityComparer.Instance).Count() != result.MappedBones.Count
            || !ValidateHierarchy(result))
        {
            result.MappedBones.Clear();
            foreach (var bone in RequiredBones) result.MappedBones[bone] = shape[bone];
        }
        result.IsValid = ValidateHierarchy(result);
        result.IsHumanoidCompatible = result.MappedBones.Count > 14;
        result.RequiredBoneCount = result.MappedBones.Count;
        result.IsTPose = true;
        if (!result.IsValid) result.ErrorMessage = HIERARCHY_ERROR;
        return result;

        static bool SameChain(Transform a, Transform b) => ReferenceEquals(a, b) || ReferenceEquals(a.Parent, b) || ReferenceEquals(b.Parent, a);
    }

    /// <summary>The shape never overrules a name that can be read: a forearm is not taken for a missing hand.</summary>
    private static bool ContradictsNames(Dictionary<HumanoidBone, Transform> shape)
    {
        foreach (var (bone, t) in shape)
            if (BoneNameNormalizer.Classify(t.SceneObject.Name) is { } named && named != bone) return true;
        return false;
    }

    private static HumanoidBone? Anchor(HumanoidBone optional) => optional switch
    {
        HumanoidBone.Chest or HumanoidBone.UpperChest or HumanoidBone.Neck => HumanoidBone.Spine,
        HumanoidBone.LeftEye or HumanoidBone.RightEye => HumanoidBone.Head,
        HumanoidBone.LeftToes => HumanoidBone.LeftFoot,
        HumanoidBone.RightToes => HumanoidBone.RightFoot,
        _ => null,
    };

    // ---------------------------------------------------------------- steps

    /// <summary>
    /// The best candidate for a bone among <paramref name="allTransforms"/> (in collected order):
    /// the highest total score, the earlier one on ties, and a skinned candidate before any that is not.
    /// </summary>
    internal static Transform? FindBestBone(
        IReadOnlyList<Transform> allTransforms, HumanoidBone targetBone,
        IEnumerable<ISkinWeightSource?> skinnedRenderers, IReadOnlyDictionary<HumanoidBone, Transform> mappedBones)
    {
        var ctx = new Context { Skinned = SkinnedBoneSet.Build(skinnedRenderers, MIN_SKIN_WEIGHT) };
        foreach (var t in allTransforms)
        {
            var (count, depth) = AnalyzeStructure(t);
            ctx.Entries.Add(MakeEntry(t, count, depth));
        }
        return FindBestBone(ctx, targetBone, mappedBones);
    }

    /// <summary>All candidates for a bone, in collected order, as <see cref="FindBestBone(IReadOnlyList{Transform}, HumanoidBone, IEnumerable{ISkinWeightSource}, IReadOnlyDictionary{HumanoidBone, Transform})"/> scores them.</summary>
    internal static List<BoneCandidate> ScoreCandidates(
        IReadOnlyList<Transform> allTransforms, HumanoidBone targetBone,
        IEnumerable<ISkinWeightSource?> skinnedRenderers, IReadOnlyDictionary<HumanoidBone, Transform> mappedBones)
    {
        var ctx = new Context { Skinned = SkinnedBoneSet.Build(skinnedRenderers, MIN_SKIN_WEIGHT) };
        foreach (var t in allTransforms)
        {
            var (count, depth) = AnalyzeStructure(t);
            ctx.Entries.Add(MakeEntry(t, count, depth));
        }
        var list = new List<BoneCandidate>();
        if (!NameTables.TryGetValue(targetBone, out var table)) return list;
        foreach (var e in ctx.Entries)
            if (MakeCandidate(ctx, e, table, targetBone, mappedBones) is { } c) list.Add(c);
        return list;
    }

    private static Transform? FindBestBone(Context ctx, HumanoidBone targetBone, IReadOnlyDictionary<HumanoidBone, Transform> mappedBones)
    {
        if (!NameTables.TryGetValue(targetBone, out var table)) return null;

        // A stable sort by total score, then "first skinned, else first", is the same as keeping
        // the earliest best overall and the earliest best skinned one.
        BoneCandidate? best = null, bestSkinned = null;
        foreach (var e in ctx.Entries)
        {
            var c = MakeCandidate(ctx, e, table, targetBone, mappedBones);
            if (c is null) continue;
            float total = c.TotalScore;
            if (best is null || total > best.TotalScore) best = c;
            if (c.SkinningScore > 0.5f && (bestSkinned is null || total > bestSkinned.TotalScore)) bestSkinned = c;
        }
        return (bestSkinned ?? best)?.Transform;
    }

    private static BoneCandidate? MakeCandidate(
        Context ctx, in Entry e, NameTable table, HumanoidBone targetBone, IReadOnlyDictionary<HumanoidBone, Transform> mappedBones)
    {
        float name = NameScore(e.LowerName, e.CleanName, e.Excluded, table);
        if (name <= 0f) return null;
        return new BoneCandidate
        {
            Transform = e.Transform,
            NameMatchScore = name,
            DescendantCount = e.DescendantCount,
            MaxDepth = e.MaxDepth,
            StructureScore = CalculateStructureScore(e.DescendantCount, e.MaxDepth, targetBone),
            HierarchyScore = CalculateHierarchyScore(e.Transform, targetBone, mappedBones),
            SkinningScore = ctx.Skinned.Contains(e.Transform) ? 1f : 0f,
            ControllerPenalty = CalculateControllerPenalty(e.Transform.SceneObject.Name),
        };
    }

    /// <summary>
    /// Name score 0..1: 1 for an exact alias; else the best of a contained alias
    /// (0.6 + 0.3 × alias length ÷ name length), an alias equal after cleaning (0.85) and a
    /// complete keyword group (0.5 + 0.1 × keywords); cut to 30 % for names of auxiliary bones.
    /// </summary>
    internal static float CalculateNameMatchScore(string boneName, IReadOnlyList<string> aliases, HumanoidBone targetBone)
    {
        var groups = KeywordRules.TryGetValue(targetBone, out var g) ? g : [];
        var table = NameTable.Create(aliases, groups);
        string lower = Lower(boneName ?? string.Empty);
        return NameScore(lower, CleanLower(lower), HasExcludeKeyword(lower), table);
    }

    private static float NameScore(string name, string cleanName, bool excluded, NameTable table)
    {
        float s = 0f;
        var aliases = table.Aliases;
        for (int i = 0; i < aliases.Length; i++)
        {
            string alias = aliases[i];
            if (name.Equals(alias, StringComparison.Ordinal)) return 1f;
            if (name.Contains(alias, StringComparison.Ordinal))
                s = MathF.Max(s, 0.6f + 0.3f * alias.Length / name.Length);
            if (cleanName.Equals(table.CleanAliases[i], StringComparison.Ordinal))
                s = MathF.Max(s, 0.85f);
        }
        foreach (var group in table.Groups)
        {
            int count = 0;
            foreach (var keyword in group)
                if (name.Contains(keyword, StringComparison.Ordinal)) count++;
            if (count == group.Length) s = MathF.Max(s, 0.5f + 0.1f * count);
        }
        return excluded ? 0.3f * s : s;
    }

    /// <summary>(transforms below the bone at any depth, deepest level below it with children at 1).</summary>
    internal static (int DescendantCount, int MaxDepth) AnalyzeStructure(Transform bone)
    {
        int count = 0, maxDepth = 0;
        Walk(bone, 0);
        return (count, maxDepth);

        void Walk(Transform t, int depth)
        {
            foreach (var c in t.Children)
            {
                if (c.SceneObject.IsDestroyed) continue;
                count++;
                if (depth + 1 > maxDepth) maxDepth = depth + 1;
                Walk(c, depth + 1);
            }
        }
    }

    /// <summary>1 when the bone has at least the expected descendants, 0.1 with none, partial in between. Depth is not scored.</summary>
    internal static float CalculateStructureScore(int descendantCount, int maxDepth, HumanoidBone boneType)
    {
        int expected = ExpectedDescendants(boneType);
        if (descendantCount >= expected) return 1f;
        if (descendantCount <= 0) return 0.1f;
        return 0.3f + 0.5f * descendantCount / expected;
    }

    /// <summary>0..1: a leading "!" (0.5), a controller prefix (0.4), suffix (0.3) and each telling word (0.2).</summary>
    internal static float CalculateControllerPenalty(string boneName)
    {
        boneName ??= string.Empty;
        float p = boneName.StartsWith('!') || boneName.StartsWith('！') ? 0.5f : 0f;
        string lower = Lower(boneName);
        foreach (var prefix in LowerPrefixes)
            if (lower.StartsWith(prefix, StringComparison.Ordinal)) { p += 0.4f; break; }
        foreach (var suffix in LowerSuffixes)
            if (lower.EndsWith(suffix, StringComparison.Ordinal)) { p += 0.3f; break; }
        foreach (var word in LowerContains)
            if (lower.Contains(word, StringComparison.Ordinal)) p += 0.2f;
        return Math.Clamp(p, 0f, 1f);
    }

    /// <summary>1 when some vertex of a skinned mesh weighs the bone above 0.001, else 0.</summary>
    internal static float CalculateSkinningScore(Transform bone, IEnumerable<ISkinWeightSource?> renderers) =>
        SkinnedBoneSet.Build(renderers, MIN_SKIN_WEIGHT).Contains(bone) ? 1f : 0f;

    /// <summary>Only the spine is judged by its parent, once the hips are known: 1 under them, 0.8 under a "hip", else 0.3.</summary>
    internal static float CalculateHierarchyScore(Transform bone, HumanoidBone targetBone, IReadOnlyDictionary<HumanoidBone, Transform> mappedBones)
    {
        if (targetBone != HumanoidBone.Spine || !mappedBones.TryGetValue(HumanoidBone.Hips, out var hips)) return 0.5f;
        var parent = bone.Parent;
        if (parent is not null && ReferenceEquals(parent, hips)) return 1f;
        if (parent is not null && Lower(parent.SceneObject.Name).Contains("hip", StringComparison.Ordinal)) return 0.8f;
        return 0.3f;
    }

    /// <summary>True unless both are found and the spine's parent is not the hips.</summary>
    internal static bool ValidateHierarchy(BoneValidationResult result)
    {
        var map = result.MappedBones;
        if (map is null || !map.TryGetValue(HumanoidBone.Spine, out var spine) || !map.TryGetValue(HumanoidBone.Hips, out var hips)) return true;
        return spine.Parent is not null && ReferenceEquals(spine.Parent, hips);
    }

    /// <summary>Lower-cases, cuts each controller prefix once (in table order) and trims.</summary>
    internal static string CleanBoneName(string name) => CleanLower(Lower(name ?? string.Empty));

    // ---------------------------------------------------------------- helpers

    private static string CleanLower(string lower)
    {
        foreach (var prefix in LowerPrefixes)
            if (lower.StartsWith(prefix, StringComparison.Ordinal)) lower = lower[prefix.Length..];
        return lower.Trim();
    }

    private static bool HasExcludeKeyword(string lower)
    {
        foreach (var k in LowerExcludes)
            if (lower.Contains(k, StringComparison.Ordinal)) return true;
        return false;
    }

    private static string Lower(string s) => s.ToLowerInvariant();

    private static Entry MakeEntry(Transform t, int count, int depth, Func<string, string>? nameOf = null)
    {
        string name = t.SceneObject.Name;
        // Read names: a node that draws a mesh is a mesh, however it is named.
        if (nameOf is not null) name = t.SceneObject.GetComponent<Renderer>() is null ? nameOf(name) : string.Empty;
        string lower = Lower(name);
        return new Entry
        {
            Transform = t,
            LowerName = lower,
            CleanName = CleanLower(lower),
            Excluded = HasExcludeKeyword(lower),
            DescendantCount = count,
            MaxDepth = depth,
        };
    }

    /// <summary>Pre-order collection that also counts each subtree on the way back up; returns (count, depth) of t.</summary>
    private static (int Count, int Depth) Collect(Transform t, List<Entry> into, Func<string, string>? nameOf)
    {
        int index = into.Count;
        into.Add(default);
        int count = 0, depth = 0;
        foreach (var c in t.Children)
        {
            if (c.SceneObject.IsDestroyed) continue;
            var (cc, cd) = Collect(c, into, nameOf);
            count += cc + 1;
            depth = Math.Max(depth, cd + 1);
        }
        into[index] = MakeEntry(t, count, depth, nameOf);
        return (count, depth);
    }
}
