/*
 * Builds artificial skeletons and checks which humanoid bones UniversalBoneAnalyzer finds in them
 * and whether FbxBoneMapper makes an avatar. Styles holds one naming table per convention;
 * ConventionRigs.Build turns a table into a rig plus the bone names expected for it, and the tests
 * look the table up by its name. Some tests mirror, turn or crowd such a rig to see when names
 * decide and when the shape does. Skeletons that must be refused, a quadruped, a chain and a prop,
 * are put together by the helpers at the end.
 */
using System.Numerics;
using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Models;

/// <summary>Skeletons of every common naming convention, and skeletons that are not humanoids.</summary>
public class BoneConventionTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a case never meets the rigs of another.
    /// </summary>
    private readonly Scene _scene = new(new EngineLog(), 1);

    // Patterns per logical joint: {S} = L/R, {Side} = Left/Right, {s} = l/r, {side} = left/right.
    private static ConventionRigs.Style Style(string name, Dictionary<string, string> patterns,
        string? legParent = null, string[]? inserted = null, (string, string?)[]? extras = null) =>
        new(name, (joint, side) =>
        {
            // A joint the table lacks gets null, which is how a convention without, say, an upper
            // chest is written.
            if (!patterns.TryGetValue(joint, out var p)) return null;
            // Placeholders separate centre bones from paired ones: a pattern with one yields
            // nothing for the centre, and a pattern without one yields nothing for a side, so the
            // hips cannot appear twice.
            if (side == 'C') return p.Contains('{') ? null : p;
            if (!p.Contains('{')) return null;
            bool left = side == 'L';
            // The replacements are case-sensitive, so {S} and {s} do not collide: for the left
            // side, J_Bip_{S}_Hand gives J_Bip_L_Hand, {s}Hand gives lHand and {Side}Foot gives
            // LeftFoot.
            return p.Replace("{S}", left ? "L" : "R").Replace("{Side}", left ? "Left" : "Right")
                    .Replace("{s}", left ? "l" : "r").Replace("{side}", left ? "left" : "right");
        }, legParent, inserted, extras);

    /// <summary>
    /// The prefix p goes in front of every name and may be empty: with mixamorig: the left lowerArm
    /// becomes mixamorig:LeftForeArm, without it LeftForeArm.
    /// </summary>
    private static Dictionary<string, string> Mixamo(string p) => new()
    {
        ["hips"] = p + "Hips", ["spine"] = p + "Spine", ["chest"] = p + "Spine1", ["upperChest"] = p + "Spine2",
        ["neck"] = p + "Neck", ["head"] = p + "Head", ["headEnd"] = p + "HeadTop_End",
        ["shoulder"] = p + "{Side}Shoulder", ["upperArm"] = p + "{Side}Arm", ["lowerArm"] = p + "{Side}ForeArm",
        ["hand"] = p + "{Side}Hand", ["index1"] = p + "{Side}HandIndex1", ["index2"] = p + "{Side}HandIndex2",
        ["thumb1"] = p + "{Side}HandThumb1", ["upperLeg"] = p + "{Side}UpLeg", ["lowerLeg"] = p + "{Side}Leg",
        ["foot"] = p + "{Side}Foot", ["toe"] = p + "{Side}ToeBase", ["toeEnd"] = p + "{Side}Toe_End",
    };

    /// <summary>
    /// The root bone is named b alone, and b also starts every other name, with sep between the
    /// parts: Bip01 and a space give Bip01 L UpperArm, Bip001 and an underscore give
    /// Bip001_L_UpperArm. The thumb is Finger0, so the index finger is Finger1.
    /// </summary>
    private static Dictionary<string, string> Biped(string b, string sep) => new()
    {
        ["root"] = b, ["hips"] = b + sep + "Pelvis", ["spine"] = b + sep + "Spine", ["chest"] = b + sep + "Spine1",
        ["neck"] = b + sep + "Neck", ["head"] = b + sep + "Head", ["headEnd"] = b + sep + "HeadNub",
        ["shoulder"] = b + sep + "{S}" + sep + "Clavicle", ["upperArm"] = b + sep + "{S}" + sep + "UpperArm",
        ["lowerArm"] = b + sep + "{S}" + sep + "Forearm", ["hand"] = b + sep + "{S}" + sep + "Hand",
        ["index1"] = b + sep + "{S}" + sep + "Finger1", ["thumb1"] = b + sep + "{S}" + sep + "Finger0",
        ["upperLeg"] = b + sep + "{S}" + sep + "Thigh", ["lowerLeg"] = b + sep + "{S}" + sep + "Calf",
        ["foot"] = b + sep + "{S}" + sep + "Foot", ["toe"] = b + sep + "{S}" + sep + "Toe0",
        ["toeEnd"] = b + sep + "{S}" + sep + "Toe0Nub",
    };

    /// <summary>
    /// Computed from the table when xUnit asks for it, so a style added to Styles is tested without
    /// further change.
    /// </summary>
    public static TheoryData<string> Conventions => new(Styles.Keys);

    /// <summary>
    /// Each table maps a logical joint to a name pattern, legParent and inserted refer to joints by
    /// the same keys, and extras pair a further bone's name with its parent's name or null. Style
    /// names must be unique: ToDictionary throws on a duplicate, and in a static initializer that
    /// would fail every test of the class.
    /// </summary>
    private static readonly Dictionary<string, ConventionRigs.Style> Styles = new[]
    {
        Style("Mixamo", Mixamo("mixamorig:")),
        Style("MixamoNoPrefix", Mixamo("")),
        Style("MixamoRenumbered", Mixamo("mixamorig1:")),
        Style("VRoid", new()
        {
            ["root"] = "Root", ["hips"] = "J_Bip_C_Hips", ["spine"] = "J_Bip_C_Spine", ["chest"] = "J_Bip_C_Chest",
            ["upperChest"] = "J_Bip_C_UpperChest", ["neck"] = "J_Bip_C_Neck", ["head"] = "J_Bip_C_Head",
            ["shoulder"] = "J_Bip_{S}_Shoulder", ["upperArm"] = "J_Bip_{S}_UpperArm", ["lowerArm"] = "J_Bip_{S}_LowerArm",
            ["hand"] = "J_Bip_{S}_Hand", ["index1"] = "J_Bip_{S}_Index1", ["thumb1"] = "J_Bip_{S}_Thumb1",
            ["upperLeg"] = "J_Bip_{S}_UpperLeg", ["lowerLeg"] = "J_Bip_{S}_LowerLeg", ["foot"] = "J_Bip_{S}_Foot",
            ["toe"] = "J_Bip_{S}_ToeBase",
        }, extras: [("J_Sec_L_Bust1", "J_Bip_C_UpperChest"), ("J_Adj_L_FaceEye", "J_Bip_C_Head")]),
        Style("BlenderMetarig", new()
        {
            ["root"] = "Armature", ["hips"] = "hips", ["spine"] = "spine", ["chest"] = "chest", ["upperChest"] = "chest.001",
            ["neck"] = "neck", ["head"] = "head", ["shoulder"] = "shoulder.{S}", ["upperArm"] = "upper_arm.{S}",
            ["lowerArm"] = "forearm.{S}", ["hand"] = "hand.{S}", ["index1"] = "f_index.01.{S}", ["thumb1"] = "thumb.01.{S}",
            ["upperLeg"] = "thigh.{S}", ["lowerLeg"] = "shin.{S}", ["foot"] = "foot.{S}", ["toe"] = "toe.{S}",
            ["upperArmTwist"] = "upper_arm.{S}.001", ["upperLegTwist"] = "thigh.{S}.001",
        }, inserted: ["upperArm", "upperLeg"]),
        Style("BlenderDotUpper", new()
        {
            ["hips"] = "Hips", ["spine"] = "Abdomen", ["chest"] = "Torso", ["neck"] = "Neck", ["head"] = "Head",
            ["shoulder"] = "Shoulder.{S}", ["upperArm"] = "UpperArm.{S}", ["lowerArm"] = "LowerArm.{S}", ["hand"] = "Hand.{S}",
            ["index1"] = "Index1.{S}", ["upperLeg"] = "UpperLeg.{S}", ["lowerLeg"] = "LowerLeg.{S}", ["foot"] = "Foot.{S}",
        }, extras: [("PoleTarget.L", null), ("PoleTarget.R", null)]),
        Style("Unreal", new()
        {
            ["root"] = "root", ["hips"] = "pelvis", ["spine"] = "spine_01", ["chest"] = "spine_02", ["upperChest"] = "spine_03",
            ["neck"] = "neck_01", ["head"] = "head", ["shoulder"] = "clavicle_{s}", ["upperArm"] = "upperarm_{s}",
            ["lowerArm"] = "lowerarm_{s}", ["hand"] = "hand_{s}", ["index1"] = "index_01_{s}", ["index2"] = "index_02_{s}",
            ["thumb1"] = "thumb_01_{s}", ["upperLeg"] = "thigh_{s}", ["lowerLeg"] = "calf_{s}", ["foot"] = "foot_{s}",
            ["toe"] = "ball_{s}",
        }, extras: [("ik_foot_root", "root"), ("ik_hand_root", "root"), ("ik_hand_l", "ik_hand_root"),
            ("upperarm_twist_01_l", "upperarm_l"), ("calf_twist_01_r", "calf_r")]),
        Style("MaxBipedSpaces", Biped("Bip01", " "), legParent: null),
        Style("MaxBipedUnderscores", Biped("Bip001", "_")),
        Style("CharacterCreator", new()
        {
            ["root"] = "CC_Base_BoneRoot", ["hips"] = "CC_Base_Hip", ["pelvis"] = "CC_Base_Pelvis", ["spine"] = "CC_Base_Waist",
            ["chest"] = "CC_Base_Spine01", ["upperChest"] = "CC_Base_Spine02", ["neck"] = "CC_Base_NeckTwist01",
            ["head"] = "CC_Base_Head", ["shoulder"] = "CC_Base_{S}_Clavicle", ["upperArm"] = "CC_Base_{S}_Upperarm",
            ["lowerArm"] = "CC_Base_{S}_Forearm", ["hand"] = "CC_Base_{S}_Hand", ["index1"] = "CC_Base_{S}_Index1",
            ["upperLeg"] = "CC_Base_{S}_Thigh", ["lowerLeg"] = "CC_Base_{S}_Calf", ["foot"] = "CC_Base_{S}_Foot",
            ["toe"] = "CC_Base_{S}_ToeBase",
        }, legParent: "pelvis"),
        Style("Daz", new()
        {
            ["hips"] = "hip", ["pelvis"] = "pelvis", ["spine"] = "abdomenLower", ["chest"] = "abdomenUpper",
            ["upperChest"] = "chestUpper", ["neck"] = "neckLower", ["head"] = "head", ["shoulder"] = "{s}Collar",
            ["upperArm"] = "{s}ShldrBend", ["lowerArm"] = "{s}ForearmBend", ["hand"] = "{s}Hand", ["index1"] = "{s}Index1",
            ["upperLeg"] = "{s}ThighBend", ["lowerLeg"] = "{s}Shin", ["foot"] = "{s}Foot", ["toe"] = "{s}Toe",
            ["upperArmTwist"] = "{s}ShldrTwist", ["lowerArmTwist"] = "{s}ForearmTwist", ["upperLegTwist"] = "{s}ThighTwist",
        }, legParent: "pelvis", inserted: ["upperArm", "lowerArm", "upperLeg"]),
        Style("HumanoidNames", new()
        {
            ["hips"] = "Hips", ["spine"] = "Spine", ["chest"] = "Chest", ["upperChest"] = "UpperChest", ["neck"] = "Neck",
            ["head"] = "Head", ["shoulder"] = "{Side}Shoulder", ["upperArm"] = "{Side}UpperArm", ["lowerArm"] = "{Side}LowerArm",
            ["hand"] = "{Side}Hand", ["upperLeg"] = "{Side}UpperLeg", ["lowerLeg"] = "{Side}LowerLeg", ["foot"] = "{Side}Foot",
            ["toe"] = "{Side}Toes",
        }),
        new ConventionRigs.Style("MMD", MmdName),
        Style("SideFirstUnderscore", new()
        {
            ["hips"] = "Pelvis", ["spine"] = "Spine_01", ["neck"] = "Neck", ["head"] = "Head",
            ["shoulder"] = "{S}_Clavicle", ["upperArm"] = "{S}_UpperArm", ["lowerArm"] = "{S}_Elbow", ["hand"] = "{S}_Wrist",
            ["upperLeg"] = "{S}_Thigh", ["lowerLeg"] = "{S}_Knee", ["foot"] = "{S}_Ankle", ["toe"] = "{S}_Toe",
        }),
        // Names in a language no table knows: only the skeleton's shape can tell the bones.
        Style("UnknownLanguage", new()
        {
            ["hips"] = "Lantio", ["spine"] = "Selka_1", ["chest"] = "Selka_2", ["upperChest"] = "Selka_3", ["neck"] = "Kaula",
            ["head"] = "Paa", ["headEnd"] = "Paa_loppu", ["shoulder"] = "Solisluu_{S}", ["upperArm"] = "Olkavarsi_{S}",
            ["lowerArm"] = "Kyynarvarsi_{S}", ["hand"] = "Kasi_{S}", ["index1"] = "Etusormi_{S}", ["thumb1"] = "Peukalo_{S}",
            ["upperLeg"] = "Reisi_{S}", ["lowerLeg"] = "Saari_{S}", ["foot"] = "Jalkatera_{S}", ["toe"] = "Varvas_{S}",
            ["toeEnd"] = "Varvas_loppu_{S}",
        }),
        Style("NumberedOnly", new()
        {
            ["root"] = "node0", ["hips"] = "node1", ["spine"] = "node2", ["chest"] = "node3", ["neck"] = "node4",
            ["head"] = "node5", ["shoulder"] = "node6{S}", ["upperArm"] = "node7{S}", ["lowerArm"] = "node8{S}",
            ["hand"] = "node9{S}", ["index1"] = "node10{S}", ["upperLeg"] = "node11{S}", ["lowerLeg"] = "node12{S}",
            ["foot"] = "node13{S}", ["toe"] = "node14{S}",
        }),
    }.ToDictionary(s => s.Name);

    /// <summary>
    /// Supplies names directly, since no pattern placeholder stands for these side characters.
    /// Fingers, upper chest and end joints fall through to null and so have no name.
    /// </summary>
    private static string? MmdName(string joint, char side)
    {
        string s = side == 'L' ? "左" : side == 'R' ? "右" : "";
        // The flag must agree with the joint's kind: hand with L gives 左手首, but hand with C or
        // hips with L gives null.
        return (joint, side == 'C') switch
        {
            ("root", true) => "全ての親", ("hips", true) => "センター", ("spine", true) => "上半身", ("chest", true) => "上半身2",
            ("neck", true) => "首", ("head", true) => "頭",
            ("shoulder", false) => s + "肩", ("upperArm", false) => s + "腕", ("lowerArm", false) => s + "ひじ",
            ("hand", false) => s + "手首", ("upperLeg", false) => s + "足", ("lowerLeg", false) => s + "ひざ",
            ("foot", false) => s + "足首", ("toe", false) => s + "つま先",
            _ => null,
        };
    }

    [Theory]
    [MemberData(nameof(Conventions))]
    public void Every_convention_maps_all_fifteen_bones_and_gets_an_avatar(string convention)
    {
        var (rig, expected) = ConventionRigs.Build(_scene, Styles[convention]);

        var result = UniversalBoneAnalyzer.Analyze(rig.Root);

        // The dictionaries are compared whole and regardless of order, so an extra bone fails the
        // test just as a missing or wrong one does.
        Assert.Equal(expected, result.MappedBones.ToDictionary(kv => kv.Key, kv => kv.Value.SceneObject.Name));
        Assert.True(result.IsValid);
        Assert.True(result.IsHumanoidCompatible);
        // Made from the root, not from the result above, so the mapper has to succeed by its own
        // call.
        var avatar = FbxBoneMapper.CreateHumanoidAvatar(rig.Root, out var error);
        Assert.NotNull(avatar);
        Assert.True(avatar.IsHuman);
        Assert.Null(error);
    }

    /// <summary>
    /// Each optional string holds Bone=name pairs split at spaces, so a convention whose names
    /// contain spaces, such as MaxBipedSpaces, cannot be listed here.
    /// </summary>
    [Theory]
    [InlineData("Mixamo", "Chest=mixamorig:Spine1 UpperChest=mixamorig:Spine2 Neck=mixamorig:Neck LeftShoulder=mixamorig:LeftShoulder RightShoulder=mixamorig:RightShoulder LeftToes=mixamorig:LeftToeBase RightToes=mixamorig:RightToeBase")]
    [InlineData("HumanoidNames", "Chest=Chest UpperChest=UpperChest Neck=Neck LeftShoulder=LeftShoulder RightShoulder=RightShoulder LeftToes=LeftToes RightToes=RightToes")]
    [InlineData("Unreal", "Chest=spine_02 UpperChest=spine_03 Neck=neck_01 LeftShoulder=clavicle_l RightShoulder=clavicle_r LeftToes=ball_l RightToes=ball_r")]
    [InlineData("BlenderMetarig", "Chest=chest UpperChest=chest.001 Neck=neck LeftShoulder=shoulder.L RightShoulder=shoulder.R LeftToes=toe.L RightToes=toe.R")]
    public void The_whole_map_adds_the_optional_bones_the_names_give(string convention, string optional)
    {
        var (rig, expected) = ConventionRigs.Build(_scene, Styles[convention]);
        var map = UniversalBoneAnalyzer.MapAllBones(rig.Root);
        // This map may hold more than the expected bones, so they are checked one by one and the
        // rest is collected below.
        foreach (var (bone, name) in expected) Assert.Equal(name, map[bone].SceneObject.Name);
        var extra = map.Where(kv => !expected.ContainsKey(kv.Key)).OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value.SceneObject.Name);
        // Both sides are sorted by HumanoidBone value, so the order inside the string does not
        // matter: for Chest=chest the slice before the equals sign, Chest, is parsed as the sort
        // key. An optional bone that the string does not name also fails the comparison.
        Assert.Equal(optional.Split(' ').OrderBy(x => Enum.Parse<HumanoidBone>(x[..x.IndexOf('=')])), extra);
    }

    [Theory]
    [InlineData("Mixamo")]
    [InlineData("UnknownLanguage")]
    public void Renaming_sides_does_not_fool_the_shape(string convention)
    {
        // Mirror the whole body: the bone named left now stands on the right.
        var (rig, expected) = ConventionRigs.Build(_scene, Styles[convention]);
        // A negative X scale swaps left and right without touching the names or the tree, so names
        // and shape now contradict each other.
        rig.Root.LocalScale = new Vector3(-1, 1, 1);
        var result = UniversalBoneAnalyzer.Analyze(rig.Root);
        // With UnknownLanguage the left hand must now be Kasi_R: its suffix does not outweigh
        // where the bone stands.
        if (convention == "Mixamo")
            Assert.Equal(expected[HumanoidBone.LeftHand], result.MappedBones[HumanoidBone.LeftHand].SceneObject.Name); // names win
        else
            Assert.Equal(expected[HumanoidBone.RightHand], result.MappedBones[HumanoidBone.LeftHand].SceneObject.Name); // shape decides
        Assert.True(result.IsHumanoidCompatible);
    }

    [Fact]
    public void A_skeleton_facing_away_keeps_its_sides()
    {
        var (rig, expected) = ConventionRigs.Build(_scene, Styles["UnknownLanguage"]);
        // Half a turn about Y negates X as the mirror does, but Z too, so the body's own left
        // stays left. Telling sides by the sign of X alone would swap them here.
        rig.Root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var result = UniversalBoneAnalyzer.Analyze(rig.Root);
        Assert.Equal(expected, result.MappedBones.ToDictionary(kv => kv.Key, kv => kv.Value.SceneObject.Name));
    }

    /// <summary>
    /// The flag picks the quadruped's names and switches on the last assertion of the theory; the
    /// chain and the prop have fixed names.
    /// </summary>
    public static TheoryData<string, bool> NotHumanoids => new()
    {
        { "quadruped named like a humanoid", true },
        { "quadruped with unknown names", false },
        { "chain of five bones", false },
        { "prop without bones", false },
    };

    [Theory]
    [MemberData(nameof(NotHumanoids))]
    public void Quadrupeds_chains_and_props_are_refused(string what, bool humanoidNames)
    {
        var root = what switch
        {
            "chain of five bones" => Chain(),
            "prop without bones" => Prop(),
            _ => Quadruped(humanoidNames),
        };

        var result = UniversalBoneAnalyzer.Analyze(root);

        Assert.False(result.IsHumanoidCompatible);
        Assert.Null(FbxBoneMapper.CreateHumanoidAvatar(root, out _));
        if (humanoidNames) Assert.True(result.IsNotHumanoidShape); // every bone named, none placed like a body
    }

    [Fact]
    public void Mapping_a_five_hundred_transform_rig_by_shape_alone_finds_the_body()
    {
        var (rig, expected) = ConventionRigs.Build(_scene, Styles["UnknownLanguage"]);
        // Hair, skirt and accessory chains hanging from the head and hips.
        int n = 0;
        // Each pass adds one chain of eight, so the loop stops at the first total of 500 or more,
        // at most seven over.
        while (CountUnder(rig.Root) < 500)
        {
            // Even chains hang from the head and odd ones from the hips, looked up by their names
            // in the UnknownLanguage table.
            var parent = (n % 2 == 0) ? rig["Paa"] : rig["Lantio"];
            var t = parent;
            for (int k = 0; k < 8; k++)
            {
                t = _scene.CreateObject($"x{n}_{k}", t).Transform;
                // The sideways step goes from -0.03 to 0.03 as n modulo 7 goes from 0 to 6, so the
                // chains fan out. Over eight links a chain drops 0.16 and moves 0.24 along
                // negative Z, in its parent's space.
                t.LocalPosition = new Vector3(0.01f * ((n % 7) - 3), -0.02f, -0.03f);
            }
            n++;
        }
        var result = UniversalBoneAnalyzer.Analyze(rig.Root);
        Assert.Equal(expected, result.MappedBones.ToDictionary(kv => kv.Key, kv => kv.Value.SceneObject.Name));
    }

    /// <summary>
    /// Counts t itself too, so a leaf gives 1 and the limit of 500 includes the root.
    /// </summary>
    private static int CountUnder(Transform t) => 1 + t.Children.Sum(CountUnder);

    /// <summary>
    /// Offsets are relative to the parent, so the spine runs along Z: the hips are at height 0.6,
    /// the chest at 0.62 and 0.55 further forward. The front legs hang from the chest and carry the
    /// arm names, so with humanoid names the naming looks right while the hands end up only 0.07
    /// above the ground.
    /// </summary>
    private Transform Quadruped(bool humanoidNames)
    {
        // Parents are given by name, so a parent has to go through N with the same pair as the
        // bone itself.
        string N(string human, string other) => humanoidNames ? human : other;
        var rig = new Rig(_scene, "Dog");
        rig.Add(N("Hips", "a1"), null, new(0, 0.6f, -0.4f));
        rig.Bones(
            (N("Spine", "a2"), N("Hips", "a1"), 0, 0.02f, 0.25f),
            (N("Chest", "a3"), N("Spine", "a2"), 0, 0, 0.3f),
            (N("Neck", "a4"), N("Chest", "a3"), 0, 0.1f, 0.15f),
            (N("Head", "a5"), N("Neck", "a4"), 0, 0.1f, 0.1f),
            (N("Tail", "a6"), N("Hips", "a1"), 0, 0.05f, -0.15f));
        foreach (var (side, sx) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            string s = side[..1];
            rig.Bones(
                (N(side + "Arm", "f1" + s), N("Chest", "a3"), sx * 0.1f, -0.05f, 0),
                (N(side + "ForeArm", "f2" + s), N(side + "Arm", "f1" + s), 0, -0.25f, 0),
                (N(side + "Hand", "f3" + s), N(side + "ForeArm", "f2" + s), 0, -0.25f, 0),
                (N(side + "Paw", "f4" + s), N(side + "Hand", "f3" + s), 0, -0.05f, 0.05f),
                (N(side + "UpLeg", "h1" + s), N("Hips", "a1"), sx * 0.1f, -0.05f, 0),
                (N(side + "Leg", "h2" + s), N(side + "UpLeg", "h1" + s), 0, -0.25f, 0.02f),
                (N(side + "Foot", "h3" + s), N(side + "Leg", "h2" + s), 0, -0.25f, -0.02f),
                (N(side + "ToeBase", "h4" + s), N(side + "Foot", "h3" + s), 0, -0.05f, 0.05f));
        }
        // The predicate leaves out no bone, so the animal is to be refused for its shape and not
        // for a lack of skinned bones.
        rig.SkinAllBut(_ => false);
        return rig.Root;
    }

    /// <summary>
    /// Five bones in one line upwards, from height 0.2 to 0.2 + 4 × 0.3 = 1.4, without a branch
    /// that could be an arm or a leg.
    /// </summary>
    private Transform Chain()
    {
        var rig = new Rig(_scene, "Chain");
        rig.Add("Bone", null, new(0, 0.2f, 0));
        rig.Bones(("Bone.001", "Bone", 0, 0.3f, 0), ("Bone.002", "Bone.001", 0, 0.3f, 0),
            ("Bone.003", "Bone.002", 0, 0.3f, 0), ("Bone.004", "Bone.003", 0, 0.3f, 0));
        rig.SkinAllBut(_ => false);
        return rig.Root;
    }

    /// <summary>
    /// Two plain transforms, left without the skinning call that the other two helpers make.
    /// </summary>
    private Transform Prop()
    {
        var rig = new Rig(_scene, "Lamp");
        rig.Add("Base", null);
        rig.Add("Shade", "Base", new(0, 1, 0));
        return rig.Root;
    }
}
