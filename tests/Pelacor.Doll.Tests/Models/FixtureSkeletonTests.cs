using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Models;

/// <summary>
/// The analyzer on real exported skeletons whose names follow none of the tools its tables know:
/// first the tables alone, then the whole analysis with read names and the skeleton's shape.
/// </summary>
public class FixtureSkeletonTests
{
    private readonly Scene _scene = new(new EngineLog(), 1);

    private Transform Load(string file) => GltfSkeleton.Load(_scene, Fixtures.File("models/gltf/" + file));

    private static Dictionary<HumanoidBone, string> Paths(BoneValidationResult r) =>
        r.MappedBones.ToDictionary(kv => kv.Key, kv => kv.Value.PathFrom(kv.Value.Root));

    public static TheoryData<string, bool, string, string[]> Skeletons => new()
    {
        // Legs and arms named "UpperLeg.L" match no alias or keyword group; the spine alias "Torso"
        // sits under "Abdomen", not under the hips, so the hierarchy check fails.
        {
            "robot.glb", false, "模型骨骼层级错误",
            [
                "Hips=RobotArmature/Bone/Body/Hips",
                "Spine=RobotArmature/Bone/Body/Hips/Abdomen/Torso",
                "Head=RobotArmature/Bone/Body/Hips/Abdomen/Torso/Neck/Head",
            ]
        },
        // Only "torso" is a known word; the first of three equal torso joints wins.
        { "RiggedFigure.glb", true, "", ["Spine=Z_UP/Armature/torso_joint_1"] },
        // A quadruped: no hips alias ("b_Hip_01" is not "hips"), and "LeftLeg" names both leg bones,
        // so the first leg bone is taken for the upper and the lower leg.
        {
            "Fox.glb", true, "",
            [
                "Spine=root/_rootJoint/b_Root_00/b_Hip_01/b_Spine01_02",
                "Head=root/_rootJoint/b_Root_00/b_Hip_01/b_Spine01_02/b_Spine02_03/b_Neck_04/b_Head_05",
                "LeftUpperLeg=root/_rootJoint/b_Root_00/b_Hip_01/b_LeftLeg01_015",
                "RightUpperLeg=root/_rootJoint/b_Root_00/b_Hip_01/b_RightLeg01_019",
                "LeftLowerLeg=root/_rootJoint/b_Root_00/b_Hip_01/b_LeftLeg01_015",
                "RightLowerLeg=root/_rootJoint/b_Root_00/b_Hip_01/b_RightLeg01_019",
                "LeftFoot=root/_rootJoint/b_Root_00/b_Hip_01/b_LeftLeg01_015/b_LeftLeg02_016/b_LeftFoot01_017",
                "RightFoot=root/_rootJoint/b_Root_00/b_Hip_01/b_RightLeg01_019/b_RightLeg02_020/b_RightFoot01_021",
                "LeftUpperArm=root/_rootJoint/b_Root_00/b_Hip_01/b_Spine01_02/b_Spine02_03/b_LeftUpperArm_09",
                "RightUpperArm=root/_rootJoint/b_Root_00/b_Hip_01/b_Spine01_02/b_Spine02_03/b_RightUpperArm_06",
                "LeftLowerArm=root/_rootJoint/b_Root_00/b_Hip_01/b_Spine01_02/b_Spine02_03/b_LeftUpperArm_09/b_LeftForeArm_010",
                "RightLowerArm=root/_rootJoint/b_Root_00/b_Hip_01/b_Spine01_02/b_Spine02_03/b_RightUpperArm_06/b_RightForeArm_07",
                "LeftHand=root/_rootJoint/b_Root_00/b_Hip_01/b_Spine01_02/b_Spine02_03/b_LeftUpperArm_09/b_LeftForeArm_010/b_LeftHand_011",
                "RightHand=root/_rootJoint/b_Root_00/b_Hip_01/b_Spine01_02/b_Spine02_03/b_RightUpperArm_06/b_RightForeArm_07/b_RightHand_08",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Skeletons))]
    public void Fixture_skeletons_map_what_the_tables_allow(string file, bool valid, string error, string[] expected)
    {
        var result = UniversalBoneAnalyzer.AnalyzeByTables(Load(file));

        Assert.Equal(expected, Paths(result).Select(kv => kv.Key + "=" + kv.Value));
        Assert.Equal(valid, result.IsValid);
        Assert.Equal(error, result.ErrorMessage);
        Assert.False(result.IsHumanoidCompatible);
    }

    public static TheoryData<string, string?> Humanoids => new()
    {
        // Joints "leg_joint_L_1", "arm_joint_R_2": no body word a table knows, so the shape maps them.
        {
            "gltf/RiggedFigure.glb",
            "Hips=torso_joint_1 Spine=torso_joint_2 Head=neck_joint_2 LeftUpperLeg=leg_joint_L_1 RightUpperLeg=leg_joint_R_1 "
            + "LeftLowerLeg=leg_joint_L_2 RightLowerLeg=leg_joint_R_2 LeftFoot=leg_joint_L_3 RightFoot=leg_joint_R_3 "
            + "LeftUpperArm=arm_joint_L_1 RightUpperArm=arm_joint_R_1 LeftLowerArm=arm_joint_L_2 RightLowerArm=arm_joint_R_2 "
            + "LeftHand=arm_joint_L_3 RightHand=arm_joint_R_3"
        },
        // Blender metarig names ("thigh.L", "upper_arm.R"), read by the normaliser.
        {
            "fbx/new_seedsan_betterfbx.fbx",
            "Hips=hips Spine=spine Head=head LeftUpperLeg=thigh.L RightUpperLeg=thigh.R LeftLowerLeg=shin.L RightLowerLeg=shin.R "
            + "LeftFoot=foot.L RightFoot=foot.R LeftUpperArm=upper_arm.L RightUpperArm=upper_arm.R LeftLowerArm=forearm.L "
            + "RightLowerArm=forearm.R LeftHand=hand.L RightHand=hand.R"
        },
        {
            "fbx/maya_kenney_character_7700_binary.fbx",
            "Hips=Hips Spine=Spine Head=Head LeftUpperLeg=LeftUpLeg RightUpperLeg=RightUpLeg LeftLowerLeg=LeftLeg RightLowerLeg=RightLeg "
            + "LeftFoot=LeftFoot RightFoot=RightFoot LeftUpperArm=LeftArm RightUpperArm=RightArm LeftLowerArm=LeftForeArm "
            + "RightLowerArm=RightForeArm LeftHand=LeftHand RightHand=RightHand"
        },
        // Named like a humanoid but four-legged: its front legs are the "arms".
        { "gltf/Fox.glb", null },
        // Rigid parts: the feet hang from the armature, not from the legs, and there is no hand joint.
        { "gltf/robot.glb", null },
    };

    /// <summary>The model as the program reads it, in the engine's axes.</summary>
    private Transform Import(string file) => file.EndsWith(".fbx", StringComparison.Ordinal)
        ? Pelacor.Formats.Fbx.FbxImporter.Load(_scene, Fixtures.File("models/" + file)).Root.Transform
        : Pelacor.Formats.Gltf.GltfImporter.Load(_scene, File.ReadAllBytes(Fixtures.File("models/" + file)), file).Root.Transform;

    [Theory]
    [MemberData(nameof(Humanoids))]
    public void Fixture_humanoids_map_whole_and_others_are_refused(string file, string? expected)
    {
        var root = Import(file);
        var result = UniversalBoneAnalyzer.Analyze(root);

        if (expected is null)
        {
            Assert.False(result.IsHumanoidCompatible);
            Assert.Null(FbxBoneMapper.CreateHumanoidAvatar(root, out _));
            return;
        }
        Assert.Equal(expected, string.Join(" ", result.MappedBones.Select(kv => kv.Key + "=" + kv.Value.SceneObject.Name)));
        Assert.True(result.IsHumanoidCompatible);
        Assert.NotNull(FbxBoneMapper.CreateHumanoidAvatar(root, out _));
    }

    [Fact]
    public void The_robots_skinned_head_joint_beats_the_earlier_mesh_node_of_the_same_name()
    {
        // The mesh nodes ("Head", "Torso"...) come before the armature in depth-first order.
        var root = Load("robot.glb");
        Assert.Equal("RobotArmature/Bone/Body/Hips/Abdomen/Torso/Neck/Head", Paths(UniversalBoneAnalyzer.AnalyzeByTables(root))[HumanoidBone.Head]);

        foreach (var renderer in root.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
            renderer.SharedMesh = null;
        Assert.Equal("RobotArmature/Head", Paths(UniversalBoneAnalyzer.AnalyzeByTables(root))[HumanoidBone.Head]);
    }
}
