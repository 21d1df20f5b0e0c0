using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pelacor.Engine;

/// <summary>
/// CPU deformation of one mesh: blend shapes first (deltas scaled by weight / 100), then linear
/// blend skinning into world space. All buffers are made in the constructor; <see cref="Deform"/>
/// allocates nothing. Normals are blended with the same matrices and not renormalised here
/// (the shaders normalise per fragment).
/// <para>Speed notes: every vertex blends four bone matrices without branching (sorted, normalised
/// weights; empty slots weigh 0), because unpredictable branches cost more than the spare
/// multiplies. A shape that moves most of the mesh is applied densely with wide vector
/// arithmetic, a local one through its index list. Multiply-adds are the estimate kind: one fused
/// instruction where the CPU has FMA, a multiply and an add where it has not. The exact fused kind
/// has no instruction on the published program's baseline CPU and became a C call per lane there,
/// which made skinning 15-30x slower.</para>
/// </summary>
public sealed class SkinnedMeshDeformer
{
    private readonly Vector3[] _basePositions;
    private readonly Vector3[] _baseNormals;
    private readonly Vector3[] _morphPositions;
    private readonly Vector3[] _morphNormals;
    private readonly BoneWeight[] _weights; // normalised copy; empty for a rigid mesh
    private readonly Matrix4x4[] _bindPoses;
    private readonly Vector4[] _rows; // four rows per bone, plus the renderer's own matrix last
    private readonly ShapeData[] _shapes;
    private readonly bool _hasNormals;

    private sealed class ShapeData(BlendShape shape, bool dense, bool normals)
    {
        public readonly BlendShape Shape = shape;
        public readonly bool Dense = dense;
        public readonly bool Normals = normals;
    }

    public SkinnedMeshDeformer(Mesh mesh)
    {
        Mesh = mesh ?? throw new ArgumentNullException(nameof(mesh));
        MeshVersion = mesh.Version;
        int n = mesh.VertexCount;
        _basePositions = mesh.Vertices;
        _hasNormals = mesh.Normals.Length == n;
        _baseNormals = _hasNormals ? mesh.Normals : new Vector3[n];
        _shapes = mesh.BlendShapes
            .Select(s => new ShapeData(s, dense: s.SparseIndices.Length * 4 > n, normals: s.HasNormals && _hasNormals))
            .ToArray();
        _morphPositions = _shapes.Length > 0 ? new Vector3[n] : [];
        _morphNormals = _shapes.Length > 0 ? new Vector3[n] : [];
        _bindPoses = mesh.BindPoses;
        _rows = new Vector4[(_bindPoses.Length + 1) * 4];
        if (mesh.IsSkinned)
        {
            _weights = new BoneWeight[n];
            int fallback = _bindPoses.Length;
            for (int i = 0; i < n; i++) _weights[i] = Normalise(mesh.BoneWeights[i], _bindPoses.Length - 1, fallback);
        }
        else _weights = [];
        Positions = new Vector3[n];
        Normals = new Vector3[n];
    }

    public Mesh Mesh { get; }
    public int MeshVersion { get; }

    /// <summary>World-space positions of the last <see cref="Deform"/>.</summary>
    public Vector3[] Positions { get; }

    /// <summary>World-space (unnormalised) normals of the last <see cref="Deform"/>.</summary>
    public Vector3[] Normals { get; }

    public Bounds Bounds { get; private set; }
    public bool HasResult { get; private set; }

    /// <summary>Bumped by every <see cref="Deform"/>, so uploads can tell a fresh result.</summary>
    public int ResultVersion { get; private set; }

    /// <param name="boneLocalToWorld">Each bone's current world matrix, in bind pose order.</param>
    /// <param name="blendWeights">Weights 0..100 per blend shape; zeros are skipped.</param>
    /// <param name="meshToWorld">The renderer's world matrix, used for a rigid mesh, unweighted vertices and missing bones.</param>
    public void Deform(ReadOnlySpan<Matrix4x4> boneLocalToWorld, ReadOnlySpan<float> blendWeights, in Matrix4x4 meshToWorld)
    {
        ReadOnlySpan<Vector3> srcP = _basePositions;
        ReadOnlySpan<Vector3> srcN = _baseNormals;
        if (ApplyBlendShapes(blendWeights))
        {
            srcP = _morphPositions;
            srcN = _morphNormals;
        }

        var rows = _rows.AsSpan();
        int fallback = _bindPoses.Length;
        SetRows(rows.Slice(fallback * 4, 4), meshToWorld);
        if (_weights.Length == 0)
            Skin(srcP, srcN, rigid: true);
        else
        {
            for (int b = 0; b < _bindPoses.Length; b++)
                SetRows(rows.Slice(b * 4, 4), b < boneLocalToWorld.Length ? _bindPoses[b] * boneLocalToWorld[b] : meshToWorld);
            Skin(srcP, srcN, rigid: false);
        }
        HasResult = true;
        ResultVersion++;
    }

    private static void SetRows(Span<Vector4> r, in Matrix4x4 m)
    {
        r[0] = new Vector4(m.M11, m.M12, m.M13, m.M14);
        r[1] = new Vector4(m.M21, m.M22, m.M23, m.M24);
        r[2] = new Vector4(m.M31, m.M32, m.M33, m.M34);
        r[3] = new Vector4(m.M41, m.M42, m.M43, m.M44);
    }

    private bool ApplyBlendShapes(ReadOnlySpan<float> weights)
    {
        int count = Math.Min(weights.Length, _shapes.Length);
        bool any = false;
        for (int s = 0; s < count; s++)
            if (weights[s] != 0f) { any = true; break; }
        if (!any) return false;

        _basePositions.AsSpan().CopyTo(_morphPositions);
        _baseNormals.AsSpan().CopyTo(_morphNormals);
        for (int s = 0; s < count; s++)
        {
            float w = weights[s] * 0.01f;
            if (w == 0f) continue;
            var data = _shapes[s];
            var shape = data.Shape;
            if (data.Dense)
            {
                AddScaled(MemoryMarshal.Cast<Vector3, float>(_morphPositions.AsSpan()), MemoryMarshal.Cast<Vector3, float>(shape.DeltaVertices.AsSpan()), w);
                if (data.Normals)
                    AddScaled(MemoryMarshal.Cast<Vector3, float>(_morphNormals.AsSpan()), MemoryMarshal.Cast<Vector3, float>(shape.DeltaNormals.AsSpan()), w);
                continue;
            }
            ref var mp = ref MemoryMarshal.GetArrayDataReference(_morphPositions);
            ref var mn = ref MemoryMarshal.GetArrayDataReference(_morphNormals);
            ref var ix = ref MemoryMarshal.GetArrayDataReference(shape.SparseIndices);
            ref var dp = ref MemoryMarshal.GetArrayDataReference(shape.SparsePositions);
            ref var dn = ref MemoryMarshal.GetArrayDataReference(shape.SparseNormals);
            int len = shape.SparseIndices.Length;
            if (data.Normals)
            {
                for (int k = 0; k < len; k++)
                {
                    int v = Unsafe.Add(ref ix, k);
                    Unsafe.Add(ref mp, v) += Unsafe.Add(ref dp, k) * w;
                    Unsafe.Add(ref mn, v) += Unsafe.Add(ref dn, k) * w;
                }
            }
            else
            {
                for (int k = 0; k < len; k++)
                    Unsafe.Add(ref mp, Unsafe.Add(ref ix, k)) += Unsafe.Add(ref dp, k) * w;
            }
        }
        return true;
    }

    // target += delta * w, as wide as the hardware goes.
    private static void AddScaled(Span<float> target, ReadOnlySpan<float> delta, float w)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && target.Length >= Vector<float>.Count)
        {
            var k = new Vector<float>(w);
            var t = MemoryMarshal.Cast<float, Vector<float>>(target);
            var d = MemoryMarshal.Cast<float, Vector<float>>(delta);
            for (int j = 0; j < t.Length; j++) t[j] = Vector.MultiplyAddEstimate(d[j], k, t[j]);
            i = t.Length * Vector<float>.Count;
        }
        for (; i < target.Length; i++) target[i] += delta[i] * w;
    }

    private void Skin(ReadOnlySpan<Vector3> srcP, ReadOnlySpan<Vector3> srcN, bool rigid)
    {
        ref var rows = ref MemoryMarshal.GetArrayDataReference(_rows);
        ref var sp = ref MemoryMarshal.GetReference(srcP);
        ref var sn = ref MemoryMarshal.GetReference(srcN);
        ref var op = ref MemoryMarshal.GetArrayDataReference(Positions);
        ref var on = ref MemoryMarshal.GetArrayDataReference(Normals);
        var min = new Vector4(float.MaxValue);
        var max = new Vector4(float.MinValue);
        int count = srcP.Length;
        if (rigid)
        {
            ref var f = ref Unsafe.Add(ref rows, _bindPoses.Length * 4);
            Vector4 r0 = f, r1 = Unsafe.Add(ref f, 1), r2 = Unsafe.Add(ref f, 2), r3 = Unsafe.Add(ref f, 3);
            for (int i = 0; i < count; i++)
            {
                var p = Unsafe.Add(ref sp, i);
                var n = Unsafe.Add(ref sn, i);
                var wp = Vector4.MultiplyAddEstimate(r0, new Vector4(p.X), Vector4.MultiplyAddEstimate(r1, new Vector4(p.Y), Vector4.MultiplyAddEstimate(r2, new Vector4(p.Z), r3)));
                Unsafe.Add(ref op, i) = wp.AsVector3();
                Unsafe.Add(ref on, i) = Vector4.MultiplyAddEstimate(r0, new Vector4(n.X), Vector4.MultiplyAddEstimate(r1, new Vector4(n.Y), r2 * n.Z)).AsVector3();
                min = Vector4.Min(min, wp);
                max = Vector4.Max(max, wp);
            }
        }
        else
        {
            ref var bw = ref MemoryMarshal.GetArrayDataReference(_weights);
            count = Math.Min(count, _weights.Length);
            for (int i = 0; i < count; i++)
            {
                ref readonly var w = ref Unsafe.Add(ref bw, i);
                ref var b0 = ref Unsafe.Add(ref rows, w.BoneIndex0 * 4);
                ref var b1 = ref Unsafe.Add(ref rows, w.BoneIndex1 * 4);
                ref var b2 = ref Unsafe.Add(ref rows, w.BoneIndex2 * 4);
                ref var b3 = ref Unsafe.Add(ref rows, w.BoneIndex3 * 4);
                var k0 = new Vector4(w.Weight0);
                var k1 = new Vector4(w.Weight1);
                var k2 = new Vector4(w.Weight2);
                var k3 = new Vector4(w.Weight3);
                var r0 = Vector4.MultiplyAddEstimate(b3, k3, Vector4.MultiplyAddEstimate(b2, k2, Vector4.MultiplyAddEstimate(b1, k1, b0 * k0)));
                var r1 = Vector4.MultiplyAddEstimate(Unsafe.Add(ref b3, 1), k3, Vector4.MultiplyAddEstimate(Unsafe.Add(ref b2, 1), k2, Vector4.MultiplyAddEstimate(Unsafe.Add(ref b1, 1), k1, Unsafe.Add(ref b0, 1) * k0)));
                var r2 = Vector4.MultiplyAddEstimate(Unsafe.Add(ref b3, 2), k3, Vector4.MultiplyAddEstimate(Unsafe.Add(ref b2, 2), k2, Vector4.MultiplyAddEstimate(Unsafe.Add(ref b1, 2), k1, Unsafe.Add(ref b0, 2) * k0)));
                var r3 = Vector4.MultiplyAddEstimate(Unsafe.Add(ref b3, 3), k3, Vector4.MultiplyAddEstimate(Unsafe.Add(ref b2, 3), k2, Vector4.MultiplyAddEstimate(Unsafe.Add(ref b1, 3), k1, Unsafe.Add(ref b0, 3) * k0)));
                var p = Unsafe.Add(ref sp, i);
                var n = Unsafe.Add(ref sn, i);
                var wp = Vector4.MultiplyAddEstimate(r0, new Vector4(p.X), Vector4.MultiplyAddEstimate(r1, new Vector4(p.Y), Vector4.MultiplyAddEstimate(r2, new Vector4(p.Z), r3)));
                Unsafe.Add(ref op, i) = wp.AsVector3();
                Unsafe.Add(ref on, i) = Vector4.MultiplyAddEstimate(r0, new Vector4(n.X), Vector4.MultiplyAddEstimate(r1, new Vector4(n.Y), r2 * n.Z)).AsVector3();
                min = Vector4.Min(min, wp);
                max = Vector4.Max(max, wp);
            }
        }
        Bounds = count == 0 ? default : Bounds.FromMinMax(min.AsVector3(), max.AsVector3());
    }

    // Sorted by size, scaled to sum 1, indices past the bind poses dropped; unused slots point at
    // bone 0 with weight 0, and a vertex without weights follows the renderer (the fallback slot).
    private static BoneWeight Normalise(BoneWeight bw, int maxBone, int fallback)
    {
        Span<(int Bone, float Weight)> s =
        [
            (bw.BoneIndex0, Valid(bw.BoneIndex0, bw.Weight0, maxBone)),
            (bw.BoneIndex1, Valid(bw.BoneIndex1, bw.Weight1, maxBone)),
            (bw.BoneIndex2, Valid(bw.BoneIndex2, bw.Weight2, maxBone)),
            (bw.BoneIndex3, Valid(bw.BoneIndex3, bw.Weight3, maxBone)),
        ];
        // Heaviest first, ties kept in order. Inline: a load runs this before the JIT has optimised it, and a sort
        // through a delegate per vertex then cost the main thread milliseconds per doll.
        for (int i = 1; i < 4; i++)
        {
            var t = s[i];
            int j = i - 1;
            for (; j >= 0 && s[j].Weight < t.Weight; j--) s[j + 1] = s[j];
            s[j + 1] = t;
        }
        float total = s[0].Weight + s[1].Weight + s[2].Weight + s[3].Weight;
        if (total <= 1e-8f) return new BoneWeight(fallback, 1f, fallback, 0f, fallback, 0f, fallback, 0f);
        float k = 1f / total;
        for (int i = 0; i < 4; i++) if (s[i].Weight == 0f) s[i].Bone = s[0].Bone;
        return new BoneWeight(s[0].Bone, s[0].Weight * k, s[1].Bone, s[1].Weight * k, s[2].Bone, s[2].Weight * k, s[3].Bone, s[3].Weight * k);

        static float Valid(int bone, float weight, int max) => bone >= 0 && bone <= max && weight > 0 && float.IsFinite(weight) ? weight : 0f;
    }
}
