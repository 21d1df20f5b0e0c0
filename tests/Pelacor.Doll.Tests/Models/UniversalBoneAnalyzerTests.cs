/*
 * Pins down how UniversalBoneAnalyzer finds humanoid bones in an unknown skeleton. The first tests
 * take the scoring parts one at a time: name, controller penalty, structure, hierarchy and skin
 * weight. The next ones check how these form a total and how a winner is chosen among candidates,
 * and the last run the analysis on whole rigs, with decoys, missing bones and wrong parents. Rig
 * builds the skeletons and TestSkin supplies weights, while Collect lists transforms in the order
 * the tie-break depends on. The expected numbers are mostly written as formulas, so a changed
 * weight or alias shows which rule moved.
 */
using System.Numerics;
using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Models;

public class UniversalBoneAnalyzerTests
{
    private readonly Scene _scene = new(new EngineLog(), 1);

    /// <summary>
    /// The name tests use the analyser's own alias table, so editing an alias can shift the
    /// expected scores below.
    /// </summary>
    private static string[] Aliases(HumanoidBone bone) => UniversalBoneAnalyzer.BoneAliases[bone];

    // ---------------------------------------------------------------- names

    [Theory]
    [InlineData("mixamorig:LeftUpLeg", HumanoidBone.LeftUpperLeg, 1.0)]
    [InlineData("mixamorig:LeftLeg", HumanoidBone.LeftLowerLeg, 1.0)]
    [InlineData("mixamorig:LeftLeg", HumanoidBone.LeftUpperLeg, 0.6 + 0.3 * 7 / 17.0)] // contains "LeftLeg"
    [InlineData("HIPS", HumanoidBone.Hips, 1.0)] // case does not matter
    [InlineData("Bip001 L Thigh", HumanoidBone.LeftUpperLeg, 1.0)]
    [InlineData("Bip001 Spine", HumanoidBone.Spine, 0.6 + 0.3 * 5 / 12.0)]
    [InlineData("J_Bip_R_Hand", HumanoidBone.RightHand, 1.0)]
    [InlineData("左足首", HumanoidBone.LeftUpperLeg, 0.8)] // contains 左足 (0.8) beats the group 左+足 (0.7)
    [InlineData("!Hips", HumanoidBone.Hips, 0.85)] // equal to an alias once cleaned
    [InlineData("Ctrl_Head", HumanoidBone.Head, 0.3 * 0.85)] // cleaned match, then "ctrl" excludes
    [InlineData("Thigh_Left_Leg", HumanoidBone.LeftUpperLeg, 0.8)] // keyword group of three
    [InlineData("upperarm_left", HumanoidBone.LeftUpperArm, 0.8)]
    [InlineData("Left_UpArm", HumanoidBone.LeftUpperArm, 0.7)] // group "left" + "uparm"
    [InlineData("Right_Wrist", HumanoidBone.RightHand, 0.0)] // the group also wants "hand"
    [InlineData("LeftHand_IK", HumanoidBone.LeftHand, 0.3 * (0.6 + 0.3 * 8 / 11.0))]
    [InlineData("LeftHandCollider", HumanoidBone.LeftHand, 0.3 * (0.6 + 0.3 * 8 / 16.0))]
    [InlineData("Head_end", HumanoidBone.Head, 0.3 * (0.6 + 0.3 * 4 / 8.0))]
    [InlineData("HeadTarget", HumanoidBone.Head, 0.3 * (0.6 + 0.3 * 4 / 10.0))]
    [InlineData("Neck", HumanoidBone.Head, 0.0)]
    [InlineData("", HumanoidBone.Head, 0.0)]
    public void Name_score_follows_aliases_keywords_and_exclusions(string name, HumanoidBone bone, double expected)
    {
        Assert.Equal(expected, UniversalBoneAnalyzer.CalculateNameMatchScore(name, Aliases(bone), bone), 5);
    }

    [Fact]
    public void An_exact_alias_scores_one_even_with_an_exclusion_keyword_in_it()
    {
        // "J_Bip_C_Spine" holds no keyword, but an alias that did would still be exact.
        Assert.Equal(1f, UniversalBoneAnalyzer.CalculateNameMatchScore("Pelvis_End", ["Pelvis_End"], HumanoidBone.Hips));
    }

    /// <summary>
    /// The prefix table is walked once, testing the start of the name as it stands at that moment.
    /// "IK_Ctrl_Hand" loses "ik_" and then "ctrl_"; in "Ctrl_IK_Hand" the "ik_" only reaches the
    /// front after its turn has passed. Lower-casing applies throughout, and trimming comes last.
    /// </summary>
    [Theory]
    [InlineData("IK_Ctrl_Hand", "hand")] // two prefixes, in table order
    [InlineData("Ctrl_IK_Hand", "ik_hand")] // "ik_" is checked before "ctrl_" was cut
    [InlineData("!IK_Hips ", "hips")]
    [InlineData("  !Hips  ", "!hips")] // prefixes are looked for before trimming
    [InlineData("offset_pos_Hand", "pos_hand")] // each prefix at most once
    [InlineData("Hips", "hips")]
    public void Cleaning_cuts_controller_prefixes_in_table_order(string name, string expected)
    {
        Assert.Equal(expected, UniversalBoneAnalyzer.CleanBoneName(name));
    }

    /// <summary>
    /// The parts are 0.5 for a leading exclamation mark, 0.4 for a prefix, 0.3 for a suffix and 0.2
    /// for each telling word. "!Hips" collects 0.5 + 0.4, and "!IK_actuator_IK" would reach 0.5 +
    /// 0.4 + 0.3 + 0.2 = 1.4 but is held at 1.
    /// </summary>
    [Theory]
    [InlineData("!Hips", 0.9)] // leading "!" and the "!" prefix
    [InlineData("！Hips", 0.5)] // full-width "!" is not a prefix
    [InlineData("IK_LeftFoot", 0.4)]
    [InlineData("LeftHand_IK", 0.3)]
    [InlineData("P_Spine_P", 0.7)]
    [InlineData("Ctrl_Arm_Ctrl", 0.7)]
    [InlineData("IK_Ctrl_Arm", 0.4)] // one prefix only
    [InlineData("HipActuator", 0.2)]
    [InlineData("コシキャンセル_R", 0.2)]
    [InlineData("Koshikyanseru_Actuator", 0.4)] // each telling word counts
    [InlineData("!IK_actuator_IK", 1.0)] // clamped
    [InlineData("Hips", 0.0)]
    public void Controller_penalty_adds_up_prefix_suffix_and_words(string name, double expected)
    {
        Assert.Equal(expected, UniversalBoneAnalyzer.CalculateControllerPenalty(name), 5);
    }

    // ---------------------------------------------------------------- structure and totals

    [Theory]
    [InlineData(HumanoidBone.Hips, 4, 1.0)]
    [InlineData(HumanoidBone.Hips, 30, 1.0)]
    [InlineData(HumanoidBone.Hips, 3, 0.675)]
    [InlineData(HumanoidBone.Hips, 1, 0.425)]
    [InlineData(HumanoidBone.Hips, 0, 0.1)]
    [InlineData(HumanoidBone.Spine, 1, 0.55)]
    [InlineData(HumanoidBone.LeftUpperArm, 0, 0.1)]
    [InlineData(HumanoidBone.RightUpperLeg, 2, 1.0)]
    [InlineData(HumanoidBone.Head, 0, 1.0)] // nothing expected below
    [InlineData(HumanoidBone.LeftHand, 0, 1.0)]
    public void Structure_score_compares_descendants_with_the_expectation(HumanoidBone bone, int count, double expected)
    {
        Assert.Equal(expected, UniversalBoneAnalyzer.CalculateStructureScore(count, maxDepth: 9, bone), 5);
    }

    [Fact]
    public void Structure_counts_every_transform_below_and_the_deepest_level()
    {
        var rig = new Rig(_scene, "M").Bones(("a", null, 0, 0, 0), ("b", "a", 0, 0, 0), ("c", "b", 0, 0, 0), ("d", "a", 0, 0, 0));
        // Below "a" lie b, c and d, and the longest path a, b, c is two steps deep. The start bone
        // itself is not counted, so a leaf gives (0, 0).
        Assert.Equal((3, 2), UniversalBoneAnalyzer.AnalyzeStructure(rig["a"]));
        Assert.Equal((0, 0), UniversalBoneAnalyzer.AnalyzeStructure(rig["c"]));
    }

    /// <summary>
    /// Rows that differ in one input show the weights: losing the skin costs 0.2, and raising
    /// hierarchy from 0.5 to 1 adds 0.1, so it weighs 0.2 too. Name and structure share the other
    /// 0.6. The penalty takes off 0.3 of its value: 0.27 for 0.9, or 0.135 when the bone is
    /// skinned.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0.5, 1, 0, 0.9)]
    [InlineData(1, 1, 0.5, 1, 0.9, 0.9 - 0.3 * 0.45)] // skinned: half the penalty
    [InlineData(1, 1, 0.5, 0, 0.9, 0.7 - 0.3 * 0.9)]
    [InlineData(0.3, 0.1, 0.5, 0, 1, 0.0)] // clamped at 0
    [InlineData(1, 1, 1, 1, 0, 1.0)]
    public void Total_score_weighs_the_criteria_and_the_penalty(double name, double structure, double hierarchy, double skin, double penalty, double expected)
    {
        var c = new BoneCandidate
        {
            NameMatchScore = (float)name, StructureScore = (float)structure, HierarchyScore = (float)hierarchy,
            SkinningScore = (float)skin, ControllerPenalty = (float)penalty,
        };
        Assert.Equal(expected, c.TotalScore, 5);
    }

    /// <summary>
    /// The limit itself is not a controller. A suffix alone, worth 0.3, therefore does not mark a
    /// bone as one, while a prefix, worth 0.4, does.
    /// </summary>
    [Theory]
    [InlineData(0.3, false)]
    [InlineData(0.31, true)]
    public void A_candidate_is_a_controller_above_three_tenths_of_penalty(double penalty, bool expected)
    {
        Assert.Equal(expected, new BoneCandidate { ControllerPenalty = (float)penalty }.IsController);
    }

    // ---------------------------------------------------------------- hierarchy

    [Theory]
    [InlineData("Hips", true, HumanoidBone.Spine, 1.0)]
    [InlineData("LeftHip", true, HumanoidBone.Spine, 0.8)] // not the mapped hips, but a "hip"
    [InlineData("Root", true, HumanoidBone.Spine, 0.3)]
    [InlineData("Hips", false, HumanoidBone.Spine, 0.5)] // hips not found yet
    [InlineData("Hips", true, HumanoidBone.Head, 0.5)] // only the spine is judged
    public void Hierarchy_score_judges_the_spine_by_its_parent(string parentName, bool hipsMapped, HumanoidBone target, double expected)
    {
        var rig = new Rig(_scene, "M").Bones(("Hips", null, 0, 0, 0), ("LeftHip", null, 0, 0, 0), ("Root", null, 0, 0, 0));
        var bone = rig.Add("Spine", parentName);
        var mapped = new Dictionary<HumanoidBone, Transform>();
        if (hipsMapped) mapped[HumanoidBone.Hips] = rig["Hips"];
        Assert.Equal(expected, UniversalBoneAnalyzer.CalculateHierarchyScore(bone, target, mapped), 5);
    }

    // ---------------------------------------------------------------- skinning

    [Theory]
    [InlineData(0.5f, 1.0)]
    [InlineData(0.0011f, 1.0)]
    [InlineData(0.001f, 0.0)] // must exceed 0.001
    [InlineData(0f, 0.0)]
    public void Skinning_score_needs_a_weight_above_a_thousandth(float weight, double expected)
    {
        var rig = new Rig(_scene, "M").Bones(("Hips", null, 0, 0, 0), ("Other", null, 0, 0, 0));
        var skin = _scene.CreateObject("Mesh", rig.Root).AddComponent<TestSkin>();
        // The bone under test sits in slot 1, so its weight has to be found by its index in the
        // bone list. The remaining weight goes to the other bone, which makes the vertex add up to
        // 1.
        skin.SetBones(rig["Other"], rig["Hips"]);
        skin.AddVertex((0, 1f - weight), (1, weight));
        Assert.Equal(expected, UniversalBoneAnalyzer.CalculateSkinningScore(rig["Hips"], [skin]), 5);
    }

    [Fact]
    public void Skinning_score_ignores_bones_outside_the_list_and_meshless_renderers()
    {
        var rig = new Rig(_scene, "M").Bones(("A", null, 0, 0, 0), ("B", null, 0, 0, 0));
        var skin = _scene.CreateObject("Mesh", rig.Root).AddComponent<TestSkin>();
        skin.SetBones(rig["A"]);
        skin.AddVertex((0, 1f));
        // The mesh does carry weight, but only for A, so B must not gain from it.
        Assert.Equal(0f, UniversalBoneAnalyzer.CalculateSkinningScore(rig["B"], [skin]));
        skin.MeshPresent = false;
        // A is listed and weighted, yet scores 0 once the mesh is gone; the null entry beside it
        // must be skipped without an exception.
        Assert.Equal(0f, UniversalBoneAnalyzer.CalculateSkinningScore(rig["A"], [skin, null]));
    }

    [Fact]
    public void A_bone_listed_twice_counts_as_skinned_when_any_of_its_slots_carries_weight()
    {
        var rig = new Rig(_scene, "M").Bones(("A", null, 0, 0, 0), ("B", null, 0, 0, 0));
        var skin = _scene.CreateObject("Mesh", rig.Root).AddComponent<TestSkin>();
        skin.SetBones(rig["A"], rig["B"], rig["A"]);
        skin.AddVertex((2, 1f)); // only the second slot of A is used
        // Looking up only the first slot of A would find no weight and wrongly give 0.
        Assert.Equal(1f, UniversalBoneAnalyzer.CalculateSkinningScore(rig["A"], [skin]));
    }

    [Fact]
    public void Skinned_mesh_renderers_are_read_through_their_shared_mesh()
    {
        var rig = new Rig(_scene, "M").Bones(("A", null, 0, 0, 0), ("B", null, 0, 0, 0), ("C", null, 0, 0, 0));
        var renderer = _scene.CreateObject("Body", rig.Root).AddComponent<SkinnedMeshRenderer>();
        // The last slot is null, yet the second vertex gives it full weight, so the scan has to
        // cope with weight on a bone that does not exist. B's 0.001 lies exactly on the limit and
        // does not count.
        renderer.Bones = [rig["A"], rig["B"], null];
        renderer.SharedMesh = new Mesh("body")
        {
            Vertices = new Vector3[2],
            BoneWeights = [new BoneWeight(0, 0.999f, 1, 0.001f), new BoneWeight(2, 1f)],
        };
        renderer.SceneObject.SetActive(false); // inactive renderers count

        var sources = SkinnedMeshWeightSource.FindUnder(rig.Root.SceneObject);
        Assert.Equal(1f, UniversalBoneAnalyzer.CalculateSkinningScore(rig["A"], sources));
        Assert.Equal(0f, UniversalBoneAnalyzer.CalculateSkinningScore(rig["B"], sources));
        renderer.SharedMesh = null;
        // The sources found earlier are used again, so they must look at the renderer's present
        // mesh and not at one remembered from the search.
        Assert.Equal(0f, UniversalBoneAnalyzer.CalculateSkinningScore(rig["A"], sources));
    }

    [Fact]
    public void Each_mesh_is_scanned_once_per_analysis_however_many_candidates()
    {
        // The rig must be skinned here, since Build adds a TestSkin to count on only in that case.
        var rig = StandardRigs.Build(StandardRigs.Mixamo, _scene);
        var skin = rig.Root.SceneObject.GetComponentInChildren<TestSkin>()!;
        UniversalBoneAnalyzer.Analyze(rig.Root);
        Assert.Equal(1, skin.Scans);
    }

    // ---------------------------------------------------------------- choosing

    [Fact]
    public void Equal_scores_go_to_the_first_in_depth_first_order_unless_only_the_other_is_skinned()
    {
        var rig = new Rig(_scene, "M").Bones(("GroupA", null, 0, 0, 0), ("GroupB", null, 0, 0, 0));
        var first = rig.Add("Head", "GroupA");
        // Two bones share the name "Head", so both are kept in variables instead of being looked
        // up by name. They match in name, structure and hierarchy, which makes the totals equal.
        var second = _scene.CreateObject("Head", rig["GroupB"]).Transform;
        var all = Collect(rig.Root);
        var mapped = new Dictionary<HumanoidBone, Transform>();
        Assert.Same(first, UniversalBoneAnalyzer.FindBestBone(all, HumanoidBone.Head, [], mapped));

        var skin = _scene.CreateObject("Mesh", rig.Root).AddComponent<TestSkin>();
        skin.SetBones(second);
        skin.AddVertex((0, 1f));
        // The second head now gains the skin score, which outweighs coming later in the list.
        Assert.Same(second, UniversalBoneAnalyzer.FindBestBone(all, HumanoidBone.Head, [skin], mapped));
    }

    [Fact]
    public void A_skinned_candidate_beats_a_better_scored_unskinned_one()
    {
        // "Hips" (exact, full structure) unskinned against a skinned, badly scored "Hips_End".
        var rig = new Rig(_scene, "M").Bones(
            ("Hips", null, 0, 0, 0), ("a", "Hips", 0, 0, 0), ("b", "Hips", 0, 0, 0), ("c", "Hips", 0, 0, 0), ("d", "Hips", 0, 0, 0),
            ("Hips_End", null, 0, 0, 0));
        var skin = _scene.CreateObject("Mesh", rig.Root).AddComponent<TestSkin>();
        skin.SetBones(rig["Hips_End"]);
        skin.AddVertex((0, 1f));
        var candidates = UniversalBoneAnalyzer.ScoreCandidates(Collect(rig.Root), HumanoidBone.Hips, [skin], new Dictionary<HumanoidBone, Transform>());
        // First shows that the totals favour the unskinned bone: "Hips" has 0.6 for name and
        // structure plus 0.1 for hierarchy, 0.7 in all. Without this the next assertion could pass
        // on score alone and prove nothing about the preference for skinned bones.
        Assert.True(candidates[0].TotalScore > candidates[1].TotalScore);
        Assert.Same(rig["Hips_End"], UniversalBoneAnalyzer.FindBestBone(Collect(rig.Root), HumanoidBone.Hips, [skin], new Dictionary<HumanoidBone, Transform>()));
    }

    [Fact]
    public void Candidates_carry_every_score()
    {
        var rig = new Rig(_scene, "M").Bones(("mixamorig:Hips", null, 0, 0, 0), ("x", "mixamorig:Hips", 0, 0, 0), ("y", "x", 0, 0, 0));
        // Single also shows that bones whose names do not match, here x, y and the root, never
        // become candidates.
        var c = Assert.Single(UniversalBoneAnalyzer.ScoreCandidates(Collect(rig.Root), HumanoidBone.Hips, [], new Dictionary<HumanoidBone, Transform>()));
        Assert.Same(rig["mixamorig:Hips"], c.Transform);
        Assert.Equal(1f, c.NameMatchScore);
        Assert.Equal((2, 2), (c.DescendantCount, c.MaxDepth));
        Assert.True(c.HasChildren);
        // Two descendants out of the four expected for hips give 0.3 + 0.25 = 0.55.
        Assert.Equal(0.3f + 0.5f * 2 / 4, c.StructureScore, 5);
        Assert.Equal(0.5f, c.HierarchyScore);
        Assert.Equal(0f, c.SkinningScore);
        Assert.Equal(0f, c.ControllerPenalty);
    }

    // ---------------------------------------------------------------- whole rigs

    [Theory]
    [InlineData(StandardRigs.Mixamo, true)]
    [InlineData(StandardRigs.Mixamo, false)]
    [InlineData(StandardRigs.Biped, true)]
    [InlineData(StandardRigs.Biped, false)]
    [InlineData(StandardRigs.Mmd, true)]
    [InlineData(StandardRigs.Mmd, false)]
    public void Rigs_in_each_naming_style_map_all_fifteen_bones(string style, bool skinned)
    {
        var rig = StandardRigs.Build(style, _scene, skinned);
        var result = UniversalBoneAnalyzer.Analyze(rig.Root);

        Assert.True(result.IsValid);
        Assert.True(result.IsHumanoidCompatible);
        Assert.True(result.IsTPose);
        Assert.Equal("", result.ErrorMessage);
        Assert.Equal(15, result.RequiredBoneCount);
        Assert.Equal(15, result.FoundBoneCount);
        // Comparing the keys as well as the count makes sure that no bone outside the required
        // ones has slipped in.
        Assert.Equal(UniversalBoneAnalyzer.RequiredBones, result.MappedBones.Keys);
        foreach (var (bone, name) in StandardRigs.Expected(style))
            Assert.Same(rig[name], result.MappedBones[bone]);
    }

    [Fact]
    public void Auxiliary_bones_that_resemble_real_ones_are_passed_over()
    {
        var rig = StandardRigs.Build(StandardRigs.Mixamo, _scene);
        // The decoys are added after Build has skinned the rig, so they carry no weight. "!Hips"
        // is given three descendants to earn it a fair structure score of 0.675, so it cannot lose
        // merely for being empty.
        rig.Bones(
            ("!Hips", null, 0, 1, 0), ("IK_Helpers", "!Hips", 0, 0, 0), ("x1", "IK_Helpers", 0, 0, 0), ("x2", "IK_Helpers", 0, 0, 0),
            ("IK_LeftHand", null, 0.5f, 1, 0),
            ("mixamorig:LeftHand_IK", null, 0.5f, 1, 0),
            ("HeadCollider", "mixamorig:Head", 0, 0.1f, 0),
            ("LeftFoot_Target", null, 0.1f, 0, 0));
        var result = UniversalBoneAnalyzer.Analyze(rig.Root);
        foreach (var (bone, name) in StandardRigs.Expected(StandardRigs.Mixamo))
            Assert.Same(rig[name], result.MappedBones[bone]);
    }

    [Fact]
    public void Inactive_bones_are_analysed_too()
    {
        var rig = StandardRigs.Build(StandardRigs.Mixamo, _scene);
        // The bone asserted below is the foot, two levels under the one switched off, so the
        // search has to go on through an inactive branch.
        rig["mixamorig:LeftUpLeg"].SceneObject.SetActive(false);
        rig.Root.SceneObject.GetComponentInChildren<TestSkin>()!.SceneObject.SetActive(false);
        var result = UniversalBoneAnalyzer.Analyze(rig.Root);
        Assert.True(result.IsHumanoidCompatible);
        Assert.Same(rig["mixamorig:LeftFoot"], result.MappedBones[HumanoidBone.LeftFoot]);
    }

    [Fact]
    public void A_missing_hand_leaves_fourteen_bones_valid_but_not_humanoid()
    {
        var rig = StandardRigs.Build(StandardRigs.Mixamo, _scene);
        // The fingers hang below the hand and go with it; names such as "RightHandIndex1" contain
        // "RightHand" and could otherwise compete for the empty slot.
        _scene.DestroyImmediate(rig["mixamorig:RightHand"].SceneObject);
        var result = UniversalBoneAnalyzer.Analyze(rig.Root);
        Assert.Equal(14, result.FoundBoneCount);
        // RequiredBoneCount is the number of required bones found, not the 15 looked for. IsValid
        // allows a gap, while IsHumanoidCompatible does not.
        Assert.Equal(14, result.RequiredBoneCount);
        Assert.False(result.MappedBones.ContainsKey(HumanoidBone.RightHand));
        Assert.True(result.IsValid);
        Assert.False(result.IsHumanoidCompatible);
        Assert.Equal("", result.ErrorMessage);
    }

    [Fact]
    public void A_spine_under_a_root_object_rather_than_the_hips_fails_the_hierarchy_check()
    {
        // Hips get four descendants and the spine two, which is full structure for both, so only
        // the spine's parent is at fault.
        var rig = new Rig(_scene, "M").Bones(
            ("Root", null, 0, 0, 0),
            ("Hips", "Root", 0, 1, 0), ("LeftUpLeg", "Hips", 0, 0, 0), ("RightUpLeg", "Hips", 0, 0, 0), ("a", "LeftUpLeg", 0, 0, 0), ("b", "RightUpLeg", 0, 0, 0),
            ("Spine", "Root", 0, 1.1f, 0), ("c", "Spine", 0, 0, 0), ("d", "c", 0, 0, 0));
        var result = UniversalBoneAnalyzer.Analyze(rig.Root);
        Assert.Same(rig["Hips"], result.MappedBones[HumanoidBone.Hips]);
        // The spine is still mapped, as a low hierarchy score does not rule a bone out; the wrong
        // parent is reported through IsValid and the message.
        Assert.Same(rig["Spine"], result.MappedBones[HumanoidBone.Spine]);
        Assert.False(result.IsValid);
        Assert.Equal("模型骨骼层级错误", result.ErrorMessage);
    }

    [Fact]
    public void An_mmd_master_bone_takes_the_hips_unless_the_center_bone_is_skinned()
    {
        // 全ての親 and センター are both exact hips aliases with full structure; the master comes first.
        var plain = StandardRigs.Build(StandardRigs.Mmd, _scene, skinned: false);
        var master = _scene.CreateObject("全ての親", plain.Root).Transform;
        // The centre keeps its local offset and now lies below the master. Depth-first order
        // therefore reaches the master first, which settles the tie in the table-based analysis.
        plain["センター"].SetParent(master, keepWorld: false);
        var result = UniversalBoneAnalyzer.AnalyzeByTables(plain.Root);
        Assert.Same(master, result.MappedBones[HumanoidBone.Hips]);
        // The spine's parent is the centre bone, so with the master taken as hips the hierarchy
        // check fails.
        Assert.False(result.IsValid);
        // Read names know the master bone is no body bone, so the whole analysis takes the centre.
        Assert.Same(plain["センター"], UniversalBoneAnalyzer.Analyze(plain.Root).MappedBones[HumanoidBone.Hips]);

        // Slot 0 of the new skin is the centre bone, so this single vertex is enough to make it
        // skinned and let it beat the master. The spine then hangs directly from the mapped hips,
        // and the result becomes valid.
        var skinned = plain.Skin("センター");
        skinned.AddVertex((0, 1f));
        result = UniversalBoneAnalyzer.AnalyzeByTables(plain.Root);
        Assert.Same(plain["センター"], result.MappedBones[HumanoidBone.Hips]);
        Assert.True(result.IsValid);
    }

    [Fact]
    public void Nothing_to_analyse_gives_an_empty_valid_result()
    {
        // With no bones there is no wrong parent to report, so the result is valid but not
        // humanoid.
        var result = UniversalBoneAnalyzer.Analyze(null);
        Assert.Equal(0, result.FoundBoneCount);
        Assert.True(result.IsValid);
        Assert.False(result.IsHumanoidCompatible);
        // A result whose map is null must count zero bones instead of throwing.
        Assert.Equal(0, new BoneValidationResult { MappedBones = null! }.FoundBoneCount);
    }

    /// <summary>
    /// Lists the root first and then each child with its whole subtree before the next sibling. The
    /// tie-break tests rely on this order, and inactive transforms are not filtered out.
    /// </summary>
    private static List<Transform> Collect(Transform root)
    {
        var list = new List<Transform>();
        Walk(root);
        return list;

        void Walk(Transform t)
        {
            list.Add(t);
            foreach (var c in t.Children) Walk(c);
        }
    }
}
