/*
 * Turns a description into an avatar in stages, each of which can end the build with a reason. The
 * settings are checked first, then the hierarchy is listed and indexed by name, and skeleton
 * entries and human bones are bound to transforms through that index. Once all names bind, the
 * avatar is valid and receives its bone paths and rest poses. The last stage checks the human
 * structure, so an avatar that fails there is still valid and keeps its bones.
 */
using System.Numerics;
using System.Text;

namespace Pelacor.Engine;

/// <summary>Checks a <see cref="HumanoidDescription"/> against a model and makes an <see cref="Avatar"/> of it.</summary>
public static class AvatarBuilder
{
    /// <summary>
    /// Never throws and never returns null: a description that does not fit the model gives an
    /// avatar with <see cref="Avatar.IsValid"/> or <see cref="Avatar.IsHuman"/> false and a reason.
    /// </summary>
    public static Avatar BuildHumanoid(SceneObject? root, HumanoidDescription? description)
    {
        var avatar = new Avatar(EngineObject.IsAlive(root) ? root.Name : string.Empty);
        if (!EngineObject.IsAlive(root)) return Fail(avatar, "no root object");
        if (description is null) return Fail(avatar, "no description");

        // Works on a copy, because CheckSettings clamps values in place and the caller's
        // description must not change.
        var desc = description.Clone();
        avatar.Description = desc;
        if (!CheckSettings(desc, out var settingsError)) return Fail(avatar, settingsError);

        var transforms = new List<Transform>();
        // The parent-first order matters twice: repeated names bind in it, and ComputeRest needs
        // each parent's result before its children.
        Collect(root.Transform, transforms);
        var byName = new Dictionary<string, List<Transform>>(StringComparer.Ordinal);
        foreach (var t in transforms)
        {
            if (!byName.TryGetValue(t.SceneObject.Name, out var list)) byName[t.SceneObject.Name] = list = new List<Transform>(1);
            list.Add(t);
        }

        // Reference poses. Entries bind to same-named transforms in hierarchy order, so a skeleton
        // listed from the hierarchy binds exactly even where names repeat.
        var reference = new Dictionary<Transform, SkeletonBone>(ReferenceEqualityComparer.Instance);
        var used = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var sb in desc.SkeletonBones)
        {
            if (sb.Name is null || !byName.TryGetValue(sb.Name, out var list))
                return Fail(avatar, $"skeleton bone '{sb.Name}' is not in the hierarchy of '{root.Name}'");
            if (!IsFinite(sb.Position) || !IsFinite(sb.Scale) || !IsFinite(sb.Rotation) || sb.Rotation.LengthSquared() < 1e-12f)
                return Fail(avatar, $"skeleton bone '{sb.Name}' has an unusable pose");
            // A name not seen yet gives n = 0. With two transforms named "Hand", the first entry
            // takes list[0], the second list[1], and a third fails.
            used.TryGetValue(sb.Name, out int n);
            if (n >= list.Count)
                return Fail(avatar, $"skeleton bone '{sb.Name}' is listed more often than the hierarchy has it");
            used[sb.Name] = n + 1;
            reference[list[n]] = sb;
        }

        var bound = new Transform?[HumanoidBones.Count];
        foreach (var hb in desc.HumanBones)
        {
            if (!HumanoidBones.IsDefined(hb.Bone)) return Fail(avatar, $"unknown human bone {(int)hb.Bone}");
            if (bound[(int)hb.Bone] is not null) return Fail(avatar, $"human bone {hb.HumanName} is listed twice");
            if (string.IsNullOrEmpty(hb.BoneName)) return Fail(avatar, $"human bone {hb.HumanName} names no transform");
            if (!byName.TryGetValue(hb.BoneName, out var list))
                return Fail(avatar, $"human bone {hb.HumanName}: no transform named '{hb.BoneName}'");
            // A human bone is given by name alone, so a repeated name cannot say which transform
            // is meant.
            if (list.Count > 1)
                return Fail(avatar, $"human bone {hb.HumanName}: {list.Count} transforms are named '{hb.BoneName}'");
            bound[(int)hb.Bone] = list[0];
        }
        // Set before the human check, so a later failure leaves IsValid true and only IsHuman
        // false.
        avatar.IsValid = true;

        var rest = ComputeRest(root.Transform, transforms, reference);
        foreach (var hb in desc.HumanBones)
        {
            var t = bound[(int)hb.Bone]!;
            // The root gets an empty path, which Avatar.FindBone reads as the root itself; null
            // would mean unmapped.
            avatar.SetBone(hb.Bone, ReferenceEquals(t, root.Transform) ? string.Empty : t.PathFrom(root.Transform), rest[t]);
        }

        var problem = CheckHuman(bound);
        if (problem is not null) return Fail(avatar, problem);
        avatar.IsHuman = true;
        return avatar;
    }

    /// <summary>
    /// Returns the first problem found, or null when the bones form a human skeleton. Missing
    /// required bones are gathered into one message.
    /// </summary>
    private static string? CheckHuman(Transform?[] bound)
    {
        var missing = new StringBuilder();
        foreach (var r in HumanoidBones.Required)
            if (bound[(int)r] is null) missing.Append(missing.Length == 0 ? "" : ", ").Append(r);
        if (missing.Length > 0) return "missing required human bones: " + missing;

        // Compares transforms by reference, so two human bones sharing one transform are caught
        // whatever the names.
        var owner = new Dictionary<Transform, HumanoidBone>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < bound.Length; i++)
        {
            var t = bound[i];
            if (t is null) continue;
            if (owner.TryGetValue(t, out var other))
                return $"'{t.SceneObject.Name}' is both {other} and {(HumanoidBone)i}";
            owner[t] = (HumanoidBone)i;
        }

        for (int i = 0; i < bound.Length; i++)
        {
            var t = bound[i];
            if (t is null) continue;
            // Only mapped bones are accepted as parent, so an unmapped one in between is passed
            // over. The transform may sit any depth below that parent, with other nodes between.
            var parent = HumanoidBones.NearestParent((HumanoidBone)i, b => bound[(int)b] is not null);
            if (parent is { } p && !t.IsChildOf(bound[(int)p]!))
                return $"{(HumanoidBone)i} '{t.SceneObject.Name}' is not below {p} '{bound[(int)p]!.SceneObject.Name}'";
        }
        return null;
    }

    /// <summary>
    /// Works out each transform's rest pose, both local and relative to the root. A pose from the
    /// description wins; a transform it does not list uses its current local pose.
    /// </summary>
    private static Dictionary<Transform, AvatarRestPose> ComputeRest(
        Transform root, List<Transform> transforms, Dictionary<Transform, SkeletonBone> reference)
    {
        var model = new Dictionary<Transform, (Matrix4x4 Matrix, Quaternion Rotation)>(transforms.Count, ReferenceEqualityComparer.Instance);
        var result = new Dictionary<Transform, AvatarRestPose>(transforms.Count, ReferenceEqualityComparer.Instance);
        foreach (var t in transforms) // pre-order: parents come first
        {
            var (pos, rot, scale) = reference.TryGetValue(t, out var sb)
                ? (sb.Position, Quaternion.Normalize(sb.Rotation), sb.Scale)
                : (t.LocalPosition, t.LocalRotation, t.LocalScale);
            Matrix4x4 m;
            Quaternion r;
            // The root's own pose is left out of the chain, so model-space results do not depend
            // on where the object stands. Its local values are still stored in the result.
            if (ReferenceEquals(t, root))
            {
                m = Matrix4x4.Identity;
                r = Quaternion.Identity;
            }
            else
            {
                var parent = model[t.Parent!];
                // System.Numerics matrices apply left to right: scale, rotate, move, then the
                // parent. A child at (0, 1, 0) under an unrotated, unscaled parent at (0, 2, 0)
                // lands at (0, 3, 0).
                m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos) * parent.Matrix;
                // Rotation is chained separately from the matrix, so scale cannot distort it, and
                // normalising stops rounding errors growing down long chains.
                r = Quaternion.Normalize(parent.Rotation * rot);
            }
            model[t] = (m, r);
            result[t] = new AvatarRestPose(pos, rot, scale, m.Translation, r);
        }
        return result;
    }

    /// <summary>
    /// Rejects settings that are not finite, then clamps the twist and stretch values to 0 to 1 in
    /// the given object. An arm stretch of 1.5 becomes 1 rather than failing the build.
    /// </summary>
    private static bool CheckSettings(HumanoidDescription d, out string error)
    {
        error = string.Empty;
        foreach (var (name, v) in new[]
                 {
                     ("upper arm twist", d.UpperArmTwist), ("lower arm twist", d.LowerArmTwist),
                     ("upper leg twist", d.UpperLegTwist), ("lower leg twist", d.LowerLegTwist),
                     ("arm stretch", d.ArmStretch), ("leg stretch", d.LegStretch), ("feet spacing", d.FeetSpacing),
                 })
        {
            if (!float.IsFinite(v)) { error = $"{name} is not a number"; return false; }
        }
        d.UpperArmTwist = MathUtil.Clamp01(d.UpperArmTwist);
        d.LowerArmTwist = MathUtil.Clamp01(d.LowerArmTwist);
        d.UpperLegTwist = MathUtil.Clamp01(d.UpperLegTwist);
        d.LowerLegTwist = MathUtil.Clamp01(d.LowerLegTwist);
        d.ArmStretch = MathUtil.Clamp01(d.ArmStretch);
        d.LegStretch = MathUtil.Clamp01(d.LegStretch);
        return true;
    }

    /// <summary>
    /// Lists a transform before its children. A destroyed child is skipped with everything below
    /// it, so names there cannot be bound.
    /// </summary>
    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        foreach (var c in t.Children)
            if (!c.SceneObject.IsDestroyed) Collect(c, into);
    }

    /// <summary>
    /// Records the reason and returns the same avatar, so callers can leave in one statement. The
    /// flags stay as the stages before set them.
    /// </summary>
    private static Avatar Fail(Avatar avatar, string reason)
    {
        avatar.FailureReason = reason;
        return avatar;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Checks the components only; a zero quaternion passes, which is why the caller also tests the
    /// length before it is normalised.
    /// </summary>
    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
