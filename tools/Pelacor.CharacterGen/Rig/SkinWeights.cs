using System.Numerics;
using Pelacor.CharacterGen.Geometry;

namespace Pelacor.CharacterGen.Rig;

/// <summary>Up to four joints per vertex, weights summing to one.</summary>
internal readonly record struct VertexWeights(int J0, int J1, int J2, int J3, float W0, float W1, float W2, float W3)
{
    public static VertexWeights Rigid(int joint) => new(joint, 0, 0, 0, 1f, 0, 0, 0);
}

/// <summary>
/// Skin weights from the shapes a surface is made of: each bone's weight falls off with how far
/// the point lies outside that bone's shapes compared with the nearest shape, so a vertex on the
/// forearm belongs to the forearm and one in the elbow fillet is shared. The weights are then
/// smoothed over the mesh, which softens the bends.
/// </summary>
internal static class SkinWeights
{
    public static VertexWeights[] Compute(TriMesh mesh, SdfModel model, Skeleton skeleton, float falloff, int smoothIterations)
    {
        int bones = skeleton.Bones.Count;
        var prims = model.Primitives.Where(p => p.Op == SdfOp.Union).ToArray();
        var boneOf = prims.Select(p => skeleton.IndexOf(p.Bone)).ToArray();
        int n = mesh.VertexCount;
        var w = new float[n * bones];

        Parallel.For(0, n, v =>
        {
            var p = mesh.Positions[v];
            Span<float> best = stackalloc float[bones];
            best.Fill(float.MaxValue);
            float min = float.MaxValue;
            for (int i = 0; i < prims.Length; i++)
            {
                float d = prims[i].Distance(p);
                if (d < best[boneOf[i]]) best[boneOf[i]] = d;
                if (d < min) min = d;
            }
            float sum = 0f;
            for (int b = 0; b < bones; b++)
            {
                if (best[b] == float.MaxValue) continue;
                float e = MathF.Exp(-(best[b] - min) / falloff);
                if (e < 1e-4f) continue;
                w[v * bones + b] = e;
                sum += e;
            }
            for (int b = 0; b < bones; b++) w[v * bones + b] /= sum;
        });

        var nb = mesh.Neighbours();
        var next = new float[w.Length];
        for (int it = 0; it < smoothIterations; it++)
        {
            Parallel.For(0, n, v =>
            {
                var ns = nb[v];
                for (int b = 0; b < bones; b++)
                {
                    float mean = 0f;
                    foreach (int u in ns) mean += w[u * bones + b];
                    next[v * bones + b] = ns.Length == 0 ? w[v * bones + b] : 0.5f * w[v * bones + b] + 0.5f * mean / ns.Length;
                }
            });
            (w, next) = (next, w);
        }

        var result = new VertexWeights[n];
        for (int v = 0; v < n; v++) result[v] = Top4(w.AsSpan(v * bones, bones));
        return result;
    }

    public static VertexWeights Top4(ReadOnlySpan<float> w)
    {
        Span<int> j = stackalloc int[4];
        Span<float> x = stackalloc float[4];
        for (int k = 0; k < 4; k++)
        {
            int bi = -1;
            float bw = 0f;
            for (int b = 0; b < w.Length; b++)
            {
                if (w[b] <= bw) continue;
                bool taken = false;
                for (int q = 0; q < k; q++) if (j[q] == b) taken = true;
                if (taken) continue;
                bi = b; bw = w[b];
            }
            j[k] = bi < 0 ? 0 : bi;
            x[k] = bi < 0 ? 0f : bw;
        }
        // Tiny tails only add noise to the skinning.
        for (int k = 1; k < 4; k++) if (x[k] < 0.01f) x[k] = 0f;
        float s = x[0] + x[1] + x[2] + x[3];
        for (int k = 0; k < 4; k++) x[k] /= s;
        return new VertexWeights(j[0], j[1], j[2], j[3], x[0], x[1], x[2], x[3]);
    }
}
