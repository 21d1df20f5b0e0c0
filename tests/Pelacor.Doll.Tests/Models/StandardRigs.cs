/*
 * Builds test skeletons in memory and states which of their bones should be picked for each
 * required humanoid slot. A style name goes through Build to one of three builders, which lay the
 * centre chain, add the two sides in a mirrored loop and then skin the result if asked; Expected
 * turns the same style name into the answer key. Nothing but the bone names links the two, so
 * renaming a bone in a builder means changing it in Expected as well. The skeletons also hold
 * bones that must not be chosen, such as end markers, a twist bone and IK targets.
 */
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Models;

/// <summary>
/// Skeletons in the naming styles of common tools, T-posed, Y up, facing +Z (the model's left at -X).
/// Each knows which of its bones should be found for each required humanoid bone.
/// </summary>
internal static class StandardRigs
{
    /// <summary>
    /// Constants, because the tests pass them as attribute arguments, which must be known at
    /// compile time.
    /// </summary>
    public const string Mixamo = "Mixamo";
    public const string Biped = "Biped";
    public const string Mmd = "MMD";

    /// <summary>
    /// An unknown style throws instead of giving an empty rig. With skinned false the bones carry
    /// no weights, so a test can show that names and structure are enough to find them.
    /// </summary>
    public static Rig Build(string style, Scene scene, bool skinned = true) => style switch
    {
        Mixamo => BuildMixamo(scene, skinned),
        Biped => BuildBiped(scene, skinned),
        Mmd => BuildMmd(scene, skinned),
        _ => throw new ArgumentOutOfRangeException(nameof(style)),
    };

    /// <summary>
    /// The names are matched by position, so their order must follow the array in Map: centre bones
    /// first, then left before right in each pair. Two swapped names still compile and only show up
    /// as a wrong expectation.
    /// </summary>
    public static IReadOnlyDictionary<HumanoidBone, string> Expected(string style) => style switch
    {
        Mixamo => Map("mixamorig:Hips", "mixamorig:Spine", "mixamorig:Head",
            "mixamorig:LeftUpLeg", "mixamorig:RightUpLeg", "mixamorig:LeftLeg", "mixamorig:RightLeg",
            "mixamorig:LeftFoot", "mixamorig:RightFoot", "mixamorig:LeftArm", "mixamorig:RightArm",
            "mixamorig:LeftForeArm", "mixamorig:RightForeArm", "mixamorig:LeftHand", "mixamorig:RightHand"),
        Biped => Map("Bip001 Pelvis", "Bip001 Spine", "Bip001 Head",
            "Bip001 L Thigh", "Bip001 R Thigh", "Bip001 L Calf", "Bip001 R Calf",
            "Bip001 L Foot", "Bip001 R Foot", "Bip001 L UpperArm", "Bip001 R UpperArm",
            "Bip001 L Forearm", "Bip001 R Forearm", "Bip001 L Hand", "Bip001 R Hand"),
        Mmd => Map("センター", "上半身", "頭",
            "左足", "右足", "左ひざ", "右ひざ", "左足首", "右足首",
            "左腕", "右腕", "左ひじ", "右ひじ", "左手首", "右手首"),
        _ => throw new ArgumentOutOfRangeException(nameof(style)),
    };

    private static IReadOnlyDictionary<HumanoidBone, string> Map(params string[] namesInRequiredOrder)
    {
        var bones = new[]
        {
            HumanoidBone.Hips, HumanoidBone.Spine, HumanoidBone.Head,
            HumanoidBone.LeftUpperLeg, HumanoidBone.RightUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.RightLowerLeg,
            HumanoidBone.LeftFoot, HumanoidBone.RightFoot, HumanoidBone.LeftUpperArm, HumanoidBone.RightUpperArm,
            HumanoidBone.LeftLowerArm, HumanoidBone.RightLowerArm, HumanoidBone.LeftHand, HumanoidBone.RightHand,
        };
        // Zip stops at the shorter list: with 14 names the right hand would be dropped without an
        // error, and a test looping over the result would check one bone fewer.
        return bones.Zip(namesInRequiredOrder).ToDictionary(p => p.First, p => p.Second);
    }

    /// <summary>
    /// The comparison respects case, and the IK marker is written in full-width letters as in the
    /// MMD bone names here, so a plain ASCII "IK" does not match.
    /// </summary>
    private static bool LooksAuxiliary(string name) =>
        name.Contains("End", StringComparison.Ordinal) || name.Contains("Nub", StringComparison.Ordinal) ||
        name.Contains("ＩＫ", StringComparison.Ordinal);

    private static Rig BuildMixamo(Scene scene, bool skinned)
    {
        var rig = new Rig(scene, "MixamoModel");
        const string p = "mixamorig:";
        // Offsets are relative to the parent, so heights add up along a chain: hips 1.0, spine
        // 1.1, then 1.22, 1.34, neck 1.49 and head 1.59.
        rig.Add(p + "Hips", null, new(0, 1.0f, 0));
        rig.Bones(
            (p + "Spine", p + "Hips", 0, 0.1f, 0),
            (p + "Spine1", p + "Spine", 0, 0.12f, 0),
            (p + "Spine2", p + "Spine1", 0, 0.12f, 0),
            (p + "Neck", p + "Spine2", 0, 0.15f, 0),
            (p + "Head", p + "Neck", 0, 0.1f, 0),
            (p + "HeadTop_End", p + "Head", 0, 0.2f, 0));
        // One list serves both sides, with sx mirroring the X offsets; the left takes -1 because
        // the model faces +Z. The loop follows the centre chain because the shoulders and legs
        // name bones from it as parents.
        foreach (var (side, sx) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            rig.Bones(
                (p + side + "Shoulder", p + "Spine2", sx * 0.05f, 0.12f, 0),
                (p + side + "Arm", p + side + "Shoulder", sx * 0.12f, 0, 0),
                (p + side + "ForeArm", p + side + "Arm", sx * 0.27f, 0, 0),
                (p + side + "Hand", p + side + "ForeArm", sx * 0.25f, 0, 0),
                (p + side + "HandIndex1", p + side + "Hand", sx * 0.09f, 0, 0.02f),
                (p + side + "HandIndex2", p + side + "HandIndex1", sx * 0.03f, 0, 0),
                (p + side + "HandIndex3", p + side + "HandIndex2", sx * 0.02f, 0, 0),
                (p + side + "HandIndex4", p + side + "HandIndex3", sx * 0.02f, 0, 0),
                (p + side + "HandThumb1", p + side + "Hand", sx * 0.03f, 0, 0.03f),
                (p + side + "HandThumb2", p + side + "HandThumb1", sx * 0.03f, 0, 0.01f),
                (p + side + "UpLeg", p + "Hips", sx * 0.09f, -0.05f, 0),
                (p + side + "Leg", p + side + "UpLeg", 0, -0.42f, 0),
                (p + side + "Foot", p + side + "Leg", 0, -0.42f, 0),
                (p + side + "ToeBase", p + side + "Foot", 0, -0.08f, 0.12f),
                (p + side + "Toe_End", p + side + "ToeBase", 0, 0, 0.06f));
        }
        // The predicate names the bones to leave out, here HeadTop_End and the two Toe_End
        // markers. Finger tips such as HandIndex4 do not match it and stay skinned.
        if (skinned) rig.SkinAllBut(LooksAuxiliary);
        return rig;
    }

    private static Rig BuildBiped(Scene scene, bool skinned)
    {
        var rig = new Rig(scene, "BipedModel");
        // The top bone and the pelvis below it share one position, so they can only be told apart
        // by name, structure and weights.
        rig.Add("Bip001", null, new(0, 1.0f, 0));
        rig.Bones(
            ("Bip001 Pelvis", "Bip001", 0, 0, 0),
            ("Bip001 Spine", "Bip001 Pelvis", 0, 0.1f, 0),
            ("Bip001 Spine1", "Bip001 Spine", 0, 0.15f, 0),
            ("Bip001 Neck", "Bip001 Spine1", 0, 0.25f, 0),
            ("Bip001 Head", "Bip001 Neck", 0, 0.1f, 0),
            ("Bip001 HeadNub", "Bip001 Head", 0, 0.2f, 0));
        foreach (var (s, sx) in new[] { ("L", -1f), ("R", 1f) })
        {
            // Side bones share this prefix, trailing space included, so "Bip001 L " plus "Thigh"
            // gives the "Bip001 L Thigh" that Expected lists.
            string b = "Bip001 " + s + " ";
            rig.Bones(
                (b + "Clavicle", "Bip001 Neck", sx * 0.05f, -0.02f, 0),
                (b + "UpperArm", b + "Clavicle", sx * 0.12f, 0, 0),
                (b + "Forearm", b + "UpperArm", sx * 0.27f, 0, 0),
                (b + "Hand", b + "Forearm", sx * 0.25f, 0, 0),
                (b + "Finger0", b + "Hand", sx * 0.03f, 0, 0.03f),
                (b + "Finger01", b + "Finger0", sx * 0.03f, 0, 0),
                (b + "Finger0Nub", b + "Finger01", sx * 0.02f, 0, 0),
                (b + "Finger1", b + "Hand", sx * 0.09f, 0, 0.02f),
                (b + "Finger11", b + "Finger1", sx * 0.03f, 0, 0),
                (b + "Finger1Nub", b + "Finger11", sx * 0.02f, 0, 0),
                // Biped hangs the thighs off the first spine bone.
                (b + "Thigh", "Bip001 Spine", sx * 0.09f, -0.15f, 0),
                (b + "Calf", b + "Thigh", 0, -0.42f, 0),
                (b + "Foot", b + "Calf", 0, -0.42f, 0),
                (b + "Toe0", b + "Foot", 0, -0.08f, 0.12f),
                (b + "Toe0Nub", b + "Toe0", 0, 0, 0.06f));
        }
        // The top bone gets no weight while the pelvis does, which favours the pelvis as hips when
        // the rig is skinned.
        if (skinned) rig.SkinAllBut(n => n == "Bip001" || LooksAuxiliary(n));
        return rig;
    }

    private static Rig BuildMmd(Scene scene, bool skinned)
    {
        var rig = new Rig(scene, "MMDModel");
        // The centre bone is the expected hips. Both the upper body and the lower body hang from
        // it, so the legs reach it only through 下半身, which is itself not an expected bone.
        rig.Add("センター", null, new(0, 0.9f, 0));
        rig.Bones(
            ("上半身", "センター", 0, 0.1f, 0),
            ("上半身2", "上半身", 0, 0.15f, 0),
            ("首", "上半身2", 0, 0.25f, 0),
            ("頭", "首", 0, 0.1f, 0),
            ("下半身", "センター", 0, 0.05f, 0));
        foreach (var (s, sx) in new[] { ("左", -1f), ("右", 1f) })
        {
            // The twist bone 腕捩 sits beside the elbow under the upper arm, about halfway along it,
            // so the upper arm has two children. 足ＩＫ has no named parent and stands apart from the
            // leg it resembles, at the ankle's X.
            rig.Bones(
                (s + "肩", "上半身2", sx * 0.05f, 0.2f, 0),
                (s + "腕", s + "肩", sx * 0.12f, 0, 0),
                (s + "腕捩", s + "腕", sx * 0.13f, 0, 0),
                (s + "ひじ", s + "腕", sx * 0.27f, 0, 0),
                (s + "手首", s + "ひじ", sx * 0.25f, 0, 0),
                (s + "親指１", s + "手首", sx * 0.03f, 0, 0.03f),
                (s + "親指２", s + "親指１", sx * 0.03f, 0, 0),
                (s + "足", "下半身", sx * 0.09f, -0.1f, 0),
                (s + "ひざ", s + "足", 0, -0.4f, 0),
                (s + "足首", s + "ひざ", 0, -0.4f, 0),
                (s + "つま先", s + "足首", 0, -0.08f, 0.12f),
                (s + "足ＩＫ", null, sx * 0.09f, 0.08f, 0),
                (s + "つま先ＩＫ", s + "足ＩＫ", 0, -0.08f, 0.12f));
        }
        // The centre bone is left without weight here, so it has to be found as hips although its
        // neighbours are skinned.
        if (skinned) rig.SkinAllBut(n => n == "センター" || LooksAuxiliary(n));
        return rig;
    }
}
