/*
 * Builds test models for retargeting out of one table of T-pose joints. The constructor first
 * works out a position and rotation for the joints in model space, shaping proportions, then
 * A-pose, then facing, and only afterwards creates transforms by converting those values to local
 * ones. It then builds the avatar on the result, and Retargeter and Direction work from that
 * avatar and the finished transforms. The table must list parents before children, because placing
 * a bone needs its parent's transform.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Animation.Humanoid;

/// <summary>
/// A humanoid model built from joint positions in model space, optionally in A-pose, with bones
/// whose local axes point anywhere (the geometry stays the same), other proportions, a non-human
/// bone in the spine and no chest.
/// </summary>
internal sealed class RetargetRig
{
    public sealed record Options
    {
        public bool APose { get; init; }
        /// <summary>
        /// Null leaves the bones unrotated; a number seeds the random axes, so the same options
        /// give the same rig.
        /// </summary>
        public int? AxesSeed { get; init; }
        public float LegScale { get; init; } = 1f;
        public float ArmScale { get; init; } = 1f;
        public bool Chest { get; init; } = true;
        public bool ExtraSpineBone { get; init; }
        public bool FacingBack { get; init; }
    }

    private static readonly (HumanoidBone Bone, HumanoidBone? Parent, Vector3 Position)[] TPose = BuildTPose();

    public RetargetRig(Scene scene, string name, Options options)
    {
        Root = scene.CreateObject(name).Transform;
        var random = options.AxesSeed is { } seed ? new Random(seed) : null;
        var model = new Dictionary<HumanoidBone, (Vector3 Pos, Quaternion Rot)>();
        var description = new HumanoidDescription();

        foreach (var (bone, parent, tpos) in TPose)
        {
            if (bone == HumanoidBone.Chest && !options.Chest) continue;
            var pos = Shape(bone, tpos, options);
            // Drawn after the chest is skipped, so with the same seed a rig without a chest gets
            // other axes from Neck on than one with it.
            var rot = random is null ? Quaternion.Identity : RandomRotation(random);
            model[bone] = (pos, rot);
        }
        // Must come before the half turn below. The A-pose turns assume the left side at -X; on a
        // model already facing back they would lift the arms instead of lowering them.
        if (options.APose) Pose(model);
        if (options.FacingBack)
            foreach (var b in model.Keys.ToList())
            {
                var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                // The position turns about the model's origin, and the half turn goes on the left
                // of the product so that it acts in model space, after the bone's own rotation.
                model[b] = (Vector3.Transform(model[b].Pos, half), half * model[b].Rot);
            }

        foreach (var (bone, parent, _) in TPose)
        {
            if (!model.TryGetValue(bone, out var m)) continue;
            Transform parentT = Root;
            var parentModel = (Pos: Vector3.Zero, Rot: Quaternion.Identity);
            // Climbs to the closest ancestor that was built. Without a chest, Neck and both
            // shoulders go under Spine this way. Hips finds none and keeps the root, at the origin
            // and unrotated.
            var p = parent;
            while (p is { } pb && !model.ContainsKey(pb)) p = HumanoidBones.Parent(pb);
            if (p is { } pp) { parentT = Bones[pp]; parentModel = model[pp]; }
            if (bone == HumanoidBone.Spine && options.ExtraSpineBone)
            {
                // A non-human bone halfway, turned its own way.
                var midPos = (parentModel.Pos + m.Pos) / 2;
                var midRot = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.3f);
                // The extra bone goes under Hips and becomes the parent of Spine. It is left out
                // of Bones and of the description, so the avatar knows nothing of it. With
                // LegScale 1.25, Hips is at 1.25 and Spine at 1.35, so it sits at 1.3.
                var mid = Place(scene, "Abdomen", parentT, parentModel, (midPos, midRot));
                parentT = mid;
                parentModel = (midPos, midRot);
            }
            Bones[bone] = Place(scene, bone.ToString(), parentT, parentModel, m);
            description.HumanBones.Add(new HumanBone(bone, bone.ToString()));
        }
        // Built while the model still stands as constructed and with no skeleton bones listed;
        // tests move the bones only later.
        Avatar = AvatarBuilder.BuildHumanoid(Root.SceneObject, description);
        // Stops at once with the builder's reason, so a badly built rig does not show up as a
        // puzzling direction error in a test.
        if (!Avatar.IsHuman) throw new InvalidOperationException(Avatar.FailureReason);
    }

    public Transform Root { get; }
    public Dictionary<HumanoidBone, Transform> Bones { get; } = new();
    public Avatar Avatar { get; }

    /// <summary>
    /// Makes a new retargeter at each call and turns a refusal into an exception that carries the
    /// reason.
    /// </summary>
    public HumanoidRetargeter Retargeter() =>
        HumanoidRetargeter.Create(Avatar, Root, out var reason) ?? throw new InvalidOperationException(reason);

    /// <summary>The model-space direction from a bone to the next joint of its chain, when it has one.</summary>
    public Vector3? Direction(HumanoidBone bone)
    {
        if (!Bones.TryGetValue(bone, out var t)) return null;
        // Spine falls back to Neck when there is no chest. The hands name the middle finger
        // because the thumb hangs from them too. For the rest the table decides, with the upper
        // legs left out so that Hips points to Spine.
        HumanoidBone[] next = bone switch
        {
            HumanoidBone.Spine => [HumanoidBone.Chest, HumanoidBone.Neck],
            HumanoidBone.LeftHand => [HumanoidBone.LeftMiddleProximal],
            HumanoidBone.RightHand => [HumanoidBone.RightMiddleProximal],
            _ => TPose.Where(j => j.Parent == bone && j.Bone != HumanoidBone.LeftUpperLeg && j.Bone != HumanoidBone.RightUpperLeg).Select(j => j.Bone).ToArray(),
        };
        foreach (var n in next)
            if (Bones.TryGetValue(n, out var c))
                return Vector3.Normalize(Root.InverseTransformDirection(c.Position - t.Position));
        // Reached by the ends of chains, such as Head, Toes and the last finger joints.
        return null;
    }

    /// <summary>
    /// Converts model space to the parent's space by undoing the parent's rotation on both the turn
    /// and the offset. For a parent turned 90 degrees about Z, an offset of (0, 0.1, 0) becomes
    /// (0.1, 0, 0) locally. Scale plays no part, as the rig is built unscaled.
    /// </summary>
    private static Transform Place(Scene scene, string name, Transform parent, (Vector3 Pos, Quaternion Rot) parentModel, (Vector3 Pos, Quaternion Rot) m)
    {
        var t = scene.CreateObject(name, parent).Transform;
        var inv = Quaternion.Inverse(parentModel.Rot);
        t.LocalRotation = inv * m.Rot;
        t.LocalPosition = Vector3.Transform(m.Pos - parentModel.Pos, inv);
        return t;
    }

    /// <summary>
    /// Changes proportions without opening gaps. Up to hips height Y is multiplied, so a foot at
    /// 0.1 goes to 0.125 with LegScale 1.25; whatever is above rises by the same 0.25 as the hips,
    /// and the torso keeps its length.
    /// </summary>
    private static Vector3 Shape(HumanoidBone bone, Vector3 p, Options o)
    {
        // Legs stretch from the ground, arms from their shoulders.
        if (p.Y <= 1.0f) return p with { Y = p.Y * o.LegScale };
        var lift = new Vector3(0, o.LegScale - 1f, 0);
        // Relies on the enum order: upper arm to hand lie together on each side, and the fingers
        // start at LeftThumbMetacarpal. Shoulders are not arms here and keep their place.
        bool arm = bone is >= HumanoidBone.LeftUpperArm and <= HumanoidBone.LeftHand or >= HumanoidBone.RightUpperArm and <= HumanoidBone.RightHand
                   || bone >= HumanoidBone.LeftThumbMetacarpal;
        if (!arm) return p + lift;
        float side = MathF.Sign(p.X);
        // 0.15 is where the upper arm starts, so that joint stays put and only the length beyond
        // it scales. With ArmScale 0.8, a hand at 0.67 moves to 0.15 + 0.52 * 0.8 = 0.566.
        return new Vector3(side * (0.15f + (MathF.Abs(p.X) - 0.15f) * o.ArmScale), p.Y, p.Z) + lift;
    }

    /// <summary>Arms down 45 degrees at the upper arm, legs 10 degrees apart at the hips.</summary>
    private static void Pose(Dictionary<HumanoidBone, (Vector3 Pos, Quaternion Rot)> model)
    {
        // The signs mirror each other because the left side lies at -X: a positive turn about Z
        // lowers the left arm, a negative one the right. For the legs, which hang down, the
        // opposite signs swing both outward.
        Turn(model, HumanoidBone.LeftUpperArm, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4));
        Turn(model, HumanoidBone.RightUpperArm, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 4));
        Turn(model, HumanoidBone.LeftUpperLeg, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 18));
        Turn(model, HumanoidBone.RightUpperLeg, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 18));
    }

    /// <summary>
    /// Turns a bone and all below it as one stiff piece about the bone's own joint, which therefore
    /// stays in place. Rotations turn along with positions, so the local pose below the joint does
    /// not change.
    /// </summary>
    private static void Turn(Dictionary<HumanoidBone, (Vector3 Pos, Quaternion Rot)> model, HumanoidBone at, Quaternion turn)
    {
        var pivot = model[at].Pos;
        foreach (var b in model.Keys.ToList())
        {
            if (b != at && !IsBelow(b, at)) continue;
            var (pos, rot) = model[b];
            model[b] = (pivot + Vector3.Transform(pos - pivot, turn), turn * rot);
        }
    }

    /// <summary>
    /// Follows the parents of the full humanoid skeleton, not the table, so a bone left out of the
    /// model does not break the chain.
    /// </summary>
    private static bool IsBelow(HumanoidBone b, HumanoidBone ancestor)
    {
        for (var p = HumanoidBones.Parent(b); p is { } x; p = HumanoidBones.Parent(x))
            if (x == ancestor) return true;
        return false;
    }

    private static Quaternion RandomRotation(Random r) =>
        Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll((float)(r.NextDouble() * 6.28), (float)(r.NextDouble() * 6.28), (float)(r.NextDouble() * 6.28)));

    /// <summary>
    /// Joint positions in metres-like model units with the hips at height 1, left at -X and the
    /// toes towards +Z. Table order counts twice: parents come first for the constructor, and Neck
    /// precedes the shoulders so that Direction picks it as the joint after Chest.
    /// </summary>
    private static (HumanoidBone, HumanoidBone?, Vector3)[] BuildTPose()
    {
        var list = new List<(HumanoidBone, HumanoidBone?, Vector3)>
        {
            (HumanoidBone.Hips, null, new(0, 1f, 0)),
            (HumanoidBone.Spine, HumanoidBone.Hips, new(0, 1.1f, 0)),
            (HumanoidBone.Chest, HumanoidBone.Spine, new(0, 1.25f, 0)),
            (HumanoidBone.Neck, HumanoidBone.Chest, new(0, 1.5f, 0)),
            (HumanoidBone.Head, HumanoidBone.Neck, new(0, 1.6f, 0)),
        };
        foreach (var (s, x) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            // Joins side and part into an enum name, for example "Left" and "Hand" into LeftHand.
            // A name the enum lacks throws while the table is being built.
            HumanoidBone B(string n) => Enum.Parse<HumanoidBone>(s + n);
            list.Add((B("Shoulder"), HumanoidBone.Chest, new(x * 0.05f, 1.45f, 0)));
            list.Add((B("UpperArm"), B("Shoulder"), new(x * 0.15f, 1.45f, 0)));
            list.Add((B("LowerArm"), B("UpperArm"), new(x * 0.42f, 1.45f, 0)));
            list.Add((B("Hand"), B("LowerArm"), new(x * 0.67f, 1.45f, 0)));
            list.Add((B("MiddleProximal"), B("Hand"), new(x * 0.75f, 1.45f, 0)));
            list.Add((B("MiddleIntermediate"), B("MiddleProximal"), new(x * 0.79f, 1.45f, 0)));
            list.Add((B("MiddleDistal"), B("MiddleIntermediate"), new(x * 0.82f, 1.45f, 0)));
            list.Add((B("ThumbMetacarpal"), B("Hand"), new(x * 0.69f, 1.44f, 0.03f)));
            list.Add((B("UpperLeg"), HumanoidBone.Hips, new(x * 0.09f, 0.95f, 0)));
            list.Add((B("LowerLeg"), B("UpperLeg"), new(x * 0.09f, 0.52f, 0)));
            list.Add((B("Foot"), B("LowerLeg"), new(x * 0.09f, 0.1f, 0)));
            list.Add((B("Toes"), B("Foot"), new(x * 0.09f, 0.02f, 0.12f)));
        }
        return list.ToArray();
    }
}
