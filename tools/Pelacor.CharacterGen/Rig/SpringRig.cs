using System.Numerics;
using System.Text.Json.Nodes;
using Pelacor.CharacterGen.Geometry;

namespace Pelacor.CharacterGen.Rig;

/// <summary>
/// Turns a design's spring chains into bones, skin weights and VRM 0.x bone groups. Each chain's
/// bones are appended to the skeleton (the humanoid bones keep their nodes); the surface points
/// of the chain's part are repainted along the chain, blended across its joints and, near the
/// root, with the parent that holds it.
/// </summary>
internal static class SpringRig
{
    public static void AddBones(IReadOnlyList<SpringChainDesign> chains, Skeleton skeleton)
    {
        foreach (var c in chains)
            for (int i = 0; i < c.Points.Length; i++)
                skeleton.Add(c.BoneName(i), null, i == 0 ? c.Parent : c.BoneName(i - 1), c.Points[i]);
    }

    public static VertexWeights[] Reweight(IReadOnlyList<SpringChainDesign> chains, SpringSurface surface, TriMesh mesh, SdfModel model,
        Skeleton skeleton, VertexWeights[] weights)
    {
        var mine = chains.Where(c => c.Surface == surface).ToArray();
        if (mine.Length == 0) return weights;
        var result = (VertexWeights[])weights.Clone();
        int bones = skeleton.Bones.Count;
        Parallel.For(0, mesh.VertexCount, v =>
        {
            var p = mesh.Positions[v];
            var part = model.Nearest(p).Part;
            Span<float> w = stackalloc float[bones];
            bool touched = false;
            foreach (var c in mine)
            {
                if (c.Part != part || (c.Side != 0 && MathF.Sign(p.X) != c.Side)) continue;
                float share = 1f;
                if (c.RingIndex >= 0)
                {
                    share = RingShare(c, p);
                    if (share <= 0f) continue;
                }
                if (!touched) { w.Clear(); Spread(result[v], w); touched = true; }
                Paint(c, p, skeleton, share, w, weights[v]);
            }
            if (touched) result[v] = SkinWeights.Top4(w);
        });
        return result;
    }

    /// <summary>The original weights go in first, and a chain takes over its share of them.</summary>
    private static void Spread(VertexWeights o, Span<float> w)
    {
        w[o.J0] += o.W0; w[o.J1] += o.W1; w[o.J2] += o.W2; w[o.J3] += o.W3;
    }

    private static void Paint(SpringChainDesign c, Vector3 p, Skeleton skeleton, float share, Span<float> w, VertexWeights original)
    {
        // Where along the chain the point lies: nearest segment and the distance from the root.
        var pts = c.Points;
        int seg = 0;
        float best = float.MaxValue, along = 0f, run = 0f, segT = 0f;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            var a = pts[i];
            var ab = pts[i + 1] - a;
            float len = ab.Length();
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(len * len, 1e-9f), 0f, 1f);
            float d = Vector3.Distance(p, a + ab * t);
            if (d < best) { best = d; seg = i; along = run + t * len; segT = t; }
            run += len;
        }
        float hold = 1f - Smooth(0f, c.RootHold, along);
        float moving = share * (1f - hold);
        // Take the chain's share away from the original bones.
        float keep = 1f - moving;
        w[original.J0] -= original.W0 * (1f - keep);
        w[original.J1] -= original.W1 * (1f - keep);
        w[original.J2] -= original.W2 * (1f - keep);
        w[original.J3] -= original.W3 * (1f - keep);
        // Blend into the next segment's bone over the last quarter of a segment.
        float next = seg + 2 < pts.Length ? Smooth(0.75f, 1.0f, segT) * 0.5f : 0f;
        float prev = seg > 0 ? (1f - Smooth(0f, 0.25f, segT)) * 0.5f : 0f;
        int b = skeleton.IndexOf(c.BoneName(seg));
        w[b] += moving * (1f - next - prev);
        if (next > 0f) w[skeleton.IndexOf(c.BoneName(seg + 1))] += moving * next;
        if (prev > 0f) w[skeleton.IndexOf(c.BoneName(seg - 1))] += moving * prev;
    }

    /// <summary>A skirt point's share of ring chain <paramref name="c"/>: linear in angle between neighbours.</summary>
    private static float RingShare(SpringChainDesign c, Vector3 p)
    {
        float angle = MathF.Atan2(p.X, p.Z);
        float step = 2f * MathF.PI / c.RingCount;
        float mine = c.RingIndex * step;
        float d = MathF.Abs(Wrap(angle - mine));
        float share = MathF.Max(0f, 1f - d / step);
        // The hem's underside near the legs stays with the body, or it would stretch when the skirt swings out.
        var pts = c.Points;
        float y = Math.Clamp(p.Y, pts[^1].Y, pts[0].Y);
        int i = 0;
        while (i + 2 < pts.Length && y < pts[i + 1].Y) i++;
        float t = (pts[i].Y - y) / MathF.Max(1e-6f, pts[i].Y - pts[i + 1].Y);
        float ring = float.Lerp(new Vector2(pts[i].X, pts[i].Z).Length(), new Vector2(pts[i + 1].X, pts[i + 1].Z).Length(), Math.Clamp(t, 0f, 1f));
        float r = new Vector2(p.X, p.Z).Length();
        return share * Smooth(0.55f, 0.85f, r / MathF.Max(ring, 1e-4f));
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The VRM 0.x bone groups: one per chain, its collider groups found by the bone they sit on.</summary>
    public static JsonArray BoneGroups(IReadOnlyList<SpringChainDesign> chains, Skeleton skeleton, JsonArray colliderGroups,
        Func<SpringSphere, JsonObject> ownGroup)
    {
        var groups = new JsonArray();
        var own = new Dictionary<SpringSphere, int>();
        foreach (var c in chains)
        {
            var colliders = new JsonArray();
            foreach (var sphere in c.OwnSpheres)
            {
                if (!own.TryGetValue(sphere, out int g))
                {
                    colliderGroups.Add(ownGroup(sphere));
                    own[sphere] = g = colliderGroups.Count - 1;
                }
                colliders.Add(g);
            }
            foreach (var bone in c.Colliders)
            {
                int node = skeleton.IndexOf(bone);
                for (int g = 0; g < colliderGroups.Count; g++)
                    if ((int)colliderGroups[g]!["node"]! == node) colliders.Add(g);
            }
            groups.Add(new JsonObject
            {
                ["comment"] = c.Name,
                ["stiffiness"] = c.Stiffness,
                ["gravityPower"] = c.GravityPower,
                ["gravityDir"] = new JsonObject { ["x"] = 0, ["y"] = -1, ["z"] = 0 },
                ["dragForce"] = c.Drag,
                ["center"] = -1,
                ["hitRadius"] = c.HitRadius,
                ["bones"] = new JsonArray(skeleton.IndexOf(c.BoneName(0))),
                ["colliderGroups"] = colliders,
            });
        }
        return groups;
    }
}
