using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Core;

/// <summary>
/// Maps a humanoid skeleton by its shape alone, for bones named in ways no table knows: the feet are
/// the lowest points of two separate chains, the head end the highest, the hips the joint where the
/// legs and the spine part; the arms are the two chains reaching furthest sideways from the upper
/// spine, and each limb's long segments give its upper, lower and end bone. Left and right follow the
/// body's facing (from the toes, else the model's forward). Also judges whether a bone map has a
/// humanoid's shape at all (legs hanging opposite to the head), which a quadruped does not.
/// </summary>
public static class SkeletonShapeMapper
{
    /// <summary>
    /// The 15 required bones of the skeleton under <paramref name="modelRoot"/>, or null when it is not
    /// a two-legged, two-armed body. <paramref name="isSkinned"/> (optional) marks bones that deform a
    /// mesh; they are preferred for the head and the skeleton's extent.
    /// </summary>
    public static Dictionary<HumanoidBone, Transform>? Map(Transform? modelRoot, Func<Transform, bool>? isSkinned = null)
    {
        if (modelRoot is null || modelRoot.SceneObject.IsDestroyed) return null;
        var nodes = new List<Transform>();
        Collect(modelRoot, nodes, top: true);
        bool anySkinned = isSkinned is not null && nodes.Exists(n => isSkinned(n));
        if (anySkinned)
        {
            // The skeleton is what lies under the deepest node holding every deforming bone.
            var top = CommonAncestor(nodes.Where(isSkinned!));
            if (top is not null && !ReferenceEquals(top, modelRoot))
            {
                nodes.Clear();
                Collect(top, nodes, top: false);
            }
        }
        if (nodes.Count < 10) return null;

        Vector3 up = Safe(modelRoot.Up, Vector3.UnitY);
        var pos = new Dictionary<Transform, Vector3>(nodes.Count, ReferenceEqualityComparer.Instance);
        float minH = float.MaxValue, maxH = float.MinValue;
        foreach (var n in nodes)
        {
            var p = n.Position;
            pos[n] = p;
            float h = Vector3.Dot(p, up);
            minH = MathF.Min(minH, h);
            maxH = MathF.Max(maxH, h);
        }
        float height = maxH - minH;
        if (!(height > 1e-5f)) return null;
        float H(Transform t) => Vector3.Dot(pos[t], up);

        Transform headEnd = nodes.Where(n => !anySkinned || isSkinned!(n)).MaxBy(H)!;

        // Feet: a low point, then the lowest on another chain a little to the side of it, whose chains
        // meet the head's below the top (IK targets and props standing on the ground meet it nowhere).
        Transform? foot1 = null, foot2 = null, hips = null;
        int tries = 0;
        foreach (var candidate in nodes.OrderBy(H))
        {
            if (H(candidate) - minH > 0.15f * height || ++tries > 64) break;
            if (Related(headEnd, candidate)) continue;
            Transform? other = null;
            foreach (var n in nodes)
            {
                if (Related(n, candidate) || Related(n, headEnd)) continue;
                if (Lateral(pos[n] - pos[candidate], up).Length() < 0.03f * height) continue;
                if (other is not null && H(n) >= H(other)) continue;
                // Both feet hang from one body: a node beside the skeleton meets the foot only above it.
                var lca = CommonAncestor([candidate, n]);
                if (lca is null || !pos.ContainsKey(lca)) continue;
                other = n;
            }
            if (other is null || H(other) - minH > 0.15f * height) continue;
            var meet = CommonAncestor([candidate, other, headEnd]);
            if (meet is null || !pos.ContainsKey(meet) || PathDown(meet, candidate).Count < 4 || PathDown(meet, other).Count < 4) continue;
            (foot1, foot2, hips) = (candidate, other, meet);
            break;
        }
        if (foot1 is null || foot2 is null || hips is null) return null;

        var spinePath = PathDown(hips, headEnd);
        if (spinePath.Count < 3) return null;
        var legChild1 = PathDown(hips, foot1)[1];
        var legChild2 = PathDown(hips, foot2)[1];
        var spineChild = spinePath[1];
        if (ReferenceEquals(legChild1, spineChild) || ReferenceEquals(legChild2, spineChild)) return null;

        // Hands: the nodes reaching furthest from the body's axis, above the hips, on two sides.
        Vector3 hipsPos = pos[hips];
        Vector3 axis = Vector3.Normalize(pos[headEnd] - hipsPos);
        Vector3 Perp(Transform t) { var d = pos[t] - hipsPos; return d - Vector3.Dot(d, axis) * axis; }
        var armNodes = nodes.Where(n => n.IsChildOf(spineChild) && !OnPath(spinePath, n)
                                        && Vector3.Dot(pos[n] - hipsPos, axis) > 0.2f * Vector3.Distance(pos[headEnd], hipsPos)).ToList();
        if (armNodes.Count == 0) return null;
        var hand1 = armNodes.MaxBy(n => Perp(n).LengthSquared())!;
        var p1 = Perp(hand1);
        Transform? hand2 = null;
        foreach (var n in armNodes)
        {
            var p = Perp(n);
            if (Vector3.Dot(p, p1) >= 0 || Related(n, hand1)) continue;
            if (hand2 is null || p.LengthSquared() > Perp(hand2).LengthSquared()) hand2 = n;
        }
        if (hand2 is null) return null;
        var armBranch = CommonAncestor([hand1, hand2]);
        int branchIndex = armBranch is null ? -1 : spinePath.IndexOf(armBranch);
        if (branchIndex < 1) return null;

        // The head: the top deforming bone above the arms, else the node below a bare end bone.
        var above = spinePath.GetRange(branchIndex + 1, spinePath.Count - branchIndex - 1);
        if (above.Count == 0) return null;
        Transform head;
        if (anySkinned) head = above.Last(n => isSkinned!(n));
        else head = above.Count >= 3 && above[^1].ChildCount == 0 ? above[^2] : above[^1];

        if (!Limb(pos, hips, foot1, out var upLeg1, out var lowLeg1, out var footBone1)) return null;
        if (!Limb(pos, hips, foot2, out var upLeg2, out var lowLeg2, out var footBone2)) return null;
        if (!Limb(pos, armBranch!, hand1, out var upArm1, out var lowArm1, out var handBone1)) return null;
        if (!Limb(pos, armBranch!, hand2, out var upArm2, out var lowArm2, out var handBone2)) return null;

        // Facing: toes point forward; without toes, the model's own forward.
        Vector3 forward = Lateral(pos[foot1] - pos[footBone1], up) + Lateral(pos[foot2] - pos[footBone2], up);
        forward = forward.LengthSquared() > 1e-10f * height * height ? Vector3.Normalize(forward) : Safe(Lateral(modelRoot.Forward, up), Vector3.UnitZ);
        Vector3 left = Vector3.Cross(forward, up); // the engine is left-handed: facing +Z with +Y up, left is -X
        bool leg1Left = Vector3.Dot(pos[footBone1] - hipsPos, left) > Vector3.Dot(pos[footBone2] - hipsPos, left);
        bool arm1Left = Vector3.Dot(pos[handBone1] - hipsPos, left) > Vector3.Dot(pos[handBone2] - hipsPos, left);

        var map = new Dictionary<HumanoidBone, Transform>
        {
            [HumanoidBone.Hips] = hips,
            [HumanoidBone.Spine] = spineChild,
            [HumanoidBone.Head] = head,
            [HumanoidBone.LeftUpperLeg] = leg1Left ? upLeg1 : upLeg2,
            [HumanoidBone.RightUpperLeg] = leg1Left ? upLeg2 : upLeg1,
            [HumanoidBone.LeftLowerLeg] = leg1Left ? lowLeg1 : lowLeg2,
            [HumanoidBone.RightLowerLeg] = leg1Left ? lowLeg2 : lowLeg1,
            [HumanoidBone.LeftFoot] = leg1Left ? footBone1 : footBone2,
            [HumanoidBone.RightFoot] = leg1Left ? footBone2 : footBone1,
            [HumanoidBone.LeftUpperArm] = arm1Left ? upArm1 : upArm2,
            [HumanoidBone.RightUpperArm] = arm1Left ? upArm2 : upArm1,
            [HumanoidBone.LeftLowerArm] = arm1Left ? lowArm1 : lowArm2,
            [HumanoidBone.RightLowerArm] = arm1Left ? lowArm2 : lowArm1,
            [HumanoidBone.LeftHand] = arm1Left ? handBone1 : handBone2,
            [HumanoidBone.RightHand] = arm1Left ? handBone2 : handBone1,
        };
        if (map.Values.Distinct().Count() != map.Count) return null;
        return LooksHumanoid(map) ? map : null;
    }

    /// <summary>
    /// False when the mapped bones are placed unlike a standing humanoid: the feet not hanging
    /// opposite the head seen from the hips (a quadruped's body runs sideways to its legs), or the
    /// hands below the knees. True when the bones have no extent to judge by.
    /// </summary>
    public static bool LooksHumanoid(IReadOnlyDictionary<HumanoidBone, Transform> map)
    {
        if (!Get(map, HumanoidBone.Hips, out var hips) || !Get(map, HumanoidBone.Head, out var head)
            || !Get(map, HumanoidBone.LeftFoot, out var lf) || !Get(map, HumanoidBone.RightFoot, out var rf)) return true;
        Vector3 toHead = head - hips, toFeet = (lf + rf) * 0.5f - hips;
        float scale = MathF.Max(toHead.Length(), toFeet.Length());
        if (!(scale > 1e-5f)) return true;
        if (toHead.Length() < 1e-3f * scale || toFeet.Length() < 1e-3f * scale) return false;
        var upN = Vector3.Normalize(toHead);
        if (Vector3.Dot(upN, Vector3.Normalize(toFeet)) > -0.8f) return false;
        if (Get(map, HumanoidBone.LeftHand, out var lh) && Get(map, HumanoidBone.RightHand, out var rh)
            && Get(map, HumanoidBone.LeftLowerLeg, out var lk) && Get(map, HumanoidBone.RightLowerLeg, out var rk))
        {
            float hands = MathF.Max(Vector3.Dot(lh - hips, upN), Vector3.Dot(rh - hips, upN));
            float knees = MathF.Max(Vector3.Dot(lk - hips, upN), Vector3.Dot(rk - hips, upN));
            if (hands < knees) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>
    /// Upper, lower and end bone of the chain from <paramref name="from"/> (exclusive) to
    /// <paramref name="end"/>: the starts of its two longest segments (the first one not leaving
    /// <paramref name="from"/> itself) and the end of the second.
    /// </summary>
    private static bool Limb(Dictionary<Transform, Vector3> pos, Transform from, Transform end,
        out Transform upper, out Transform lower, out Transform tip)
    {
        upper = lower = tip = null!;
        var chain = PathDown(from, end); // chain[0] == from
        if (chain.Count < 4) return false;
        // Segment i runs from chain[i] to chain[i + 1]; segment 0 leaves the body and is not a limb bone.
        int a = -1, b = -1;
        for (int i = 1; i < chain.Count - 1; i++)
        {
            float len = Vector3.Distance(pos[chain[i]], pos[chain[i + 1]]);
            if (a < 0 || len > Dist(a)) { b = a; a = i; }
            else if (b < 0 || len > Dist(b)) b = i;
        }
        if (a < 0 || b < 0) return false;
        int first = Math.Min(a, b), second = Math.Max(a, b);
        upper = chain[first];
        lower = chain[second];
        tip = chain[second + 1];
        return true;

        float Dist(int i) => Vector3.Distance(pos[chain[i]], pos[chain[i + 1]]);
    }

    private static void Collect(Transform t, List<Transform> into, bool top)
    {
        if (!top && !HasRenderer(t)) into.Add(t);
        foreach (var c in t.Children)
            if (!c.SceneObject.IsDestroyed) Collect(c, into, top: false);
    }

    private static bool HasRenderer(Transform t) => t.SceneObject.GetComponent<Renderer>() is not null;

    private static bool Related(Transform a, Transform b) => ReferenceEquals(a, b) || a.IsChildOf(b) || b.IsChildOf(a);

    private static bool OnPath(List<Transform> path, Transform t) => path.Contains(t);

    /// <summary>From <paramref name="ancestor"/> down to <paramref name="t"/>, both included.</summary>
    private static List<Transform> PathDown(Transform ancestor, Transform t)
    {
        var path = new List<Transform>();
        for (var n = t; n is not null; n = n.Parent)
        {
            path.Add(n);
            if (ReferenceEquals(n, ancestor)) break;
        }
        path.Reverse();
        return path;
    }

    private static Transform? CommonAncestor(IEnumerable<Transform> bones)
    {
        List<Transform>? common = null;
        foreach (var b in bones)
        {
            var chain = new List<Transform>();
            for (var n = b; n is not null; n = n.Parent) chain.Add(n);
            chain.Reverse();
            if (common is null) { common = chain; continue; }
            int k = 0;
            while (k < common.Count && k < chain.Count && ReferenceEquals(common[k], chain[k])) k++;
            common.RemoveRange(k, common.Count - k);
        }
        return common is { Count: > 0 } ? common[^1] : null;
    }

    private static Vector3 Lateral(Vector3 v, Vector3 up) => v - Vector3.Dot(v, up) * up;

    private static Vector3 Safe(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-12f && float.IsFinite(v.X + v.Y + v.Z) ? Vector3.Normalize(v) : fallback;

    private static bool Get(IReadOnlyDictionary<HumanoidBone, Transform> map, HumanoidBone bone, out Vector3 position)
    {
        position = default;
        if (!map.TryGetValue(bone, out var t) || t is null || t.SceneObject.IsDestroyed) return false;
        position = t.Position;
        return true;
    }
}
