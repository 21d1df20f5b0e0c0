/*
 * Turns the physics, gaze and constraint JSON of a loaded VRM into lists the engine can run,
 * without changing the scene itself. Read picks the spring parser by version, then resolves the
 * gaze setup, and reads constraints for VRM 1.0 alone. The JSON refers to nodes, colliders and
 * groups by array index, so the parsers build their lists in file order and check an index before
 * using it. The two spring parsers each keep a set of claimed nodes, so that no node is swung by
 * two joints. Problems go into the caller's warning list or are passed over silently.
 */
using System.Numerics;
using System.Text.Json;
using Pelacor.Engine;
using Pelacor.Formats.Gltf;

namespace Pelacor.Formats.Vrm;

/// <summary>
/// Reads what moves a VRM after its animation — spring bones (VRM 0.x secondary animation,
/// VRMC_springBone), look-at (VRM 0.x first person, VRMC_vrm lookAt) and node constraints
/// (VRMC_node_constraint) — into engine definitions on the scene objects. Bad entries are
/// skipped with a warning; the rest still works.
/// <para>VRM 0.x writes its spring and first-person vectors (collider offsets, gravity, the
/// gaze offset) in the axes the model is built in here, so they are read as they stand; VRM
/// 1.0 writes glTF axes, mirrored like the nodes are.</para>
/// </summary>
internal static class VrmSecondaryMotionReader
{
    /// <summary>The tail a VRM 0.x leaf joint swings, this far beyond it along its parent bone.</summary>
    private const float LeafTailLength = 0.07f;

    /// <summary>
    /// Entry i of nodes must be the transform of glTF node i, because JSON indices are looked up in
    /// it directly. The hierarchy and rest pose must be in place before the call: world positions
    /// and parent links are read here to derive leaf tails and the gaze origin.
    /// </summary>
    public static (IReadOnlyList<SpringChain> Springs, LookAtDefinition? LookAt, IReadOnlyList<NodeConstraint> Constraints) Read(
        VrmDocument doc, GltfModel gltf, IReadOnlyList<Transform> nodes, IReadOnlyDictionary<HumanoidBone, Transform> bones, List<string> warnings)
    {
        var springs = doc.Version == VrmVersion.Vrm1 ? Springs1(doc, gltf, nodes, warnings) : Springs0(doc, nodes, warnings);
        var look = LookAt(doc, gltf, nodes, bones);
        var constraints = doc.Version == VrmVersion.Vrm1 ? Constraints(gltf, nodes, warnings) : [];
        return (springs, look, constraints);
    }

    // ---------------- VRM 0.x ----------------

    private static List<SpringChain> Springs0(VrmDocument doc, IReadOnlyList<Transform> nodes, List<string> warnings)
    {
        var chains = new List<SpringChain>();
        if (!doc.Raw.TryObj("secondaryAnimation", out var secondary)) return chains;

        var groups = new List<List<SpringCollider>>();
        foreach (var g in secondary.Array("colliderGroups"))
        {
            var list = new List<SpringCollider>();
            // The group is added before its node is checked, so a group with a bad node stays as
            // an empty list. Bone groups refer to collider groups by position, and leaving one out
            // would shift every later index.
            groups.Add(list);
            int node = g.Int("node");
            // The cast to uint checks both ends of the range at once: -1 becomes 4294967295, which
            // is never below the count. The other index checks here work the same way.
            if ((uint)node >= (uint)nodes.Count) continue;
            foreach (var c in g.Array("colliders"))
            {
                float radius = c.Float("radius", 0f);
                var offset = c.TryObj("offset", out var o) ? Xyz(o, Vector3.Zero) : Vector3.Zero;
                if (radius > 0f && float.IsFinite(radius) && Finite(offset)) list.Add(SpringCollider.Sphere(nodes[node], offset, radius));
            }
        }

        // Shared by all bone groups, so the first group to reach a node keeps it, along with the
        // settings that node swings with.
        var used = new HashSet<Transform>();
        int index = 0;
        foreach (var g in secondary.Array("boneGroups"))
        {
            index++;
            // Components fall back one by one, so a gravityDir holding only x = 1 gives (1, -1,
            // 0), not (1, 0, 0).
            var gravity = g.TryObj("gravityDir", out var gd) ? Xyz(gd, -Vector3.UnitY) : -Vector3.UnitY;
            // VRM 0.x itself spells the key "stiffiness"; the correct spelling is tried only when
            // that one gives no value. Don't tidy the first name, or files lose their stiffness.
            var settings = new SpringJointSettings(
                g.Float("stiffiness", g.Float("stiffness", 1f)), g.Float("gravityPower", 0f), gravity, g.Float("dragForce", 0.4f), g.Float("hitRadius", 0.02f));
            int center = g.Int("center");
            // Built once per bone group and handed to each chain made from it, since every root
            // bone in the group yields a chain of its own.
            var colliders = new List<SpringCollider>();
            foreach (var ci in g.Array("colliderGroups"))
                if (JsonRead.Num(ci) is { } f && (uint)(int)f < (uint)groups.Count) colliders.AddRange(groups[(int)f]);
            foreach (var b in g.Array("bones"))
            {
                if (JsonRead.Num(b) is not { } f || (uint)(int)f >= (uint)nodes.Count) { warnings.Add($"Spring group {index} names a bone that does not exist."); continue; }
                var joints = new List<SpringJoint>();
                AddSubtree(nodes[(int)f], settings, joints, used);
                // Empty when an earlier root or group has already claimed this bone, for example
                // when the same bone is listed twice.
                if (joints.Count == 0) continue;
                chains.Add(new SpringChain
                {
                    Name = g.Str("comment", $"group{index}"),
                    Joints = joints,
                    Colliders = colliders,
                    Center = (uint)center < (uint)nodes.Count ? nodes[center] : null,
                });
            }
        }
        return chains;
    }

    /// <summary>Every node below a group's root swings, parents first; a node with children aims at its first child.</summary>
    private static void AddSubtree(Transform node, SpringJointSettings settings, List<SpringJoint> joints, HashSet<Transform> used)
    {
        // Stops at a claimed node and so leaves everything below it alone too. If a later group
        // starts above an earlier one's root, it takes the nodes in between and ends where the
        // earlier group begins.
        if (!used.Add(node)) return;
        if (node.ChildCount > 0)
            joints.Add(new SpringJoint(node, node.GetChild(0), Vector3.Zero, settings));
        else
        {
            // A leaf has no child to aim at, so its tail is made up in world space and then stored
            // in the leaf's own space. With the parent at (0, 1, 0) and the leaf at (0, 0.9, 0),
            // the direction is (0, -1, 0) and the tail lands at (0, 0.83, 0). A node without a
            // parent points straight up; one closer than about 1e-6 to its parent points straight
            // down, which avoids normalizing a zero vector.
            var from = node.Parent?.Position ?? node.Position - Vector3.UnitY;
            var dir = node.Position - from;
            dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -Vector3.UnitY;
            joints.Add(new SpringJoint(node, null, node.InverseTransformPoint(node.Position + dir * LeafTailLength), settings));
        }
        // Side branches join the same list: a root with leaves A and B gives root aimed at A, then
        // A, then B, each of the leaves with its own made-up tail.
        for (int i = 0; i < node.ChildCount; i++) AddSubtree(node.GetChild(i), settings, joints, used);
    }

    // ---------------- VRM 1.0 ----------------

    private static List<SpringChain> Springs1(VrmDocument doc, GltfModel gltf, IReadOnlyList<Transform> nodes, List<string> warnings)
    {
        var chains = new List<SpringChain>();
        if (doc.SpringBone is not { } root) return chains;
        var axes = gltf.Axes;

        // An unusable collider is stored as null so that later ones keep their index; the null is
        // dropped when groups are resolved below.
        var colliders = new List<SpringCollider?>();
        foreach (var c in root.Array("colliders"))
        {
            int node = c.Int("node");
            SpringCollider? made = null;
            if ((uint)node < (uint)nodes.Count && c.TryObj("shape", out var shape))
            {
                if (shape.TryObj("sphere", out var s))
                {
                    float r = s.Float("radius", 0f);
                    var o = Vec3(s, "offset", Vector3.Zero, axes);
                    if (r >= 0f && float.IsFinite(r) && Finite(o)) made = SpringCollider.Sphere(nodes[node], o, r);
                }
                else if (shape.TryObj("capsule", out var k))
                {
                    float r = k.Float("radius", 0f);
                    var o = Vec3(k, "offset", Vector3.Zero, axes);
                    var t = Vec3(k, "tail", Vector3.Zero, axes);
                    if (r >= 0f && float.IsFinite(r) && Finite(o) && Finite(t)) made = SpringCollider.Capsule(nodes[node], o, t, r);
                }
            }
            colliders.Add(made);
        }
        var groups = new List<List<SpringCollider>>();
        foreach (var g in root.Array("colliderGroups"))
        {
            var list = new List<SpringCollider>();
            foreach (var i in g.Array("colliders"))
                if (JsonRead.Num(i) is { } f && (uint)(int)f < (uint)colliders.Count && colliders[(int)f] is { } c) list.Add(c);
            groups.Add(list);
        }

        var used = new HashSet<Transform>();
        int index = 0;
        foreach (var s in root.Array("springs"))
        {
            index++;
            var entries = s.Array("joints").ToList();
            var joints = new List<SpringJoint>();
            // Each joint is a pair of neighbouring entries, so three entries make two joints. The
            // last entry serves only as a tail and its own stiffness, drag and radius are not
            // read. A bad pair ends the loop, but the joints made before it are kept.
            for (int i = 0; i + 1 < entries.Count; i++)
            {
                int head = entries[i].Int("node"), tail = entries[i + 1].Int("node");
                if ((uint)head >= (uint)nodes.Count || (uint)tail >= (uint)nodes.Count) { warnings.Add($"Spring {index} names a joint that does not exist."); break; }
                if (!nodes[tail].IsChildOf(nodes[head])) { warnings.Add($"Spring {index}: joint {i + 1} is not below joint {i}; the spring stops there."); break; }
                // Only the head is claimed, and only after the tail has passed its checks. A
                // spring A-B-C therefore leaves C free to head another spring, while a second
                // spring heading from B stops here.
                if (!used.Add(nodes[head])) { warnings.Add($"Spring {index}: node '{nodes[head].SceneObject.Name}' is already in another spring."); break; }
                var j = entries[i];
                var settings = new SpringJointSettings(
                    j.Float("stiffness", 1f), j.Float("gravityPower", 0f), Vec3(j, "gravityDir", -Vector3.UnitY, axes), j.Float("dragForce", 0.5f), j.Float("hitRadius", 0f));
                joints.Add(new SpringJoint(nodes[head], nodes[tail], Vector3.Zero, settings));
            }
            if (joints.Count == 0) continue;
            var chainColliders = new List<SpringCollider>();
            foreach (var gi in s.Array("colliderGroups"))
                if (JsonRead.Num(gi) is { } f && (uint)(int)f < (uint)groups.Count) chainColliders.AddRange(groups[(int)f]);
            int center = s.Int("center");
            chains.Add(new SpringChain
            {
                Name = s.Str("name", $"spring{index}"),
                Joints = joints,
                Colliders = chainColliders,
                Center = (uint)center < (uint)nodes.Count ? nodes[center] : null,
            });
        }
        return chains;
    }

    private static List<NodeConstraint> Constraints(GltfModel gltf, IReadOnlyList<Transform> nodes, List<string> warnings)
    {
        var list = new List<NodeConstraint>();
        var axes = gltf.Axes;
        // Bounded by both counts because n indexes the glTF nodes and the scene transforms
        // together.
        for (int n = 0; n < gltf.Nodes.Count && n < nodes.Count; n++)
        {
            if (!gltf.Nodes[n].Extensions.TryGetValue(KnownExtensions.VrmcNodeConstraint, out var ext) || !ext.TryObj("constraint", out var c)) continue;
            NodeConstraintKind kind;
            JsonElement body;
            if (c.TryObj("roll", out body)) kind = NodeConstraintKind.Roll;
            else if (c.TryObj("aim", out body)) kind = NodeConstraintKind.Aim;
            else if (c.TryObj("rotation", out body)) kind = NodeConstraintKind.Rotation;
            else continue;
            int source = body.Int("source");
            // A node naming itself as source is refused, as it would have to follow its own
            // result.
            if ((uint)source >= (uint)nodes.Count || source == n) { warnings.Add($"The constraint on node {n} has no usable source."); continue; }
            var axis = Vector3.UnitX;
            if (kind == NodeConstraintKind.Roll)
            {
                // Unlike the aim axis below, this one is not mirrored: a twist about X and the
                // opposite twist about -X are the same rotation, so the sign of the axis carries
                // nothing.
                axis = body.Str("rollAxis") switch { "Y" => Vector3.UnitY, "Z" => Vector3.UnitZ, _ => Vector3.UnitX };
            }
            else if (kind == NodeConstraintKind.Aim)
            {
                axis = body.Str("aimAxis") switch
                {
                    "NegativeX" => -Vector3.UnitX, "PositiveY" => Vector3.UnitY, "NegativeY" => -Vector3.UnitY,
                    "PositiveZ" => Vector3.UnitZ, "NegativeZ" => -Vector3.UnitZ, _ => Vector3.UnitX,
                };
                // An axis that aims is a direction in the node's space, mirrored like the node is.
                axis = GltfAxes.Point(axis, axes);
            }
            list.Add(new NodeConstraint(nodes[n], nodes[source], kind, axis, body.Float("weight", 1f)));
        }
        return list;
    }

    // ---------------- look-at ----------------

    private static LookAtDefinition? LookAt(VrmDocument doc, GltfModel gltf, IReadOnlyList<Transform> nodes, IReadOnlyDictionary<HumanoidBone, Transform> bones)
    {
        // The gaze offset is stored relative to the head, so without a head bone there is no
        // look-at at all. Eyes, neck and spine may each be missing and are then passed on as null.
        if (!bones.TryGetValue(HumanoidBone.Head, out var head)) return null;
        bones.TryGetValue(HumanoidBone.LeftEye, out var leftEye);
        bones.TryGetValue(HumanoidBone.RightEye, out var rightEye);
        bones.TryGetValue(HumanoidBone.Neck, out var neck);
        // Takes the highest torso bone the model has: upper chest, then chest, then spine.
        var spine = bones.TryGetValue(HumanoidBone.UpperChest, out var uc) ? uc
            : bones.TryGetValue(HumanoidBone.Chest, out var ch) ? ch
            : bones.TryGetValue(HumanoidBone.Spine, out var sp) ? sp : null;

        if (doc.Version == VrmVersion.Vrm1)
        {
            doc.Raw.TryObj("lookAt", out var l);
            var type = l.Str("type") == "expression" ? LookAtType.Expression : LookAtType.Bone;
            // The default is already in engine axes and skips conversion. An offset that is
            // present but not finite becomes zero further down, not this default.
            var offset = l.ValueKind == JsonValueKind.Object && l.Has("offsetFromHeadBone") ? Vec3(l, "offsetFromHeadBone", new Vector3(0, 0.06f, 0), gltf.Axes) : new Vector3(0, 0.06f, 0);
            return new LookAtDefinition
            {
                Type = type, Head = head, LeftEye = leftEye, RightEye = rightEye, Neck = neck, Spine = spine,
                OffsetFromHead = Finite(offset) ? offset : Vector3.Zero,
                HorizontalInner = Map1(l, "rangeMapHorizontalInner", type), HorizontalOuter = Map1(l, "rangeMapHorizontalOuter", type),
                VerticalDown = Map1(l, "rangeMapVerticalDown", type), VerticalUp = Map1(l, "rangeMapVerticalUp", type),
            };
        }

        doc.Raw.TryObj("firstPerson", out var fp);
        var type0 = fp.Str("lookAtTypeName") == "BlendShape" ? LookAtType.Expression : LookAtType.Bone;
        // Kept in world space because the offset may be given relative to a bone other than the
        // head; the return below converts it to head space. With no usable offset it stays at the
        // head, which gives a zero offset.
        var origin = head.Position;
        if (fp.TryObj("firstPersonBoneOffset", out var o))
        {
            int fpBone = fp.Int("firstPersonBone");
            var carrier = (uint)fpBone < (uint)nodes.Count ? nodes[fpBone] : head;
            var off = Xyz(o, Vector3.Zero);
            if (Finite(off)) origin = carrier.TransformPoint(off);
        }
        return new LookAtDefinition
        {
            Type = type0, Head = head, LeftEye = leftEye, RightEye = rightEye, Neck = neck, Spine = spine,
            OffsetFromHead = head.InverseTransformPoint(origin),
            HorizontalInner = Map0(fp, "lookAtHorizontalInner", type0), HorizontalOuter = Map0(fp, "lookAtHorizontalOuter", type0),
            VerticalDown = Map0(fp, "lookAtVerticalDown", type0), VerticalUp = Map0(fp, "lookAtVerticalUp", type0),
        };
    }

    /// <summary>
    /// With no map in the file the input range is 90 and the output 10 for eye bones, where it is
    /// an angle, or 1 for expressions, where it is a weight.
    /// </summary>
    private static LookAtRangeMap Map1(JsonElement lookAt, string name, LookAtType type)
    {
        float fallbackOut = type == LookAtType.Expression ? 1f : 10f;
        if (!lookAt.TryObj(name, out var m)) return new LookAtRangeMap(90f, fallbackOut);
        return new LookAtRangeMap(m.Float("inputMaxValue", 90f), m.Float("outputScale", fallbackOut));
    }

    private static LookAtRangeMap Map0(JsonElement firstPerson, string name, LookAtType type)
    {
        float fallbackOut = type == LookAtType.Expression ? 1f : 10f;
        if (!firstPerson.TryObj(name, out var m)) return new LookAtRangeMap(90f, fallbackOut);
        float[]? curve = null;
        var values = m.Array("curve").Select(JsonRead.Num).ToArray();
        // The curve is taken whole or not at all: one entry that is not a number, or fewer than
        // eight entries, leaves it null, since dropping single values would shift the rest.
        if (values.Length >= 8 && values.All(v => v.HasValue)) curve = values.Select(v => v!.Value).ToArray();
        return new LookAtRangeMap(m.Float("xRange", 90f), m.Float("yRange", fallbackOut), curve);
    }

    // ---------------- values ----------------

    private static Vector3 Xyz(JsonElement o, Vector3 fallback) =>
        new(o.Float("x", fallback.X), o.Float("y", fallback.Y), o.Float("z", fallback.Z));

    /// <summary>
    /// The fallback is given in engine axes and returned untouched when the property is absent.
    /// Otherwise it is first converted to file axes, so that the conversion on return undoes it;
    /// this relies on GltfAxes.Point being its own inverse, as a mirroring is.
    /// </summary>
    private static Vector3 Vec3(JsonElement e, string name, Vector3 fallback, GltfAxisConversion axes)
    {
        if (!e.Has(name)) return fallback;
        var v = e.Vec(name, new Vector4(GltfAxes.Point(fallback, axes), 0));
        return GltfAxes.Point(new Vector3(v.X, v.Y, v.Z), axes);
    }

    /// <summary>
    /// Rejects a vector if any component is NaN or infinite, as one such value would spread through
    /// every position computed from it.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
