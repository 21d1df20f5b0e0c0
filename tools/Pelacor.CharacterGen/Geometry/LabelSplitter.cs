using System.Numerics;

namespace Pelacor.CharacterGen.Geometry;

/// <summary>
/// Gives every triangle a label (a material) from a label function of position, cutting
/// triangles where the label changes so that boundaries such as a neckline or a sock cuff
/// follow the function instead of the grid's staircase.
/// </summary>
internal static class LabelSplitter
{
    public static TriMesh Split(TriMesh source, Func<Vector3, int> label, SdfModel surface)
    {
        var result = new TriMesh();
        foreach (var p in source.Positions) result.AddVertex(p);
        var vl = new int[source.VertexCount];
        Parallel.For(0, vl.Length, i => vl[i] = label(source.Positions[i]));
        var labels = new List<int>(vl);
        var edgePoints = new Dictionary<long, int>();

        int Cut(int a, int b)
        {
            long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
            if (edgePoints.TryGetValue(key, out int v)) return v;
            // Bisection on the label between the two ends.
            var pa = result.Positions[a];
            var pb = result.Positions[b];
            int la = labels[a];
            float lo = 0f, hi = 1f;
            for (int i = 0; i < 10; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (label(Vector3.Lerp(pa, pb, mid)) == la) lo = mid; else hi = mid;
            }
            var p = surface.Project(Vector3.Lerp(pa, pb, (lo + hi) * 0.5f));
            v = result.AddVertex(p);
            labels.Add(label(p));
            edgePoints[key] = v;
            return v;
        }

        for (int t = 0; t < source.TriangleCount; t++)
        {
            int a = source.Indices[t * 3], b = source.Indices[t * 3 + 1], c = source.Indices[t * 3 + 2];
            int la = vl[a], lb = vl[b], lc = vl[c];
            if (la == lb && lb == lc)
            {
                result.AddTriangle(a, b, c, la);
                continue;
            }
            if (la != lb && lb != lc && la != lc)
            {
                var g = surface.Project((result.Positions[a] + result.Positions[b] + result.Positions[c]) / 3f);
                int gi = result.AddVertex(g);
                labels.Add(label(g));
                int mab = Cut(a, b), mbc = Cut(b, c), mca = Cut(c, a);
                result.AddTriangle(a, mab, gi, la); result.AddTriangle(a, gi, mca, la);
                result.AddTriangle(b, mbc, gi, lb); result.AddTriangle(b, gi, mab, lb);
                result.AddTriangle(c, mca, gi, lc); result.AddTriangle(c, gi, mbc, lc);
                continue;
            }
            // Rotate so that the odd one out comes first, keeping the winding.
            int v0, v1, v2;
            if (lb == lc) (v0, v1, v2) = (a, b, c);
            else if (la == lc) (v0, v1, v2) = (b, c, a);
            else (v0, v1, v2) = (c, a, b);
            int l0 = vl[v0], l1 = vl[v1];
            int m01 = Cut(v0, v1), m02 = Cut(v0, v2);
            result.AddTriangle(v0, m01, m02, l0);
            result.AddTriangle(m01, v1, v2, l1);
            result.AddTriangle(m01, v2, m02, l1);
        }
        return result;
    }
}
