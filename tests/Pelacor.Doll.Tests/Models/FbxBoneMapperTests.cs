/*
 * Checks how a rig's transforms become a humanoid avatar and how the source tool is told from the
 * names in the model. Each test builds a rig, renames, moves or destroys nodes to bring about one
 * outcome, and then compares the avatar, the error text and the logged lines. The stages fail in
 * different ways: a missing bone gives an empty error and an error line, a wrong hierarchy puts
 * its message in both, and a refused avatar build logs a warning. A null error means success, so
 * null and the empty string must stay distinct.
 */
using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Models;

public class FbxBoneMapperTests
{
    /// <summary>
    /// The tests compare the whole content of this sink, so a new log line on a tested path breaks
    /// them even when the avatar is right.
    /// </summary>
    private readonly RingLogSink _log = new(256);
    private readonly Scene _scene;

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with its own sink and
    /// scene, and no log line carries over.
    /// </summary>
    public FbxBoneMapperTests()
    {
        var log = new EngineLog();
        log.AddSink(_log);
        _scene = new Scene(log, 1);
    }

    /// <summary>
    /// Evaluated anew on each read, so it must be read after the call under test. The pairs compare
    /// by value with the expected tuples.
    /// </summary>
    private IEnumerable<(LogLevel, string)> Lines => _log.Entries.Select(e => (e.Level, e.Message));

    [Theory]
    [InlineData(StandardRigs.Mixamo, false)]
    [InlineData(StandardRigs.Biped, false)]
    [InlineData(StandardRigs.Mmd, true)] // "センター" is a mapped bone
    public void A_complete_rig_becomes_a_humanoid_avatar_named_after_its_root(string style, bool translationFreedom)
    {
        var rig = StandardRigs.Build(style, _scene);
        var avatar = FbxBoneMapper.CreateHumanoidAvatar(rig.Root, out var error);

        Assert.NotNull(avatar);
        Assert.Null(error);
        Assert.Equal(rig.Root.SceneObject.Name + "_Avatar", avatar.Name);
        Assert.True(avatar.IsValid);
        Assert.True(avatar.IsHuman);
        var d = avatar.Description!;
        // Sequences are compared in order, so the human bones must follow RequiredBones, and
        // Expected(style) must list its names in that same order.
        Assert.Equal(UniversalBoneAnalyzer.RequiredBones, d.HumanBones.Select(b => b.Bone));
        Assert.Equal(StandardRigs.Expected(style).Values, d.HumanBones.Select(b => b.BoneName));
        Assert.All(d.HumanBones, b => Assert.Equal(HumanLimit.Default, b.Limit));
        Assert.Equal(translationFreedom, d.HasTranslationFreedom);
        Assert.Equal((0.5f, 0.5f, 0.5f, 0.5f), (d.UpperArmTwist, d.LowerArmTwist, d.UpperLegTwist, d.LowerLegTwist));
        Assert.Equal((0.05f, 0.05f, 0f), (d.ArmStretch, d.LegStretch, d.FeetSpacing));
        // A successful conversion logs nothing, not even a warning.
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Human_names_are_spelled_in_the_engines_humanoid_names()
    {
        var rig = StandardRigs.Build(StandardRigs.Mixamo, _scene);
        var avatar = FbxBoneMapper.CreateHumanoidAvatar(rig.Root, out _)!;
        Assert.Equal(
            ["Hips", "Spine", "Head", "LeftUpperLeg", "RightUpperLeg", "LeftLowerLeg", "RightLowerLeg", "LeftFoot", "RightFoot",
             "LeftUpperArm", "RightUpperArm", "LeftLowerArm", "RightLowerArm", "LeftHand", "RightHand"],
            avatar.Description!.HumanBones.Select(b => b.HumanName));
    }

    [Fact]
    public void The_current_pose_of_every_transform_becomes_the_reference_pose()
    {
        var rig = StandardRigs.Build(StandardRigs.Mixamo, _scene);
        // The turn is set before the skeleton is read, so a pose taken from the rig's build state
        // instead of its current local rotation would fail here.
        rig["mixamorig:LeftArm"].LocalEulerAngles = new(0, 0, -45);
        rig["mixamorig:LeftArm"].SceneObject.SetActive(false);
        var skeleton = FbxBoneMapper.CreateSkeletonBones(rig.Root);

        // The root itself comes first and the hips directly after it, so the list starts at the
        // model and not at the first bone.
        Assert.Equal(rig.Root.SceneObject.Name, skeleton[0].Name);
        Assert.Equal("mixamorig:Hips", skeleton[1].Name);
        var arm = skeleton.Single(s => s.Name == "mixamorig:LeftArm");
        Assert.Equal(rig["mixamorig:LeftArm"].LocalRotation, arm.Rotation);
        Assert.Equal(rig["mixamorig:LeftArm"].LocalPosition, arm.Position);
        Assert.Contains(skeleton, s => s.Name == "mixamorig:LeftHandIndex4"); // under an inactive arm
    }

    [Fact]
    public void Fourteen_of_fifteen_bones_give_no_avatar_and_an_empty_message()
    {
        var rig = StandardRigs.Build(StandardRigs.Mixamo, _scene);
        // The removal must be immediate because the analysis runs on the next line; one of the 15
        // required bones is then gone, hence 14/15 in the log.
        _scene.DestroyImmediate(rig["mixamorig:LeftHand"].SceneObject);

        Assert.Null(FbxBoneMapper.CreateHumanoidAvatar(rig.Root, out var error));
        Assert.Equal("", error);
        Assert.Equal([(LogLevel.Error, "[FbxBoneMapper] 骨骼不完整: 找到 14/15 个必需骨骼")], Lines);
    }

    [Fact]
    public void A_spine_outside_the_hips_gives_no_avatar_and_the_hierarchy_message()
    {
        var rig = StandardRigs.Build(StandardRigs.Mixamo, _scene);
        // The spine now hangs beside the hips. All bones can still be found, so the count passes
        // and only the parent check can refuse the rig.
        rig["mixamorig:Spine"].SetParent(rig.Root);

        Assert.Null(FbxBoneMapper.CreateHumanoidAvatar(rig.Root, out var error));
        Assert.Equal("模型骨骼层级错误", error);
        Assert.Equal([(LogLevel.Error, "[FbxBoneMapper] 骨骼验证失败: 模型骨骼层级错误")], Lines);
    }

    [Fact]
    public void One_transform_found_for_two_bones_is_refused_by_the_avatar_build()
    {
        // Without "LeftUpLeg", "LeftLeg" is an exact alias of both leg bones and comes first.
        var rig = StandardRigs.Build(StandardRigs.Mixamo, _scene, skinned: false);
        // The rig's indexer keeps the names given when it was built: after these renames
        // rig["mixamorig:LeftLeg"] is still the lower leg, though its object is called "LeftKnee".
        rig["mixamorig:LeftUpLeg"].SceneObject.Name = "LeftLeg";
        rig["mixamorig:LeftLeg"].SceneObject.Name = "LeftKnee";
        var result = UniversalBoneAnalyzer.AnalyzeByTables(rig.Root);
        // The tables accept one transform for two bones, so this check passes and the refusal is
        // left to the avatar build.
        Assert.True(result.IsHumanoidCompatible);
        Assert.Same(result.MappedBones[HumanoidBone.LeftUpperLeg], result.MappedBones[HumanoidBone.LeftLowerLeg]);

        Assert.Null(FbxBoneMapper.BuildAvatar(rig.Root, result.MappedBones));
        Assert.Equal([(LogLevel.Warning, "[FbxBoneMapper] Avatar创建失败或不是Humanoid")], Lines);

        // The whole analysis reads "LeftKnee" as the lower leg and takes the rest from the shape.
        var full = UniversalBoneAnalyzer.Analyze(rig.Root);
        Assert.Same(rig["mixamorig:LeftLeg"], full.MappedBones[HumanoidBone.LeftLowerLeg]);
        Assert.Same(rig["mixamorig:LeftUpLeg"], full.MappedBones[HumanoidBone.LeftUpperLeg]);
        Assert.NotNull(FbxBoneMapper.CreateHumanoidAvatar(rig.Root, out var error));
        Assert.Null(error);
    }

    [Fact]
    public void A_human_bone_name_used_twice_in_the_model_is_refused_by_the_avatar_build()
    {
        var rig = StandardRigs.Build(StandardRigs.Mixamo, _scene);
        // The copy sits directly under the root. Only the build's warning is logged, which shows
        // that the analysis accepted the rig and the doubled name stopped the build.
        _scene.CreateObject("mixamorig:Head", rig.Root); // a stray copy, after the real head in order
        Assert.Null(FbxBoneMapper.CreateHumanoidAvatar(rig.Root, out _));
        Assert.Equal([(LogLevel.Warning, "[FbxBoneMapper] Avatar创建失败或不是Humanoid")], Lines);
    }

    [Fact]
    public void No_model_gives_no_avatar_without_throwing()
    {
        Assert.Null(FbxBoneMapper.CreateHumanoidAvatar(null, out var error));
        Assert.Equal("", error);
    }

    /// <summary>
    /// The first value is the expected tool, the rest are node names added in that order under the
    /// root. In the mixed rows the name that decides stands first.
    /// </summary>
    [Theory]
    [InlineData("VRM", "J_Bip_C_Hips", "mixamorig:Hips")] // the first rule wins
    [InlineData("Mixamo", "mixamorig:Hips", "Bip001 Pelvis")]
    [InlineData("3ds Max Biped", "Bip001", "センター")]
    [InlineData("3ds Max Biped", "Bip001_Pelvis")]
    [InlineData("MMD/日文", "センター")]
    [InlineData("MMD/日文", "上半身", "joint_Torso")]
    [InlineData("MMD/joint风格", "joint_Torso", "hips")]
    [InlineData("Blender", "hips", "spine")]
    [InlineData("Blender", "spine")]
    [InlineData("Unknown", "Hips", "Spine")] // case matters
    [InlineData("Unknown", "j_bip_c_hips", "MIXAMORIG:Hips")]
    [InlineData("Unknown", "上半身2")] // equality, not a prefix
    public void The_source_tool_is_told_by_the_first_telling_name(string expected, params string[] names)
    {
        // "Model" matches no rule, as the Unknown rows show, so the result comes from the added
        // names alone.
        var rig = new Rig(_scene, "Model");
        foreach (var n in names) rig.Add(n, null);
        Assert.Equal(expected, FbxBoneMapper.DetectFbxSource(rig.Root));
    }

    [Fact]
    public void The_root_and_inactive_objects_count_for_the_source()
    {
        // This rig has no node but its root, so the prefix can be found only if the root's own
        // name is checked.
        Assert.Equal("Mixamo", FbxBoneMapper.DetectFbxSource(new Rig(_scene, "mixamorig:Root").Root));
        var rig = new Rig(_scene, "Model");
        // The telling name lies below an inactive parent, so a search that skips inactive branches
        // would return "Unknown".
        rig.Add("Hidden", null).SceneObject.SetActive(false);
        rig.Add("Bip001 Pelvis", "Hidden");
        Assert.Equal("3ds Max Biped", FbxBoneMapper.DetectFbxSource(rig.Root));
        Assert.Equal("Unknown", FbxBoneMapper.DetectFbxSource(null));
    }
}
