/*
 * Stores triangles as flat lists that stay in step: three Indices entries and one Labels entry for
 * each triangle, with indices pointing into Positions. AddVertex returns the index that
 * AddTriangle then expects. The lists are exposed directly, so callers can move vertices in place
 * without touching connectivity.
 */
using System.Numerics;

namespace Pelacor.CharacterGen.Geometry;

/// <summary>An indexed triangle list with one label per triangle (counter-clockwise fronts, right-handed).</summary>
internal sealed class TriMesh
{
    public List<Vector3> Positions { get; } = new();
    public List<int> Indices { get; } = new();
    public List<int> Labels { get; } = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 p)
    {
        Positions.Add(p);
        return Positions.Count - 1;
    }

    /// <summary>
    /// Indices are not checked here, and the order a, b, c sets which side is the front.
    /// </summary>
    public void AddTriangle(int a, int b, int c, int label = 0)
    {
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
        Labels.Add(label);
    }

    /// <summary>Vertex neighbours through triangle edges, sorted for a stable order.</summary>
    public int[][] Neighbours()
    {
        var sets = new List<int>[Positions.Count];
        for (int i = 0; i < sets.Length; i++) sets[i] = new List<int>(8);
        for (int t = 0; t < Indices.Count; t += 3)
            for (int e = 0; e < 3; e++)
            {
                int a = Indices[t + e], b = Indices[t + (e + 1) % 3];
                // An edge shared by two triangles comes up twice, so duplicates are checked in
                // both directions.
                if (!sets[a].Contains(b)) sets[a].Add(b);
                if (!sets[b].Contains(a)) sets[b].Add(a);
            }
        var result = new int[sets.Length][];
        for (int i = 0; i < sets.Length; i++)
        {
            sets[i].Sort();
            result[i] = sets[i].ToArray();
        }
        return result;
    }

    /// <summary>Drops triangles the filter rejects, then vertices no triangle uses.</summary>
    public TriMesh Filter(Func<int, bool> keepTriangle)
    {
        var result = new TriMesh();
        var map = new int[Positions.Count];
        // Maps old vertex to new, with -1 for not copied yet. New numbers follow first use: if
        // just triangle (5, 2, 7) is kept, it becomes (0, 1, 2).
        Array.Fill(map, -1);
        Span<int> v = stackalloc int[3];
        for (int t = 0; t < TriangleCount; t++)
        {
            if (!keepTriangle(t)) continue;
            for (int e = 0; e < 3; e++)
            {
                int old = Indices[t * 3 + e];
                if (map[old] < 0) map[old] = result.AddVertex(Positions[old]);
                v[e] = map[old];
            }
            result.AddTriangle(v[0], v[1], v[2], Labels[t]);
        }
        return result;
    }
}
