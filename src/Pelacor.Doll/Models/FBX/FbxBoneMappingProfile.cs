/*
 * Holds editable bone-name data and hands it out as one sequence; it does no matching itself. Each
 * BoneMapping pairs a HumanoidBone with an ordered name list, and six public lists group the
 * mappings by body region. Field initialisers build these lists afresh for each profile, so
 * editing one profile leaves another unchanged. GetAllMappings walks the live lists without
 * merging, so two mappings for the same bone both come out. UniversalBoneAnalyzer scores against
 * its own BoneAliases table, so an edit here does not change its results.
 */
using Pelacor.Engine;

namespace Pelacor.Core;

/// <summary>
/// An editable table of the names under which common tools export each humanoid bone
/// (Mixamo, 3ds Max Biped, MMD, generic spellings). A new profile holds the default table.
/// </summary>
[Serializable]
public class FbxBoneMappingProfile
{
    /// <summary>One humanoid bone and its source names, most preferred first.</summary>
    [Serializable]
    public sealed class BoneMapping
    {
        public HumanoidBone humanBodyBone;
        public List<string> possibleNames = new();

        /// <summary>
        /// Declared because the other constructor suppresses the implicit one; it leaves the bone
        /// at the enum's default value and the name list empty but not null.
        /// </summary>
        public BoneMapping() { }

        public BoneMapping(HumanoidBone bone, params string[] names)
        {
            humanBodyBone = bone;
            // Copies the array, so later changes to the caller's array do not reach this mapping;
            // a null array throws ArgumentNullException.
            possibleNames = new List<string>(names);
        }
    }

    public string profileName = "Default";
    public string description = "标准Humanoid骨骼映射";

    /// <summary>
    /// Order matters where a rig has several matches: a Mixamo skeleton may hold both Spine1 and
    /// Spine2, and Chest lists Spine1 first. Some names begin with another bone's name (上半身 and
    /// 上半身2), so substring matching would confuse Spine with Chest.
    /// </summary>
    public List<BoneMapping> coreBones = new()
    {
        new(HumanoidBone.Hips, "Hips", "hips", "pelvis", "Pelvis", "mixamorig:Hips", "Bip001 Pelvis", "Bip001_Pelvis", "センター", "全ての親", "Root"),
        new(HumanoidBone.Spine, "Spine", "spine", "mixamorig:Spine", "Bip001_Spine", "Bip001 Spine", "上半身"),
        new(HumanoidBone.Chest, "Chest", "chest", "mixamorig:Spine1", "mixamorig:Spine2", "Bip001_Spine1", "Bip001 Spine1", "上半身2", "Spine1", "Spine2"),
        new(HumanoidBone.Neck, "Neck", "neck", "mixamorig:Neck", "Bip001_Neck", "Bip001 Neck", "首"),
        new(HumanoidBone.Head, "Head", "head", "mixamorig:Head", "Bip001_Head", "Bip001 Head", "頭"),
    };

    /// <summary>
    /// "LeftLeg" stands under two bones: third for the upper leg, first for the lower leg. A reader
    /// must weigh position or skip transforms already taken, or one transform could fill both.
    /// </summary>
    public List<BoneMapping> leftLegBones = new()
    {
        new(HumanoidBone.LeftUpperLeg, "LeftUpLeg", "Left leg", "LeftLeg", "mixamorig:LeftUpLeg", "Bip001 L Thigh", "Bip001_L_Thigh", "左足", "LeftUpperLeg", "leftUpperLeg"),
        new(HumanoidBone.LeftLowerLeg, "LeftLeg", "Left knee", "mixamorig:LeftLeg", "Bip001 L Calf", "Bip001_L_Calf", "左ひざ", "左膝", "LeftLowerLeg", "leftLowerLeg"),
        new(HumanoidBone.LeftFoot, "LeftFoot", "Left ankle", "mixamorig:LeftFoot", "Bip001 L Foot", "Bip001_L_Foot", "左足首", "LeftFoot", "leftFoot"),
        new(HumanoidBone.LeftToes, "LeftToeBase", "LeftToes", "mixamorig:LeftToeBase", "Bip001 L Toe0", "Bip001_L_Toe0", "左つま先", "LeftToes", "leftToes"),
    };

    /// <summary>
    /// Mirrors the left leg rows name for name; a spelling added to one side needs its counterpart
    /// on the other.
    /// </summary>
    public List<BoneMapping> rightLegBones = new()
    {
        new(HumanoidBone.RightUpperLeg, "RightUpLeg", "Right leg", "RightLeg", "mixamorig:RightUpLeg", "Bip001 R Thigh", "Bip001_R_Thigh", "右足", "RightUpperLeg", "rightUpperLeg"),
        new(HumanoidBone.RightLowerLeg, "RightLeg", "Right knee", "mixamorig:RightLeg", "Bip001 R Calf", "Bip001_R_Calf", "右ひざ", "右膝", "RightLowerLeg", "rightLowerLeg"),
        new(HumanoidBone.RightFoot, "RightFoot", "Right ankle", "mixamorig:RightFoot", "Bip001 R Foot", "Bip001_R_Foot", "右足首", "RightFoot", "rightFoot"),
        new(HumanoidBone.RightToes, "RightToeBase", "RightToes", "mixamorig:RightToeBase", "Bip001 R Toe0", "Bip001_R_Toe0", "右つま先", "RightToes", "rightToes"),
    };

    /// <summary>
    /// A name may occur twice in a row, as "LeftHand" does at indexes 0 and 5; the list keeps both,
    /// and a first-match search stops at 0.
    /// </summary>
    public List<BoneMapping> leftArmBones = new()
    {
        new(HumanoidBone.LeftShoulder, "LeftShoulder", "mixamorig:LeftShoulder", "Bip001 L Clavicle", "Bip001_L_Clavicle", "左肩", "LeftShoulder", "leftShoulder"),
        new(HumanoidBone.LeftUpperArm, "LeftArm", "mixamorig:LeftArm", "Bip001 L UpperArm", "Bip001_L_UpperArm", "左腕", "LeftUpperArm", "leftUpperArm"),
        new(HumanoidBone.LeftLowerArm, "LeftForeArm", "mixamorig:LeftForeArm", "Bip001 L Forearm", "Bip001_L_Forearm", "左ひじ", "左肘", "LeftLowerArm", "leftLowerArm"),
        new(HumanoidBone.LeftHand, "LeftHand", "mixamorig:LeftHand", "Bip001 L Hand", "Bip001_L_Hand", "左手首", "LeftHand", "leftHand"),
    };

    public List<BoneMapping> rightArmBones = new()
    {
        new(HumanoidBone.RightShoulder, "RightShoulder", "mixamorig:RightShoulder", "Bip001 R Clavicle", "Bip001_R_Clavicle", "右肩", "RightShoulder", "rightShoulder"),
        new(HumanoidBone.RightUpperArm, "RightArm", "mixamorig:RightArm", "Bip001 R UpperArm", "Bip001_R_UpperArm", "右腕", "RightUpperArm", "rightUpperArm"),
        new(HumanoidBone.RightLowerArm, "RightForeArm", "mixamorig:RightForeArm", "Bip001 R Forearm", "Bip001_R_Forearm", "右ひじ", "右肘", "RightLowerArm", "rightLowerArm"),
        new(HumanoidBone.RightHand, "RightHand", "mixamorig:RightHand", "Bip001 R Hand", "Bip001_R_Hand", "右手首", "RightHand", "rightHand"),
    };

    /// <summary>
    /// The side may lead or trail (LeftEye, Eye_L), so each variant is written out whole; nothing
    /// here derives one from another.
    /// </summary>
    public List<BoneMapping> eyeBones = new()
    {
        new(HumanoidBone.LeftEye, "LeftEye", "mixamorig:LeftEye", "左目", "Eye_L", "eye_L", "Left Eye"),
        new(HumanoidBone.RightEye, "RightEye", "mixamorig:RightEye", "右目", "Eye_R", "eye_R", "Right Eye"),
    };

    /// <summary>
    /// Every mapping: core, left leg, right leg, left arm, right arm, eyes. Each list is read
    /// only when the sequence reaches it, so earlier edits to a later list are seen.
    /// </summary>
    public IEnumerable<BoneMapping> GetAllMappings()
    {
        // A list set to null counts as empty, but a null element is passed on. Adding to or
        // removing from the list being walked makes the next step throw InvalidOperationException.
        foreach (var m in coreBones ?? []) yield return m;
        foreach (var m in leftLegBones ?? []) yield return m;
        foreach (var m in rightLegBones ?? []) yield return m;
        foreach (var m in leftArmBones ?? []) yield return m;
        foreach (var m in rightArmBones ?? []) yield return m;
        foreach (var m in eyeBones ?? []) yield return m;
    }
}
