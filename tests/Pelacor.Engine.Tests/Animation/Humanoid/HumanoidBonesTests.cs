/*
 * Pins down the fixed facts about the humanoid bones that HumanoidBones offers: their VRM names,
 * the older VRM 0.x thumb names, which bones are required, and the parent of a bone. The tests
 * share no state and need no scene, since they only query static members. Expected values are
 * written out by hand, so a change to the enum or its tables shows up here.
 */
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Animation.Humanoid;

public class HumanoidBonesTests
{
    /// <summary>
    /// Each row is checked in both directions, from bone to name and back, so the two lookups
    /// cannot drift apart for these bones.
    /// </summary>
    [Theory]
    [InlineData(HumanoidBone.Hips, "hips")]
    [InlineData(HumanoidBone.UpperChest, "upperChest")]
    [InlineData(HumanoidBone.LeftUpperArm, "leftUpperArm")]
    [InlineData(HumanoidBone.RightToes, "rightToes")]
    [InlineData(HumanoidBone.LeftEye, "leftEye")]
    [InlineData(HumanoidBone.Jaw, "jaw")]
    [InlineData(HumanoidBone.RightThumbMetacarpal, "rightThumbMetacarpal")]
    [InlineData(HumanoidBone.LeftLittleDistal, "leftLittleDistal")]
    public void Bones_carry_their_vrm_names_both_ways(HumanoidBone bone, string name)
    {
        Assert.Equal(name, HumanoidBones.VrmName(bone));
        Assert.True(HumanoidBones.TryFromVrmName(name, out var back));
        Assert.Equal(bone, back);
    }

    /// <summary>
    /// Only the thumb is shifted: the old "Proximal" means the metacarpal and the old
    /// "Intermediate" the proximal joint, while "Distal" stays. Other fingers and the body keep
    /// their names, as the index and hips rows show.
    /// </summary>
    [Theory]
    [InlineData("leftThumbProximal", HumanoidBone.LeftThumbMetacarpal)]
    [InlineData("leftThumbIntermediate", HumanoidBone.LeftThumbProximal)]
    [InlineData("leftThumbDistal", HumanoidBone.LeftThumbDistal)]
    [InlineData("rightIndexIntermediate", HumanoidBone.RightIndexIntermediate)]
    [InlineData("hips", HumanoidBone.Hips)]
    public void Vrm0_thumbs_are_counted_one_joint_further_out(string name, HumanoidBone expected)
    {
        Assert.True(HumanoidBones.TryFromVrm0Name(name, out var bone));
        Assert.Equal(expected, bone);
    }

    /// <summary>
    /// Null and empty names must give false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Hips")] // exact case
    [InlineData("leftThumbIntermediate")] // VRM 0.x only
    [InlineData("")]
    [InlineData(null)]
    public void Unknown_vrm_names_are_refused(string? name) => Assert.False(HumanoidBones.TryFromVrmName(name, out _));

    [Fact]
    public void There_are_55_bones_of_which_15_are_required()
    {
        Assert.Equal(55, HumanoidBones.All.Count());
        Assert.Equal(15, HumanoidBones.Required.Count);
        // Ties the Required set to IsRequired for all 55 bones, so the two answers cannot
        // disagree.
        Assert.All(HumanoidBones.All, b => Assert.Equal(HumanoidBones.Required.Contains(b), HumanoidBones.IsRequired(b)));
    }

    /// <summary>
    /// This is the parent in the full skeleton, whether or not a model has it: Neck answers
    /// UpperChest although that bone is optional. Hips is the top and has none.
    /// </summary>
    [Theory]
    [InlineData(HumanoidBone.Hips, null)]
    [InlineData(HumanoidBone.Spine, HumanoidBone.Hips)]
    [InlineData(HumanoidBone.Neck, HumanoidBone.UpperChest)]
    [InlineData(HumanoidBone.LeftUpperLeg, HumanoidBone.Hips)]
    [InlineData(HumanoidBone.RightToes, HumanoidBone.RightFoot)]
    [InlineData(HumanoidBone.LeftShoulder, HumanoidBone.UpperChest)]
    [InlineData(HumanoidBone.RightHand, HumanoidBone.RightLowerArm)]
    [InlineData(HumanoidBone.LeftThumbMetacarpal, HumanoidBone.LeftHand)]
    [InlineData(HumanoidBone.LeftThumbDistal, HumanoidBone.LeftThumbProximal)]
    [InlineData(HumanoidBone.RightLittleProximal, HumanoidBone.RightHand)]
    [InlineData(HumanoidBone.RightLittleDistal, HumanoidBone.RightLittleIntermediate)]
    [InlineData(HumanoidBone.Jaw, HumanoidBone.Head)]
    public void Each_bone_knows_its_humanoid_parent(HumanoidBone bone, HumanoidBone? parent) =>
        Assert.Equal(parent, HumanoidBones.Parent(bone));

    [Fact]
    public void The_nearest_present_parent_skips_optional_bones()
    {
        // Only the required bones are present, so the search from LeftUpperArm climbs past the
        // shoulder and chest bones, and from Head past Neck and the chest bones, until it meets
        // Spine. Hips gives null because nothing stands above it.
        var present = new HashSet<HumanoidBone>(HumanoidBones.Required);
        Assert.Equal(HumanoidBone.Spine, HumanoidBones.NearestParent(HumanoidBone.LeftUpperArm, present.Contains));
        Assert.Equal(HumanoidBone.Spine, HumanoidBones.NearestParent(HumanoidBone.Head, present.Contains));
        Assert.Null(HumanoidBones.NearestParent(HumanoidBone.Hips, present.Contains));
    }
}
