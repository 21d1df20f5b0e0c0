using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Models;

/// <summary>The analyzer on real exported skeletons whose names follow none of the tools it knows by name.</summary>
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
    public void Fixture_skeletons_map_what_their_names_allow(string file, bool valid, string error, string[] expected)
    {
        var result = UniversalBoneAnalyzer.Analyze(Load(file));

        Assert.Equal(expected, Paths(result).Select(kv => kv.Key + "=" + kv.Value));
        Assert.Equal(valid, result.IsValid);
        Assert.Equal(error, result.ErrorMessage);
        Assert.False(result.IsHumanoidCompatible);
        Assert.Null(FbxBoneMapper.CreateHumanoidAvatar(Load(file), out _));
    }

    [Fact]
    public void The_robots_skinned_head_joint_beats_the_earlier_mesh_node_of_the_same_name()
    {
        // The mesh nodes ("Head", "Torso"...) come before the armature in depth-first order.
        var root = Load("robot.glb");
        Assert.Equal("RobotArmature/Bone/Body/Hips/Abdomen/Torso/Neck/Head", Paths(UniversalBoneAnalyzer.Analyze(root))[HumanoidBone.Head]);

        foreach (var renderer in root.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
            renderer.SharedMesh = null;
        Assert.Equal("RobotArmature/Head", Paths(UniversalBoneAnalyzer.Analyze(root))[HumanoidBone.Head]);
    }
}
