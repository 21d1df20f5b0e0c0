/*
 * Checks how AvatarBuilder.BuildHumanoid judges a model and its description, and what the finished
 * avatar answers afterwards. Model builds a fresh hierarchy in a scene from one bone table,
 * Describe writes the matching description, and a test then spoils one of the two before or after
 * describing, builds, and reads the flags and the failure text. Three outcomes are told apart:
 * invalid when description and model do not fit, valid but not human when required bones are
 * missing or nest wrongly, and human. Later tests cover rest poses, lookup in a copied model,
 * copied settings and the Animator.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Animation.Humanoid;

public class AvatarBuilderTests
{
    private readonly Scene _scene = new(randomSeed: 1);

    /// <summary>
    /// Positions are local offsets from the parent. A parent must stand above its children, because
    /// Model looks it up among the bones already made. The table holds the 15 required bones plus
    /// Chest, Neck and LeftShoulder; with no RightShoulder, the right arm hangs straight from
    /// Chest. Tests also rely on the row order, for instance on Head being row 4.
    /// </summary>
    private static readonly (HumanoidBone Bone, string Name, string Parent, float X, float Y, float Z)[] Skeleton =
    [
        (HumanoidBone.Hips, "Hips", "Armature", 0, 1, 0),
        (HumanoidBone.Spine, "Spine", "Hips", 0, 0.1f, 0),
        (HumanoidBone.Chest, "Chest", "Spine", 0, 0.15f, 0),
        (HumanoidBone.Neck, "Neck", "Chest", 0, 0.25f, 0),
        (HumanoidBone.Head, "Head", "Neck", 0, 0.1f, 0),
        (HumanoidBone.LeftShoulder, "Shoulder.L", "Chest", -0.05f, 0.2f, 0),
        (HumanoidBone.LeftUpperArm, "UpperArm.L", "Shoulder.L", -0.1f, 0, 0),
        (HumanoidBone.LeftLowerArm, "LowerArm.L", "UpperArm.L", -0.27f, 0, 0),
        (HumanoidBone.LeftHand, "Hand.L", "LowerArm.L", -0.25f, 0, 0),
        (HumanoidBone.RightUpperArm, "UpperArm.R", "Chest", 0.15f, 0.2f, 0),
        (HumanoidBone.RightLowerArm, "LowerArm.R", "UpperArm.R", 0.27f, 0, 0),
        (HumanoidBone.RightHand, "Hand.R", "LowerArm.R", 0.25f, 0, 0),
        (HumanoidBone.LeftUpperLeg, "UpperLeg.L", "Hips", -0.09f, -0.05f, 0),
        (HumanoidBone.LeftLowerLeg, "LowerLeg.L", "UpperLeg.L", 0, -0.42f, 0),
        (HumanoidBone.LeftFoot, "Foot.L", "LowerLeg.L", 0, -0.42f, 0),
        (HumanoidBone.RightUpperLeg, "UpperLeg.R", "Hips", 0.09f, -0.05f, 0),
        (HumanoidBone.RightLowerLeg, "LowerLeg.R", "UpperLeg.R", 0, -0.42f, 0),
        (HumanoidBone.RightFoot, "Foot.R", "LowerLeg.R", 0, -0.42f, 0),
    ];

    /// <summary>
    /// Returns the transforms by name so that a test can move or extend the model. "Armature" sits
    /// between the root and Hips as a non-human object and is therefore missing from the table.
    /// </summary>
    private (SceneObject Root, Dictionary<string, Transform> Bones) Model()
    {
        var root = _scene.CreateObject("Model");
        var bones = new Dictionary<string, Transform> { ["Model"] = root.Transform };
        bones["Armature"] = _scene.CreateObject("Armature", root.Transform).Transform;
        foreach (var (_, name, parent, x, y, z) in Skeleton)
        {
            var t = _scene.CreateObject(name, bones[parent]).Transform;
            t.LocalPosition = new Vector3(x, y, z);
            bones[name] = t;
        }
        return (root, bones);
    }

    /// <summary>
    /// Lists the table's human bones except the skipped ones, but takes the skeleton bones from the
    /// live hierarchy. A change made to the model before this call is thus part of the reference
    /// pose, and a later one is not.
    /// </summary>
    private static HumanoidDescription Describe(SceneObject root, IEnumerable<HumanoidBone>? skip = null)
    {
        var skipped = new HashSet<HumanoidBone>(skip ?? []);
        var d = new HumanoidDescription();
        foreach (var (bone, name, _, _, _, _) in Skeleton)
            if (!skipped.Contains(bone)) d.HumanBones.Add(new HumanBone(bone, name));
        Walk(root.Transform);
        return d;

        // Goes depth first with the parent ahead of its children, so the list starts Model,
        // Armature, Hips, Spine. The root itself is included.
        void Walk(Transform t)
        {
            d.SkeletonBones.Add(SkeletonBone.FromTransform(t));
            foreach (var c in t.Children) Walk(c);
        }
    }

    [Fact]
    public void A_complete_description_makes_a_valid_human_avatar_named_after_the_root()
    {
        var (root, _) = Model();
        var avatar = AvatarBuilder.BuildHumanoid(root, Describe(root));

        Assert.True(avatar.IsValid);
        Assert.True(avatar.IsHuman);
        Assert.Equal("", avatar.FailureReason);
        Assert.Equal("Model", avatar.Name);
        // Compares order as well as content, so the avatar must list its bones in table order.
        Assert.Equal(Skeleton.Select(s => s.Bone), avatar.HumanBones);
        // The path starts below the root and leaves out "Model", which lets it work under a root
        // of another name.
        Assert.Equal("Armature/Hips/Spine/Chest/Shoulder.L/UpperArm.L", avatar.GetBonePath(HumanoidBone.LeftUpperArm));
        Assert.False(avatar.HasBone(HumanoidBone.RightShoulder));
        Assert.Null(avatar.GetBonePath(HumanoidBone.RightShoulder));
    }

    /// <summary>
    /// The description still fits the model here, so the avatar stays valid and only loses its
    /// human status. The reason names the bone that was skipped.
    /// </summary>
    [Theory]
    [InlineData(HumanoidBone.LeftHand, "missing required human bones: LeftHand")]
    [InlineData(HumanoidBone.Spine, "missing required human bones: Spine")]
    public void A_missing_required_bone_is_valid_but_not_human(HumanoidBone skip, string reason)
    {
        var (root, _) = Model();
        var avatar = AvatarBuilder.BuildHumanoid(root, Describe(root, [skip]));
        Assert.True(avatar.IsValid);
        Assert.False(avatar.IsHuman);
        Assert.Equal(reason, avatar.FailureReason);
    }

    /// <summary>
    /// Leaves out the three optional bones of the table, which brings it down to exactly the
    /// required 15. Their transforms remain in the model, so the human bones still nest through
    /// them.
    /// </summary>
    [Fact]
    public void Optional_bones_may_be_left_out()
    {
        var (root, _) = Model();
        var avatar = AvatarBuilder.BuildHumanoid(root, Describe(root, [HumanoidBone.Chest, HumanoidBone.Neck, HumanoidBone.LeftShoulder]));
        Assert.True(avatar.IsHuman, avatar.FailureReason);
    }

    /// <summary>
    /// Each row holds a label, an edit that spoils a good description, and the exact reason
    /// expected. The indexes follow from the build order: HumanBones[4] is Head, and
    /// SkeletonBones[3] is Spine, after Model, Armature and Hips. The "broken pose" row uses a
    /// default quaternion, whose length is zero, so it stands for no rotation.
    /// </summary>
    public static TheoryData<string, Action<HumanoidDescription>, string> Invalid => new()
    {
        { "unknown transform", d => d.HumanBones[4] = new HumanBone(HumanoidBone.Head, "Kopf"), "human bone Head: no transform named 'Kopf'" },
        { "empty name", d => d.HumanBones[4] = new HumanBone(HumanoidBone.Head, ""), "human bone Head names no transform" },
        { "listed twice", d => d.HumanBones.Add(new HumanBone(HumanoidBone.Head, "Neck")), "human bone Head is listed twice" },
        { "undefined bone", d => d.HumanBones.Add(new HumanBone((HumanoidBone)99, "Neck")), "unknown human bone 99" },
        { "stray skeleton bone", d => d.SkeletonBones.Add(new SkeletonBone("Tail", Vector3.Zero, Quaternion.Identity, Vector3.One)), "skeleton bone 'Tail' is not in the hierarchy of 'Model'" },
        { "skeleton bone too often", d => d.SkeletonBones.Add(d.SkeletonBones[3]), "skeleton bone 'Spine' is listed more often than the hierarchy has it" },
        { "broken pose", d => d.SkeletonBones[3] = d.SkeletonBones[3] with { Rotation = default }, "skeleton bone 'Spine' has an unusable pose" },
        { "NaN setting", d => d.ArmStretch = float.NaN, "arm stretch is not a number" },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void A_description_that_does_not_fit_the_model_is_invalid(string what, Action<HumanoidDescription> spoil, string reason)
    {
        // Model and description are built anew for each row, so one edit cannot leak into the next
        // case.
        var (root, _) = Model();
        var d = Describe(root);
        spoil(d);
        var avatar = AvatarBuilder.BuildHumanoid(root, d);
        Assert.False(avatar.IsValid, what);
        Assert.False(avatar.IsHuman);
        Assert.Equal(reason, avatar.FailureReason);
    }

    [Fact]
    public void A_bone_name_found_twice_in_the_model_is_ambiguous()
    {
        var (root, bones) = Model();
        // Added before Describe runs, so the skeleton list also holds "Head" twice and agrees with
        // the hierarchy. What fails is the human bone, whose name now fits two transforms.
        _scene.CreateObject("Head", bones["Armature"]);
        var avatar = AvatarBuilder.BuildHumanoid(root, Describe(root));
        Assert.False(avatar.IsValid);
        Assert.Equal("human bone Head: 2 transforms are named 'Head'", avatar.FailureReason);
    }

    /// <summary>
    /// A name may repeat as long as no human bone uses it. Describe lists "end" twice and the
    /// hierarchy has it twice, so the counts agree and the avatar is human.
    /// </summary>
    [Fact]
    public void Repeated_names_outside_the_human_bones_bind_their_reference_poses_in_order()
    {
        var (root, bones) = Model();
        var a = _scene.CreateObject("end", bones["Hand.L"]).Transform;
        var b = _scene.CreateObject("end", bones["Hand.R"]).Transform;
        a.LocalPosition = new Vector3(-0.1f, 0, 0);
        b.LocalPosition = new Vector3(0.1f, 0, 0);
        Assert.True(AvatarBuilder.BuildHumanoid(root, Describe(root)).IsHuman);
    }

    /// <summary>
    /// These edits change the hierarchy instead of the description, and run before Describe, so
    /// both still agree. Only the nesting is wrong: Hand.L ends up under Chest, outside LowerArm.L,
    /// and UpperLeg.R becomes a sibling of Hips.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, Transform>>, string> NotHuman => new()
    {
        { "hand beside the arm", b => b["Hand.L"].SetParent(b["Chest"]), "LeftHand 'Hand.L' is not below LeftLowerArm 'LowerArm.L'" },
        { "leg outside the hips", b => b["UpperLeg.R"].SetParent(b["Armature"]), "RightUpperLeg 'UpperLeg.R' is not below Hips 'Hips'" },
    };

    [Theory]
    [MemberData(nameof(NotHuman))]
    public void Human_bones_must_nest_as_a_humanoid_does(string what, Action<Dictionary<string, Transform>> move, string reason)
    {
        var (root, bones) = Model();
        move(bones);
        var avatar = AvatarBuilder.BuildHumanoid(root, Describe(root));
        Assert.True(avatar.IsValid, what);
        Assert.False(avatar.IsHuman);
        Assert.Equal(reason, avatar.FailureReason);
    }

    [Fact]
    public void One_transform_cannot_play_two_bones()
    {
        var (root, _) = Model();
        var d = Describe(root);
        // Replaces the entry instead of adding one, because a second LeftLowerLeg would fail
        // earlier as listed twice and make the avatar invalid.
        d.HumanBones[d.HumanBones.FindIndex(b => b.Bone == HumanoidBone.LeftLowerLeg)] = new HumanBone(HumanoidBone.LeftLowerLeg, "UpperLeg.L");
        var avatar = AvatarBuilder.BuildHumanoid(root, d);
        Assert.True(avatar.IsValid);
        Assert.False(avatar.IsHuman);
        Assert.Equal("'UpperLeg.L' is both LeftUpperLeg and LeftLowerLeg", avatar.FailureReason);
    }

    [Fact]
    public void No_root_or_no_description_is_invalid()
    {
        var (root, _) = Model();
        Assert.Equal("no description", AvatarBuilder.BuildHumanoid(root, null).FailureReason);
        Assert.Equal("no root object", AvatarBuilder.BuildHumanoid(null, new HumanoidDescription()).FailureReason);
        // Destroying the root comes last because the checks above still need it alive. A destroyed
        // root has to be refused just as a null one is.
        _scene.DestroyImmediate(root);
        Assert.False(AvatarBuilder.BuildHumanoid(root, new HumanoidDescription()).IsValid);
    }

    [Fact]
    public void The_reference_pose_comes_from_the_skeleton_bones_in_the_roots_space()
    {
        var (root, bones) = Model();
        // Described before the model is posed, so the description keeps the untouched reference
        // while the live transforms move on.
        var d = Describe(root);
        // Pose the model away from its reference, and move and scale the whole model.
        bones["Spine"].LocalEulerAngles = new(0, 0, 30);
        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The list element is swapped for a changed copy, so the quarter turn exists only in the
        // description and not in the scene. A rest pose that shows it must have come from there.
        d.SkeletonBones[d.SkeletonBones.FindIndex(s => s.Name == "Hips")] = d.SkeletonBones.Find(s => s.Name == "Hips") with { Rotation = turned };

        var avatar = AvatarBuilder.BuildHumanoid(root, d);

        Assert.True(avatar.TryGetRestPose(HumanoidBone.Spine, out var spine));
        Assert.Equal(Quaternion.Identity, spine.LocalRotation); // not the current 30 degrees
        // Spine has no turn of its own, so in model space it carries just the turn of Hips.
        Assert.True(Quaternion.Dot(turned, spine.ModelRotation) > 0.99999f);
        // Heights add up to 1.45 from Hips, Spine, Chest and Shoulder.L, and the sideways offsets
        // -0.05 and -0.1 to -0.15. The root's shift by 5 and scale of 2 must not show in the
        // result.
        Assert.True(avatar.TryGetRestPose(HumanoidBone.LeftUpperArm, out var arm));
        // Hips at 1 m turned a quarter about Y: the arm's -X offsets become +Z offsets.
        Pelacor.Testing.VectorAssert.Near(new Vector3(0, 1 + 0.1f + 0.15f + 0.2f, 0.15f), arm.ModelPosition);
        Assert.False(avatar.TryGetRestPose(HumanoidBone.Jaw, out _));
    }

    [Fact]
    public void Bones_are_found_by_path_in_a_copy_of_the_model()
    {
        var (root, _) = Model();
        var avatar = AvatarBuilder.BuildHumanoid(root, Describe(root));
        var copy = _scene.Instantiate(root);
        // The avatar was built on the original, but the search starts at the copy's root. The last
        // check matters because the original has a "Hand.R" too.
        var hand = avatar.FindBone(copy.Transform, HumanoidBone.RightHand);
        Assert.NotNull(hand);
        Assert.Equal("Hand.R", hand.SceneObject.Name);
        Assert.True(hand.IsChildOf(copy.Transform));
    }

    [Fact]
    public void The_description_is_copied_and_its_settings_clamped()
    {
        var (root, _) = Model();
        var d = Describe(root);
        // Both values lie outside 0 to 1 and must come back as the nearer end: 1.5 as 1 and -1 as
        // 0.
        d.UpperArmTwist = 1.5f;
        d.LegStretch = -1f;
        d.HasTranslationFreedom = true;
        var avatar = AvatarBuilder.BuildHumanoid(root, d);
        // Emptying the caller's list after the build shows that the avatar keeps a list of its
        // own, still with all 18 bones.
        d.HumanBones.Clear();

        Assert.Equal(Skeleton.Length, avatar.Description!.HumanBones.Count);
        Assert.Equal(1f, avatar.Description.UpperArmTwist);
        Assert.Equal(0f, avatar.Description.LegStretch);
        Assert.True(avatar.Description.HasTranslationFreedom);
    }

    [Fact]
    public void An_animator_with_a_human_avatar_is_human()
    {
        var (root, _) = Model();
        var animator = root.AddComponent<Animator>();
        Assert.False(animator.IsHuman);
        // Without Head the avatar is valid but not human, so having some avatar is not enough for
        // the animator to count as human.
        animator.Avatar = AvatarBuilder.BuildHumanoid(root, Describe(root, [HumanoidBone.Head]));
        Assert.False(animator.IsHuman);
        animator.Avatar = AvatarBuilder.BuildHumanoid(root, Describe(root));
        Assert.True(animator.IsHuman);
    }
}
