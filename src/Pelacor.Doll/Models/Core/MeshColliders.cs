using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Core;

/// <summary>
/// Touch colliders sized from the mesh a user sees rather than from bone distances: each body
/// part gets the skinned vertices whose strongest weight is on its bones (the head its eyes, jaw
/// and hair; a hand its fingers), and a collider on its bone that holds them: a box for the head,
/// the body, the hands and the feet, a capsule along the bone for each arm and leg segment.
/// Hair or cloth bones below a part count for it only where they stay close to its own vertices,
/// so twin tails down the back do not make the head as tall as the doll.
/// </summary>
public static class MeshColliders
{
    /// <summary>Fewer vertices than this and a part is left to the bone-distance rules.</summary>
    public const int MIN_VERTICES = 8;

    /// <summary>How far (a fraction of the part's own size) vertices of bones below it may reach out and still count.</summary>
    public const float REACH = 0.25f;

    private enum Shape { Box, Capsule }

    private readonly record struct Part(HumanoidBone Carrier, string Tag, Shape Shape, HumanoidBone? Child);

    private static readonly Part[] Parts =
    [
        new(HumanoidBone.Head, VrmAutoSetup.TAG_HEAD, Shape.Box, null),
        new(HumanoidBone.Chest, VrmAutoSetup.TAG_BODY, Shape.Box, null),
        new(HumanoidBone.LeftUpperArm, VrmAutoSetup.TAG_ARM, Shape.Capsule, HumanoidBone.LeftLowerArm),
        new(HumanoidBone.LeftLowerArm, VrmAutoSetup.TAG_ARM, Shape.Capsule, HumanoidBone.LeftHand),
        new(HumanoidBone.LeftHand, VrmAutoSetup.TAG_HAND, Shape.Box, null),
        new(HumanoidBone.RightUpperArm, VrmAutoSetup.TAG_ARM, Shape.Capsule, HumanoidBone.RightLowerArm),
        new(HumanoidBone.RightLowerArm, VrmAutoSetup.TAG_ARM, Shape.Capsule, HumanoidBone.RightHand),
        new(HumanoidBone.RightHand, VrmAutoSetup.TAG_HAND, Shape.Box, null),
        new(HumanoidBone.LeftUpperLeg, VrmAutoSetup.TAG_LEG, Shape.Capsule, HumanoidBone.LeftLowerLeg),
        new(HumanoidBone.LeftLowerLeg, VrmAutoSetup.TAG_LEG, Shape.Capsule, HumanoidBone.LeftFoot),
        new(HumanoidBone.LeftFoot, VrmAutoSetup.TAG_LEG, Shape.Box, null),
        new(HumanoidBone.RightUpperLeg, VrmAutoSetup.TAG_LEG, Shape.Capsule, HumanoidBone.RightLowerLeg),
        new(HumanoidBone.RightLowerLeg, VrmAutoSetup.TAG_LEG, Shape.Capsule, HumanoidBone.RightFoot),
        new(HumanoidBone.RightFoot, VrmAutoSetup.TAG_LEG, Shape.Box, null),
    ];

    /// <summary>The part (by its carrier bone) a humanoid bone's vertices belong to; null for none (the neck).</summary>
    public static HumanoidBone? PartOf(HumanoidBone bone) => bone switch
    {
        HumanoidBone.Head or HumanoidBone.LeftEye or HumanoidBone.RightEye or HumanoidBone.Jaw => HumanoidBone.Head,
        HumanoidBone.Hips or HumanoidBone.Spine or HumanoidBone.Chest or HumanoidBone.UpperChest
            or HumanoidBone.LeftShoulder or HumanoidBone.RightShoulder => HumanoidBone.Chest,
        HumanoidBone.LeftToes => HumanoidBone.LeftFoot,
        HumanoidBone.RightToes => HumanoidBone.RightFoot,
        >= HumanoidBone.LeftThumbMetacarpal and <= HumanoidBone.LeftLittleDistal => HumanoidBone.LeftHand,
        >= HumanoidBone.RightThumbMetacarpal => HumanoidBone.RightHand,
        HumanoidBone.Neck => null,
        _ => bone,
    };

    /// <summary>
    /// Adds the colliders to the bones of <paramref name="animator"/>'s humanoid avatar that have
    /// none yet and whose part has enough vertices; returns how many it added. The body's box goes
    /// on the chest, or the spine without one.
    /// </summary>
    public static int Apply(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var avatar = animator.Avatar;
        if (avatar is null || !animator.IsHuman) return 0;
        var root = animator.Transform;
        var (core, below) = Collect(animator);

        int added = 0;
        foreach (var part in Parts)
        {
            var carrierBone = part.Carrier;
            var carrier = avatar.FindBone(root, carrierBone);
            if (carrierBone == HumanoidBone.Chest && carrier is null)
                carrier = avatar.FindBone(root, HumanoidBone.Spine);
            if (carrier is null || carrier.SceneObject.GetComponent<Collider>() != null) continue;
            if (!core.TryGetValue(carrierBone, out var own) || own.Count < MIN_VERTICES) continue;

            Matrix4x4.Invert(carrier.LocalToWorldMatrix, out var toLocal);
            var (min, max) = LocalBox(own, toLocal);
            if (below.TryGetValue(carrierBone, out var more))
            {
                // Reach out a little for hair and cloth that sit on the part, not for what hangs far off it.
                var reach = (max - min) * REACH;
                var (lo, hi) = (min - reach, max + reach);
                foreach (var p in more)
                {
                    var l = Vector3.Transform(p, toLocal);
                    if (l.X < lo.X || l.Y < lo.Y || l.Z < lo.Z || l.X > hi.X || l.Y > hi.Y || l.Z > hi.Z) continue;
                    min = Vector3.Min(min, l);
                    max = Vector3.Max(max, l);
                }
            }
            if (!(float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))) continue;

            if (part.Shape == Shape.Box) AddBox(carrier, min, max, part.Tag);
            else AddCapsule(carrier, min, max, part.Child is { } c ? avatar.FindBone(root, c) : null, part.Tag);
            added++;
        }
        return added;
    }

    /// <summary>
    /// World positions (as posed now) of the skinned vertices whose strongest weight is on one of
    /// the part's own humanoid bones (<paramref name="part"/> as <see cref="PartOf"/> names it).
    /// </summary>
    public static List<Vector3> OwnVertices(Animator animator, HumanoidBone part)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var (core, _) = Collect(animator);
        return core.TryGetValue(part, out var list) ? list : new List<Vector3>();
    }

    // Vertices by part: those on the part's own bones, and those on bones below it.
    private static (Dictionary<HumanoidBone, List<Vector3>> Core, Dictionary<HumanoidBone, List<Vector3>> Below) Collect(Animator animator)
    {
        var core = new Dictionary<HumanoidBone, List<Vector3>>();
        var below = new Dictionary<HumanoidBone, List<Vector3>>();
        var avatar = animator.Avatar;
        if (avatar is null) return (core, below);
        var root = animator.Transform;

        // Every transform of the doll to the part it belongs to: a humanoid bone by its own part,
        // anything else (hair, cloth, accessories) by its nearest humanoid ancestor's.
        var bones = new Dictionary<Transform, HumanoidBone>();
        foreach (var bone in Enum.GetValues<HumanoidBone>())
            if (avatar.FindBone(root, bone) is { } t) bones.TryAdd(t, bone);
        if (bones.Count == 0) return (core, below);

        var partOf = new Dictionary<Transform, (HumanoidBone Part, bool Own)?>();
        var renderers = root.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        var results = Deform(renderers);
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var mesh = renderer.SharedMesh;
            var weights = mesh?.BoneWeights;
            if (mesh is null || weights is null || weights.Length != mesh.Vertices.Length) continue;
            var deformed = results[r];
            if (deformed is null || !deformed.HasResult) continue;
            var positions = deformed.Positions;
            var rendererBones = renderer.Bones;
            // Each skinning bone's list is found once per renderer, not once per vertex.
            var lists = new List<Vector3>?[rendererBones.Length];
            for (int b = 0; b < lists.Length; b++)
            {
                if (rendererBones[b] is not { } t || Resolve(t, bones, partOf) is not { } owner) continue;
                var map = owner.Own ? core : below;
                if (!map.TryGetValue(owner.Part, out var list)) map[owner.Part] = list = new List<Vector3>();
                lists[b] = list;
            }
            for (int v = 0; v < weights.Length && v < positions.Length; v++)
            {
                int index = Strongest(weights[v]);
                if ((uint)index < (uint)lists.Length && lists[index] is { } list) list.Add(positions[v]);
            }
        }
        return (core, below);
    }

    /// <summary>
    /// Each renderer skinned as posed now, on several threads at once: the skinning is most of a
    /// doll set-up's main-thread time. Every transform they read is brought up to date first, so the
    /// workers only read the scene; nothing else runs on the main thread meanwhile.
    /// </summary>
    private static SkinnedMeshDeformer?[] Deform(IReadOnlyList<SkinnedMeshRenderer> renderers)
    {
        var results = new SkinnedMeshDeformer?[renderers.Count];
        var skinned = new List<int>(renderers.Count);
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var mesh = renderer.SharedMesh;
            if (mesh is null || mesh.BoneWeights.Length != mesh.Vertices.Length) continue;
            _ = renderer.Transform.Version;
            foreach (var b in renderer.Bones)
                if (b is not null) _ = b.Version;
            skinned.Add(r);
        }
        if (skinned.Count < 2)
            foreach (int r in skinned) results[r] = renderers[r].Deform();
        else
        {
            try { Parallel.For(0, skinned.Count, i => results[skinned[i]] = renderers[skinned[i]].Deform()); }
            catch (AggregateException e) when (e.InnerExceptions.Count == 1)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
            }
        }
        return results;
    }

    private static int Strongest(in BoneWeight w)
    {
        int best = w.BoneIndex0;
        float weight = w.Weight0;
        if (w.Weight1 > weight) { best = w.BoneIndex1; weight = w.Weight1; }
        if (w.Weight2 > weight) { best = w.BoneIndex2; weight = w.Weight2; }
        if (w.Weight3 > weight) best = w.BoneIndex3;
        return weight > 0f ? best : -1;
    }

    // The part of a skinning bone and whether the bone is one of the part's own humanoid bones.
    private static (HumanoidBone Part, bool Own)? Resolve(Transform t, Dictionary<Transform, HumanoidBone> bones,
        Dictionary<Transform, (HumanoidBone Part, bool Own)?> cache)
    {
        if (cache.TryGetValue(t, out var known)) return known;
        (HumanoidBone, bool)? result = null;
        bool own = true;
        for (var x = t; x != null; x = x.Parent)
        {
            if (bones.TryGetValue(x, out var bone))
            {
                if (PartOf(bone) is { } part) result = (part, own);
                break;
            }
            own = false;
        }
        cache[t] = result;
        return result;
    }

    private static (Vector3 Min, Vector3 Max) LocalBox(List<Vector3> points, in Matrix4x4 toLocal)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in points)
        {
            var l = Vector3.Transform(p, toLocal);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        return (min, max);
    }

    private static void AddBox(Transform bone, Vector3 min, Vector3 max, string tag)
    {
        var box = bone.SceneObject.AddComponent<BoxCollider>();
        box.Center = (min + max) * 0.5f;
        box.Size = Vector3.Max(max - min, new Vector3(1e-4f));
        bone.SceneObject.Tag = tag;
    }

    // Along the local axis that points to the next bone down the limb; round across it.
    private static void AddCapsule(Transform bone, Vector3 min, Vector3 max, Transform? child, string tag)
    {
        int axis = 1;
        if (child != null)
        {
            Matrix4x4.Invert(bone.LocalToWorldMatrix, out var toLocal);
            var d = Vector3.Transform(child.Position, toLocal);
            var a = Vector3.Abs(d);
            axis = a.X >= a.Y && a.X >= a.Z ? 0 : a.Y >= a.Z ? 1 : 2;
        }
        var size = max - min;
        float radius = 0.5f * MathF.Max(axis == 0 ? size.Y : size.X, axis == 2 ? size.Y : size.Z);
        var capsule = bone.SceneObject.AddComponent<CapsuleCollider>();
        capsule.Center = (min + max) * 0.5f;
        capsule.Direction = axis;
        capsule.Radius = MathF.Max(radius, 1e-4f);
        capsule.Height = MathF.Max(size[axis], 2f * capsule.Radius);
        bone.SceneObject.Tag = tag;
    }
}
