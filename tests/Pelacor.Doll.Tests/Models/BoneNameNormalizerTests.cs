/*
 * Pins how joint names written in many rigging conventions are read as humanoid bones. Classify
 * turns a raw name into a bone or null, and Normalize turns it into a spelling that the alias
 * tables of UniversalBoneAnalyzer can match. One theory covers names that must resolve, one covers
 * lookalikes that must not, and the last feeds normalised names back into the analyzer's scoring,
 * so the two classes are held to the same vocabulary.
 */
using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Models;

public class BoneNameNormalizerTests
{
    /// <summary>
    /// Rows isolate one obstacle at a time: "forearm.L.001" still reads as the left lower arm with
    /// a numeric suffix after its side marker, and "mixamorig7:Hips" loses a numbered namespace.
    /// </summary>
    [Theory]
    // side markers in every position and spelling
    [InlineData("upper_arm.L", HumanoidBone.LeftUpperArm)]
    [InlineData("upperarm_r", HumanoidBone.RightUpperArm)]
    [InlineData("Bip01 L UpperArm", HumanoidBone.LeftUpperArm)]
    [InlineData("Bip001_R_Forearm", HumanoidBone.RightLowerArm)]
    [InlineData("L_Thigh", HumanoidBone.LeftUpperLeg)]
    [InlineData("LeftUpperLeg", HumanoidBone.LeftUpperLeg)]
    [InlineData("leftupperleg", HumanoidBone.LeftUpperLeg)]
    [InlineData("lShldrBend", HumanoidBone.LeftUpperArm)]
    [InlineData("rForearmBend", HumanoidBone.RightLowerArm)]
    [InlineData("Hand_Left", HumanoidBone.LeftHand)]
    [InlineData("左腕", HumanoidBone.LeftUpperArm)]
    [InlineData("右足首", HumanoidBone.RightFoot)]
    [InlineData("腕_R", HumanoidBone.RightUpperArm)]
    // namespaces, tool prefixes, numbers and duplicates
    [InlineData("mixamorig:LeftForeArm", HumanoidBone.LeftLowerArm)]
    [InlineData("mixamorig7:Hips", HumanoidBone.Hips)]
    [InlineData("Armature|spine", HumanoidBone.Spine)]
    [InlineData("DEF-shin.L", HumanoidBone.LeftLowerLeg)]
    [InlineData("ORG-hand.R", HumanoidBone.RightHand)]
    [InlineData("CC_Base_L_Upperarm", HumanoidBone.LeftUpperArm)]
    [InlineData("J_Bip_C_UpperChest", HumanoidBone.UpperChest)]
    [InlineData("spine_01", HumanoidBone.Spine)]
    [InlineData("forearm.L.001", HumanoidBone.LeftLowerArm)]
    [InlineData("LowerLeg.L.34", HumanoidBone.LeftLowerLeg)]
    // body words of each convention
    [InlineData("calf_l", HumanoidBone.LeftLowerLeg)]
    [InlineData("R_Knee", HumanoidBone.RightLowerLeg)]
    [InlineData("L_Ankle", HumanoidBone.LeftFoot)]
    [InlineData("R_Wrist", HumanoidBone.RightHand)]
    [InlineData("L_Elbow", HumanoidBone.LeftLowerArm)]
    [InlineData("lCollar", HumanoidBone.LeftShoulder)]
    [InlineData("clavicle_r", HumanoidBone.RightShoulder)]
    [InlineData("pelvis", HumanoidBone.Hips)]
    [InlineData("abdomenLower", HumanoidBone.Spine)]
    [InlineData("CC_Base_Waist", HumanoidBone.Spine)]
    [InlineData("ball_l", HumanoidBone.LeftToes)]
    [InlineData("LeftHip", HumanoidBone.LeftUpperLeg)] // a sided hip is the top of a leg
    public void Names_of_every_convention_read_as_their_bone(string name, HumanoidBone bone)
    {
        Assert.Equal(bone, BoneNameNormalizer.Classify(name));
    }

    [Theory]
    [InlineData("LeftHandIndex1")] // fingers are not hands
    [InlineData("upperarm_twist_01_l")]
    [InlineData("ik_hand_l")]
    [InlineData("LeftHand_IK")]
    [InlineData("HeadTop_End")]
    [InlineData("Bip01")]
    [InlineData("J_Sec_L_Bust1")]
    [InlineData("DEF-pelvis.L")] // a sided pelvis is a helper
    [InlineData("Left_Right_Arm")] // two sides
    [InlineData("Squish.TopH")]
    [InlineData("Bone.001")]
    [InlineData("左足ＩＫ")]
    [InlineData("")]
    [InlineData(null)]
    public void Names_that_are_not_body_bones_read_as_none(string? name)
    {
        // Null means "no body bone", so a finger, twist or IK joint must not fall back to the
        // nearest limb: "LeftHandIndex1" is not LeftHand.
        Assert.Null(BoneNameNormalizer.Classify(name));
        // A name that is not understood comes back unchanged, and null comes back as an empty
        // string, so the result is usable as a string either way.
        Assert.Equal(name ?? "", BoneNameNormalizer.Normalize(name));
    }

    [Theory]
    [InlineData("thigh.L", "J_Bip_L_UpperLeg")]
    [InlineData("LeftLeg", "LeftLeg")] // the tables weigh "LeftLeg" for both leg bones
    [InlineData("leg_r", "RightLeg")]
    [InlineData("head", "J_Bip_C_Head")]
    public void Normalised_names_are_names_the_tables_know(string name, string expected)
    {
        Assert.Equal(expected, BoneNameNormalizer.Normalize(name));
        // The score must be a full 1 against the aliases of the classified bone. When Classify
        // returns null, the first letter of the expected name picks a lower leg: "LeftLeg" gives
        // the left one, "RightLeg" the right. A "J_Bip_" name starts with neither side letter, so
        // its row relies on Classify finding the bone.
        Assert.Equal(1f, UniversalBoneAnalyzer.CalculateNameMatchScore(
            expected, UniversalBoneAnalyzer.BoneAliases[BoneNameNormalizer.Classify(name) ?? (expected[0] == 'L' ? HumanoidBone.LeftLowerLeg : HumanoidBone.RightLowerLeg)],
            HumanoidBone.Hips));
    }
}
