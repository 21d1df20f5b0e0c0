/*
 * Checks the default bone-name profile: which bones it yields, in what order, and how many names
 * each has. The order of both lists matters, since names run from the most to the least preferred.
 * The last test steps through GetAllMappings by hand to show that it reads each list only when it
 * gets there.
 */
using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Models;

public class FbxBoneMappingProfileTests
{
    [Fact]
    public void A_fresh_profile_yields_all_23_mappings_in_list_order()
    {
        var profile = new FbxBoneMappingProfile();
        var bones = profile.GetAllMappings().Select(m => m.humanBodyBone).ToList();

        Assert.Equal(23, bones.Count); // 5 core, 4 per limb, 2 eyes
        Assert.Equal(
            [
                HumanoidBone.Hips, HumanoidBone.Spine, HumanoidBone.Chest, HumanoidBone.Neck, HumanoidBone.Head,
                HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot, HumanoidBone.LeftToes,
                HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot, HumanoidBone.RightToes,
                HumanoidBone.LeftShoulder, HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand,
                HumanoidBone.RightShoulder, HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand,
                HumanoidBone.LeftEye, HumanoidBone.RightEye,
            ],
            bones);
        Assert.Equal("Default", profile.profileName);
        Assert.Equal("标准Humanoid骨骼映射", profile.description);
    }

    [Theory]
    [InlineData(HumanoidBone.Hips, 10, "Hips", "Root")]
    [InlineData(HumanoidBone.Chest, 9, "Chest", "Spine2")]
    [InlineData(HumanoidBone.LeftFoot, 8, "LeftFoot", "leftFoot")] // "LeftFoot" twice, as listed
    [InlineData(HumanoidBone.LeftToes, 8, "LeftToeBase", "leftToes")]
    [InlineData(HumanoidBone.RightLowerArm, 8, "RightForeArm", "rightLowerArm")]
    [InlineData(HumanoidBone.RightEye, 6, "RightEye", "Right Eye")]
    public void Default_names_run_from_the_most_preferred(HumanoidBone bone, int count, string first, string last)
    {
        // Single also fails if a bone were mapped twice.
        var names = new FbxBoneMappingProfile().GetAllMappings().Single(m => m.humanBodyBone == bone).possibleNames;
        Assert.Equal(count, names.Count);
        Assert.Equal(first, names[0]);
        Assert.Equal(last, names[^1]);
    }

    [Fact]
    public void Lists_are_read_as_the_sequence_reaches_them()
    {
        var profile = new FbxBoneMappingProfile { leftLegBones = new() };
        // One step leaves the sequence inside the core list, so the eye list replaced below has
        // not been read yet.
        using var e = profile.GetAllMappings().GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.Equal(HumanoidBone.Hips, e.Current.humanBodyBone);

        profile.eyeBones = [new FbxBoneMappingProfile.BoneMapping(HumanoidBone.Jaw, "Jaw")];
        var rest = new List<HumanoidBone>();
        while (e.MoveNext()) rest.Add(e.Current.humanBodyBone);

        // Hips is already consumed, so 4 core bones remain, then 4 for the right leg, 4 for each
        // arm and the single Jaw: 17.
        Assert.Equal(4 + 4 + 4 + 4 + 1, rest.Count); // the empty left leg list is skipped
        // Indexes 0 to 3 hold the remaining core bones; with the left leg empty, the right leg
        // starts at 4.
        Assert.Equal(HumanoidBone.RightUpperLeg, rest[4]);
        Assert.Equal(HumanoidBone.Jaw, rest[^1]);
    }
}
