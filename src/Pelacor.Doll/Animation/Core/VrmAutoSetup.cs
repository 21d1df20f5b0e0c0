using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// One-shot preparation of a freshly loaded doll: body-part colliders on its humanoid bones
/// (tagged with the names the touch detector reports), a doll animation controller with the
/// default animator controller, and a touch detector. It runs at its start and then removes
/// itself; everything it added stays with the doll.
/// </summary>
public sealed class VrmAutoSetup : Component
{
    public const string DEFAULT_ANIMATOR_CONTROLLER_PATH = "AnimationConfigs/DefaultAnimatorController";
    public const string TAG_HEAD = "Head";
    public const string TAG_BODY = "Body";
    public const string TAG_ARM = "Arm";
    public const string TAG_HAND = "Hand";
    public const string TAG_LEG = "Leg";
    private const string LOG_PREFIX = "[VrmAutoSetup] ";

    // ---- settings (set by the caller before the start) ----
    public bool autoSetupColliders = true;
    public bool useDynamicSize = true;
    public float sizeMultiplier = 1.0f;
    public float headRadius = 0.12f;
    public float bodyRadius = 0.18f;
    public float bodyHeight = 0.4f;
    public float upperArmRadius = 0.05f;
    public float lowerArmRadius = 0.04f;
    public float handRadius = 0.06f;
    public float upperLegRadius = 0.07f;
    public float lowerLegRadius = 0.06f;
    public float footRadius = 0.05f;
    public bool addAnimationController = true;
    public bool addTouchDetector = true;
    public bool autoFindReferences = true;
    /// <summary>
    /// Size the colliders from the skinned mesh around each bone (<see cref="Pelacor.Core.MeshColliders"/>);
    /// parts the mesh cannot size keep the bone-distance rules. Off unless a load flow asks for it.
    /// </summary>
    public bool fitCollidersToMesh;

    // Name keywords of the fallback, first match wins.
    private static readonly (string[] Keys, string Tag)[] NameRules =
    [
        (["head"], TAG_HEAD),
        (["chest", "torso", "spine"], TAG_BODY),
        (["upperarm", "lowerarm", "forearm"], TAG_ARM),
        (["hand", "wrist"], TAG_HAND),
        (["upperleg", "thigh", "lowerleg", "calf", "foot", "ankle"], TAG_LEG),
    ];

    private Animator? _animator;
    private float _modelScale = 1f;

    protected override void OnStart()
    {
        DollSceneSetup.EnsureTags(Scene);
        // Each step stands alone: a failure in one must not keep the doll from the others.
        if (autoSetupColliders) Run(SetupColliders, "collider setup");
        if (addAnimationController) Run(SetupAnimationController, "animation controller setup");
        if (addTouchDetector) Run(SetupTouchDetector, "touch detector setup");
        // Gone at once, not at the end of the frame: a flow waiting for it goes on in this same frame.
        Scene.DestroyImmediate(this);
    }

    private void Run(Action step, string what)
    {
        try { step(); }
        catch (Exception e) { Log.Error(LOG_PREFIX + what + " failed: " + e.Message); }
    }

    // ---------------- colliders ----------------

    private void SetupColliders()
    {
        var animator = GetComponent<Animator>();
        if (animator != null && animator.Avatar != null) SetupBoneColliders(animator);
        else SetupCollidersByName();
    }

    private void SetupBoneColliders(Animator animator)
    {
        // A generic (non-humanoid) avatar has no bone names to go by, and no fallback either.
        if (!animator.IsHuman) return;
        _animator = animator;
        if (fitCollidersToMesh) Pelacor.Core.MeshColliders.Apply(animator);
        _modelScale = ModelScale(animator.Transform);
        float s = sizeMultiplier;

        var head = Bone(HumanoidBone.Head);
        if (head != null && !HasCollider(head))
        {
            var neck = Bone(HumanoidBone.Neck);
            float r = useDynamicSize ? (neck != null ? 0.6f * Distance(head, neck) / _modelScale : 0.12f) : headRadius;
            AddSphere(head, r * s / SkeletonScale(head), TAG_HEAD);
        }

        var body = Bone(HumanoidBone.Chest) ?? Bone(HumanoidBone.Spine);
        if (body != null && !HasCollider(body))
        {
            float radius, height;
            if (useDynamicSize)
            {
                var hips = Bone(HumanoidBone.Hips);
                radius = 0.15f;
                height = hips != null ? 1.5f * Distance(hips, body) / _modelScale : 0.4f;
            }
            else
            {
                radius = bodyRadius;
                height = bodyHeight;
            }
            float b = SkeletonScale(body);
            AddCapsule(body, radius * s / b, height * s / b, TAG_BODY);
        }

        SetupLimb(HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand, arm: true);
        SetupLimb(HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand, arm: true);
        SetupLimb(HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot, arm: false);
        SetupLimb(HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot, arm: false);
    }

    private void SetupLimb(HumanoidBone upperBone, HumanoidBone lowerBone, HumanoidBone endBone, bool arm)
    {
        var upper = Bone(upperBone);
        var lower = Bone(lowerBone);
        var end = Bone(endBone);
        float s = sizeMultiplier;
        float segment = arm ? 0.25f : 0.35f;
        string segmentTag = arm ? TAG_ARM : TAG_LEG;

        if (upper != null && !HasCollider(upper))
        {
            float a = SkeletonScale(upper);
            if (useDynamicSize && lower != null)
            {
                float d = Distance(upper, lower) / _modelScale;
                AddCapsule(upper, 0.25f * d * s / a, 1.2f * d * s / a, segmentTag);
            }
            else AddCapsule(upper, (arm ? upperArmRadius : upperLegRadius) * s / a, segment * s / a, segmentTag);
        }

        if (lower != null && !HasCollider(lower))
        {
            float a = SkeletonScale(lower);
            if (useDynamicSize && end != null)
            {
                float d = Distance(lower, end) / _modelScale;
                AddCapsule(lower, 0.25f * d * s / a, 1.2f * d * s / a, segmentTag);
            }
            else AddCapsule(lower, (arm ? lowerArmRadius : lowerLegRadius) * s / a, segment * s / a, segmentTag);
        }

        if (end != null && !HasCollider(end))
        {
            float r = useDynamicSize && lower != null
                ? 0.4f * Distance(lower, end) / _modelScale
                : arm ? handRadius : footRadius;
            AddSphere(end, r * s / SkeletonScale(end), arm ? TAG_HAND : TAG_LEG);
        }
    }

    private void SetupCollidersByName()
    {
        foreach (var t in Descendants(Transform))
        {
            if (HasCollider(t)) continue;
            var name = t.SceneObject.Name.ToLowerInvariant();
            foreach (var (keys, tag) in NameRules)
            {
                if (!keys.Any(name.Contains)) continue;
                t.SceneObject.Tag = tag;
                break;
            }
        }
    }

    /// <summary>The root and all its descendants, inactive ones included, depth first.</summary>
    private static IEnumerable<Transform> Descendants(Transform root)
    {
        yield return root;
        foreach (var child in root.Children.ToArray())
        {
            if (child.SceneObject.IsDestroyed) continue;
            foreach (var d in Descendants(child)) yield return d;
        }
    }

    private Transform? Bone(HumanoidBone bone) => _animator?.Avatar?.FindBone(_animator.Transform, bone);

    private static bool HasCollider(Transform t) => t.SceneObject.GetComponent<Collider>() != null;

    private static float Distance(Transform a, Transform b) => Vector3.Distance(a.Position, b.Position);

    private static void AddSphere(Transform bone, float radius, string tag)
    {
        var sphere = bone.SceneObject.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        bone.SceneObject.Tag = tag;
    }

    private static void AddCapsule(Transform bone, float radius, float height, string tag)
    {
        var capsule = bone.SceneObject.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        bone.SceneObject.Tag = tag;
    }

    /// <summary>Mean of the world scale; a degenerate scale counts as 1 so sizes stay finite.</summary>
    private static float ModelScale(Transform t)
    {
        var l = t.LossyScale;
        return Usable((l.X + l.Y + l.Z) / 3f);
    }

    /// <summary>
    /// How much the bone's own space is scaled against the model's: sizes meant in model space are
    /// divided by it, so a collider is as large in the world whatever scales the nodes above the
    /// bone carry and whatever they are called (an "Armature" at 0.01, a "Root" at 100).
    /// </summary>
    private float SkeletonScale(Transform bone)
    {
        var l = bone.LossyScale;
        float mean = (MathF.Abs(l.X) + MathF.Abs(l.Y) + MathF.Abs(l.Z)) / 3f;
        return Usable(mean / _modelScale);
    }

    private static float Usable(float scale) => float.IsFinite(scale) && MathF.Abs(scale) > 1e-6f ? scale : 1f;

    // ---------------- animation controller ----------------

    private void SetupAnimationController()
    {
        var controller = GetComponent<DollAnimationController>() ?? SceneObject.AddComponent<DollAnimationController>();
        if (autoFindReferences) controller.animator = GetComponentInChildren<Animator>();

        var animator = controller.animator;
        if (animator != null)
        {
            if (animator.Controller == null)
            {
                var asset = Scene.Resources.Load<AnimatorController>(DEFAULT_ANIMATOR_CONTROLLER_PATH);
                if (asset != null)
                {
                    animator.Controller = asset;
                    animator.ApplyRootMotion = true;
                }
                else
                {
                    Log.Error(LOG_PREFIX + "DefaultAnimatorController not found in Resources/AnimationConfigs/! VRM model will stay in T-pose.");
                }
            }
            else
            {
                animator.ApplyRootMotion = true;
            }
        }

        controller.SetDollGender("Female");
        controller.SetMood("平静");
    }

    // ---------------- touch detector ----------------

    private void SetupTouchDetector()
    {
        var detector = GetComponent<TouchDetector>() ?? SceneObject.AddComponent<TouchDetector>();
        if (!autoFindReferences) return;
        detector.dollAnimationController = GetComponent<DollAnimationController>();
        detector.dollTransform = Transform;
        detector.mainCamera = Camera.Main(Scene);
        detector.dollLayerMask = Scene.Layers.GetMask("Default");
    }
}
