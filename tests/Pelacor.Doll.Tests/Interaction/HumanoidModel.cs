/*
 * Builds a humanoid object tree in a scene from the Skeleton table, for tests that need bones
 * without loading a file. Build creates the root and armature, walks the table placing each bone
 * under its nearest existing ancestor, and then, if asked, adds an Animator with an avatar made
 * from the same table. Transforms are stored by bone name, which Bone and the indexer read back.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests;

/// <summary>
/// A small humanoid built in code: root, armature, and the VRM humanoid bones in a T-pose,
/// feet at the root, about 1.6 units tall, facing the camera at -Z. Positions below are in the
/// model's units; an armature scale k is undone in the bones' local positions, as exporters do.
/// </summary>
internal sealed class HumanoidModel
{
    public sealed record Options
    {
        public string RootName { get; init; } = "Alice";
        public string ArmatureName { get; init; } = "Armature";
        public float ArmatureScale { get; init; } = 1f;
        public bool Chest { get; init; } = true;
        public bool Neck { get; init; } = true;
        public bool WithAnimator { get; init; } = true;
        /// <summary>
        /// When false, the bones are all still built, but only Hips and Spine are mapped, which
        /// must yield a non-human avatar.
        /// </summary>
        public bool Humanoid { get; init; } = true;
    }

    /// <summary>
    /// Parents must come before their children, because Build looks each parent up among the bones
    /// already made. Positions are measured from the armature's origin, not from the parent.
    /// </summary>
    private static readonly (HumanoidBone Bone, string Name, string? Parent, Vector3 Position)[] Skeleton =
    [
        (HumanoidBone.Hips, "Hips", null, new(0f, 1.0f, 0f)),
        (HumanoidBone.Spine, "Spine", "Hips", new(0f, 1.1f, 0f)),
        (HumanoidBone.Chest, "Chest", "Spine", new(0f, 1.3f, 0f)),
        (HumanoidBone.Neck, "Neck", "Chest", new(0f, 1.45f, 0f)),
        (HumanoidBone.Head, "Head", "Neck", new(0f, 1.55f, 0f)),
        (HumanoidBone.LeftUpperArm, "LeftUpperArm", "Chest", new(0.2f, 1.4f, 0f)),
        (HumanoidBone.LeftLowerArm, "LeftLowerArm", "LeftUpperArm", new(0.45f, 1.4f, 0f)),
        (HumanoidBone.LeftHand, "LeftHand", "LeftLowerArm", new(0.7f, 1.4f, 0f)),
        (HumanoidBone.RightUpperArm, "RightUpperArm", "Chest", new(-0.2f, 1.4f, 0f)),
        (HumanoidBone.RightLowerArm, "RightLowerArm", "RightUpperArm", new(-0.45f, 1.4f, 0f)),
        (HumanoidBone.RightHand, "RightHand", "RightLowerArm", new(-0.7f, 1.4f, 0f)),
        (HumanoidBone.LeftUpperLeg, "LeftUpperLeg", "Hips", new(0.1f, 0.95f, 0f)),
        (HumanoidBone.LeftLowerLeg, "LeftLowerLeg", "LeftUpperLeg", new(0.1f, 0.5f, 0f)),
        (HumanoidBone.LeftFoot, "LeftFoot", "LeftLowerLeg", new(0.1f, 0.1f, 0f)),
        (HumanoidBone.RightUpperLeg, "RightUpperLeg", "Hips", new(-0.1f, 0.95f, 0f)),
        (HumanoidBone.RightLowerLeg, "RightLowerLeg", "RightUpperLeg", new(-0.1f, 0.5f, 0f)),
        (HumanoidBone.RightFoot, "RightFoot", "RightLowerLeg", new(-0.1f, 0.1f, 0f)),
    ];

    private readonly Dictionary<string, Transform> _bones = new(StringComparer.Ordinal);

    private HumanoidModel(SceneObject root) => Root = root;

    public SceneObject Root { get; }
    public Animator? Animator { get; private set; }

    /// <summary>
    /// Throws KeyNotFoundException for a bone the options left out.
    /// </summary>
    public Transform Bone(string name) => _bones[name];

    public SceneObject this[string name] => _bones[name].SceneObject;

    public static HumanoidModel Build(Scene scene, Options? options = null)
    {
        var o = options ?? new Options();
        var model = new HumanoidModel(scene.CreateObject(o.RootName));
        var armature = scene.CreateObject(o.ArmatureName, model.Root.Transform);
        armature.Transform.LocalScale = new Vector3(o.ArmatureScale);
        var positions = new Dictionary<string, Vector3>();

        foreach (var (bone, name, parentName, position) in Skeleton)
        {
            if ((bone == HumanoidBone.Chest && !o.Chest) || (bone == HumanoidBone.Neck && !o.Neck)) continue;
            var parent = Resolve(parentName, o, model._bones) is { } p ? model._bones[p] : armature.Transform;
            var parentPosition = parent == armature.Transform ? Vector3.Zero : positions[parent.SceneObject.Name];
            var obj = scene.CreateObject(name, parent);
            // The subtraction makes the position relative to the parent, and the division cancels
            // the armature's scale, which must not be zero. With a scale of 0.01, Spine gets (1.1
            // - 1.0) / 0.01 = 10 up from Hips, and 10 × 0.01 is 0.1 again.
            obj.Transform.LocalPosition = (position - parentPosition) / o.ArmatureScale;
            model._bones[name] = obj.Transform;
            positions[name] = position;
        }

        if (o.WithAnimator)
        {
            model.Animator = model.Root.AddComponent<Animator>();
            var bones = Skeleton.Where(b => model._bones.ContainsKey(b.Name))
                .Where(b => o.Humanoid || b.Bone is HumanoidBone.Hips or HumanoidBone.Spine)
                .Select(b => new HumanBone(b.Bone, b.Name)).ToList();
            var avatar = AvatarBuilder.BuildHumanoid(model.Root, new HumanoidDescription { HumanBones = bones });
            // Fails at once if the avatar is not the kind asked for, so a broken rig does not
            // surface later as a puzzling test failure.
            if (avatar.IsHuman != o.Humanoid) throw new InvalidOperationException("test rig avatar: " + avatar.FailureReason);
            model.Animator.Avatar = avatar;
        }
        return model;
    }

    // A skipped bone hands its children to its own parent.
    private static string? Resolve(string? parent, Options o, Dictionary<string, Transform> built)
    {
        // Without Chest and Neck, Head climbs past both and stops at Spine, which is built. A null
        // parent passes straight through, which puts Hips on the armature.
        while (parent is not null && !built.ContainsKey(parent))
            parent = Skeleton.First(b => b.Name == parent).Parent;
        return parent;
    }
}
