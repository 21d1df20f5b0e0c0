/*
 * Simplify works on copied arrays in which triangles and vertices keep their slots and are only
 * marked dead. It queues edges by squared length, and each one taken out must pass the version,
 * border, link and Acceptable checks before its second end is merged into the first. The merged
 * vertex's edges are then queued again with a new version, which makes older entries for it stale.
 * When the queue runs dry or the target is met, the surviving triangles are packed into a new
 * TriMesh.
 */
using System.Numerics;

namespace Pelacor.CharacterGen.Geometry;

/// <summary>
/// Edge-collapse simplification against the field the mesh came from: the shortest edges go
/// first, each collapsed to its midpoint pulled back onto the surface, as long as the new
/// triangles stay within a tolerance of the surface, keep their facing and stay shorter than a
/// bound. Flat areas thin out; fingers, tips and creases keep their vertices. Open borders
/// are kept as they are.
/// </summary>
internal static class Decimator
{
    /// <summary>
    /// targetVertices of 0 or less sets no count limit. A positive target is where collapsing
    /// stops, not a promise: the queue may run out of acceptable edges first.
    /// </summary>
    public static TriMesh Simplify(TriMesh mesh, SdfModel field, float tolerance, float maxEdge, int targetVertices = 0)
    {
        int nv = mesh.VertexCount;
        var pos = mesh.Positions.ToArray();
        var tris = mesh.Indices.ToArray();
        int nt = tris.Length / 3;
        var triAlive = new bool[nt];
        Array.Fill(triAlive, true);
        // Triangles around each vertex. Lists may still hold dead ones, so readers have to check
        // triAlive.
        var vertTris = new List<int>[nv];
        for (int i = 0; i < nv; i++) vertTris[i] = new List<int>(8);
        for (int t = 0; t < nt; t++)
            for (int e = 0; e < 3; e++) vertTris[tris[t * 3 + e]].Add(t);
        // Goes up when a vertex moves. A queue entry stores both ends' versions and counts only
        // while they still match.
        var version = new int[nv];
        var alive = new bool[nv];
        Array.Fill(alive, true);

        // Border vertices (on edges with one triangle) never move.
        var locked = new bool[nv];
        var edgeCount = new Dictionary<long, int>();
        for (int t = 0; t < nt; t++)
            for (int e = 0; e < 3; e++)
            {
                long k = Key(tris[t * 3 + e], tris[t * 3 + (e + 1) % 3]);
                edgeCount[k] = edgeCount.GetValueOrDefault(k) + 1;
            }
        // Edges with three or more triangles lock their ends too. The key holds the smaller index
        // in its high half and the larger in its low half.
        foreach (var (k, c) in edgeCount)
            if (c != 2) { locked[(int)(k >> 32)] = true; locked[(int)(k & 0xFFFFFFFF)] = true; }

        var queue = new PriorityQueue<(int A, int B, int VA, int VB), float>();
        // Sorted keys fix the insertion order, which can decide between edges of equal length.
        foreach (var k in edgeCount.Keys.OrderBy(k => k))
        {
            int a = (int)(k >> 32), b = (int)(k & 0xFFFFFFFF);
            queue.Enqueue((a, b, 0, 0), Vector3.DistanceSquared(pos[a], pos[b]));
        }

        int liveVertices = nv;
        var na = new List<int>(16);
        var nb = new List<int>(16);
        while (queue.TryDequeue(out var item, out _))
        {
            if (targetVertices > 0 && liveVertices <= targetVertices) break;
            var (a, b, va, vb) = item;
            // An entry is stale once either end is gone or has moved: one queued at version 0 is
            // dropped when its vertex is at 1.
            if (!alive[a] || !alive[b] || version[a] != va || version[b] != vb) continue;
            if (locked[a] || locked[b]) continue;
            if (Vector3.Distance(pos[a], pos[b]) > maxEdge) continue;

            // Link condition: the two ends may share only the two vertices across the edge.
            Neighbours(a, vertTris, tris, triAlive, na);
            Neighbours(b, vertTris, tris, triAlive, nb);
            int shared = 0;
            foreach (int x in na) if (nb.Contains(x)) shared++;
            int sharedTris = 0;
            foreach (int t in vertTris[a]) if (triAlive[t] && Has(tris, t, b)) sharedTris++;
            // A third shared neighbour means a loop of three edges with no triangle in it;
            // collapsing there would pinch the surface together.
            if (sharedTris != 2 || shared != 2) continue;

            var p = field.Project((pos[a] + pos[b]) * 0.5f);
            // Both ends move to p, so the triangles around each are tested, and before anything is
            // changed. A rejected edge is not tried again until one of its ends moves.
            if (!Acceptable(a, b, p) || !Acceptable(b, a, p)) continue;

            pos[a] = p;
            // The two triangles on the edge die; the rest of b's triangles are handed over to a.
            foreach (int t in vertTris[b])
            {
                if (!triAlive[t]) continue;
                if (Has(tris, t, a)) { triAlive[t] = false; continue; }
                for (int e = 0; e < 3; e++) if (tris[t * 3 + e] == b) tris[t * 3 + e] = a;
                vertTris[a].Add(t);
            }
            vertTris[a].RemoveAll(t => !triAlive[t]);
            alive[b] = false;
            liveVertices--;
            // Must come before the edges are queued, so that the new entries carry the new version
            // and the old ones fail the check.
            version[a]++;
            Neighbours(a, vertTris, tris, triAlive, na);
            foreach (int x in na)
            {
                int lo = Math.Min(a, x), hi = Math.Max(a, x);
                queue.Enqueue((lo, hi, version[lo], version[hi]), Vector3.DistanceSquared(pos[lo], pos[hi]));
            }
        }

        var result = new TriMesh();
        var map = new int[nv];
        Array.Fill(map, -1);
        for (int t = 0; t < nt; t++)
        {
            if (!triAlive[t]) continue;
            int i0 = tris[t * 3], i1 = tris[t * 3 + 1], i2 = tris[t * 3 + 2];
            // Skips triangles that name a vertex twice, which have no area.
            if (i0 == i1 || i1 == i2 || i0 == i2) continue;
            // Vertices are added on first use, so those left without a triangle drop out and the
            // rest are renumbered.
            foreach (int v in new[] { i0, i1, i2 })
                if (map[v] < 0) map[v] = result.AddVertex(pos[v]);
            // Slots never shift, so t still finds the label of the input triangle; a missing label
            // becomes 0.
            result.AddTriangle(map[i0], map[i1], map[i2], mesh.Labels.Count > t ? mesh.Labels[t] : 0);
        }
        return result;

        // Every triangle around 'moving' that survives must keep its facing, size and fit.
        // Cheap geometric tests first; the field is only asked where the triangle changed.
        bool Acceptable(int moving, int other, Vector3 p)
        {
            Span<Vector3> q = stackalloc Vector3[3];
            foreach (int t in vertTris[moving])
            {
                // Triangles that hold both ends vanish in the collapse and need no test.
                if (!triAlive[t] || Has(tris, t, other)) continue;
                var o0 = pos[tris[t * 3]];
                var o1 = pos[tris[t * 3 + 1]];
                var o2 = pos[tris[t * 3 + 2]];
                for (int e = 0; e < 3; e++)
                {
                    int v = tris[t * 3 + e];
                    q[e] = v == moving ? p : pos[v];
                }
                var n0 = Vector3.Cross(o1 - o0, o2 - o0);
                var n1 = Vector3.Cross(q[1] - q[0], q[2] - q[0]);
                float l1 = n1.Length();
                // The cross product's length is twice the area, so this rejects triangles that
                // have all but collapsed.
                if (l1 < 1e-9f) return false;
                // The cosine between old and new normals must be at least 0.6, a turn of about 53
                // degrees at most.
                if (Vector3.Dot(n0, n1) < 0.6f * n0.Length() * l1) return false;
                float longest = 0f;
                for (int e = 0; e < 3; e++) longest = MathF.Max(longest, Vector3.Distance(q[e], q[(e + 1) % 3]));
                if (longest > maxEdge) return false;
                // Keep triangles from turning into slivers.
                if (l1 / (longest * longest) < 0.12f) return false;
            }
            foreach (int t in vertTris[moving])
            {
                if (!triAlive[t] || Has(tris, t, other)) continue;
                var c = Vector3.Zero;
                for (int e = 0; e < 3; e++)
                {
                    int v = tris[t * 3 + e];
                    var x = v == moving ? p : pos[v];
                    c += x;
                    // Checks the middle of each edge that now ends at p; the edge opposite has not
                    // moved. The centroid check that follows covers the interior.
                    if (v != moving && MathF.Abs(field.Evaluate((x + p) * 0.5f)) > tolerance) return false;
                }
                if (MathF.Abs(field.Evaluate(c / 3f)) > tolerance) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// The same key for either direction: (7, 3) and (3, 7) both put 3 in the high half and 7 in
    /// the low one.
    /// </summary>
    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static bool Has(int[] tris, int t, int v) => tris[t * 3] == v || tris[t * 3 + 1] == v || tris[t * 3 + 2] == v;

    /// <summary>
    /// Refills the caller's list with the distinct vertices that share a live triangle with v, so
    /// one buffer serves many calls.
    /// </summary>
    private static void Neighbours(int v, List<int>[] vertTris, int[] tris, bool[] triAlive, List<int> into)
    {
        into.Clear();
        foreach (int t in vertTris[v])
        {
            if (!triAlive[t]) continue;
            for (int e = 0; e < 3; e++)
            {
                int x = tris[t * 3 + e];
                if (x != v && !into.Contains(x)) into.Add(x);
            }
        }
    }
}
