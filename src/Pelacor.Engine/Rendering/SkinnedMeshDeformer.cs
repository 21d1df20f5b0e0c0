using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pelacor.Engine;

/// <summary>
/// CPU deformation of one mesh: blend shapes first (sparse deltas scaled by weight / 100), then
/// linear blend skinning into world space. All buffers are made in the constructor; <see cref="Deform"/>
/// allocates nothing. Normals are blended with the same matrices and not renormalised here
/// (the shaders normalise per fragment).
/// </summary>
public sealed class SkinnedMeshDeformer
{
    private readonly Vector3[] _basePositions;
    private readonly Vector3[] _baseNormals;
    private readonly Vector3[] _morphPositions;
    private readonly Vector3[] _morphNormals;
    private readonly BoneWeight[] _weights; // normalised copy; empty for a rigid mesh
    private readonly Matrix4x4[] _bindPoses;
    private readonly Vector4[] _rows; // four rows per bone: v' = x*R0 + y*R1 + z*R2 + R3
    private readonly BlendShape[] _shapes;
    private readonly bool _hasNormals;

    public SkinnedMeshDeformer(Mesh mesh)
    {
        Mesh = mesh ?? throw new ArgumentNullException(nameof(mesh));
        MeshVersion = mesh.Version;
        int n = mesh.VertexCount;
        _basePositions = mesh.Vertices;
        _hasNormals = mesh.Normals.Length == n;
        _baseNormals = _hasNormals ? mesh.Normals : new Vector3[n];
        _shapes = mesh.BlendShapes.ToArray();
        _morphPositions = _shapes.Length > 0 ? new Vector3[n] : [];
        _morphNormals = _shapes.Length > 0 ? new Vector3[n] : [];
        _bindPoses = mesh.BindPoses;
        _rows = new Vector4[Math.Max(1, _bindPoses.Length) * 4];
        if (mesh.IsSkinned)
        {
            _weights = new BoneWeight[n];
            int maxBone = _bindPoses.Length - 1;
            for (int i = 0; i < n; i++) _weights[i] = Normalise(mesh.BoneWeights[i], maxBone);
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
    /// <param name="meshToWorld">The renderer's world matrix, used for a rigid mesh or unweighted vertices.</param>
    public void Deform(ReadOnlySpan<Matrix4x4> boneLocalToWorld, ReadOnlySpan<float> blendWeights, in Matrix4x4 meshToWorld)
    {
        ReadOnlySpan<Vector3> srcP = _basePositions;
        ReadOnlySpan<Vector3> srcN = _baseNormals;
        if (ApplyBlendShapes(blendWeights))
        {
            srcP = _morphPositions;
            srcN = _morphNormals;
        }

        if (_weights.Length == 0 || boneLocalToWorld.Length == 0)
            TransformRigid(srcP, srcN, meshToWorld);
        else
        {
            int bones = Math.Min(_bindPoses.Length, boneLocalToWorld.Length);
            var rows = _rows.AsSpan();
            for (int b = 0; b < _bindPoses.Length; b++)
            {
                var m = b < bones ? _bindPoses[b] * boneLocalToWorld[b] : meshToWorld;
                rows[b * 4] = new Vector4(m.M11, m.M12, m.M13, m.M14);
                rows[b * 4 + 1] = new Vector4(m.M21, m.M22, m.M23, m.M24);
                rows[b * 4 + 2] = new Vector4(m.M31, m.M32, m.M33, m.M34);
                rows[b * 4 + 3] = new Vector4(m.M41, m.M42, m.M43, m.M44);
            }
            Skin(srcP, srcN, meshToWorld);
        }
        HasResult = true;
        ResultVersion++;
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
        ref var mp = ref MemoryMarshal.GetArrayDataReference(_morphPositions);
        ref var mn = ref MemoryMarshal.GetArrayDataReference(_morphNormals);
        for (int s = 0; s < count; s++)
        {
            float w = weights[s] * 0.01f;
            if (w == 0f) continue;
            var shape = _shapes[s];
            var idx = shape.SparseIndices;
            var dp = shape.SparsePositions;
            for (int k = 0; k < idx.Length; k++)
                Unsafe.Add(ref mp, idx[k]) += dp[k] * w;
            if (!shape.HasNormals || !_hasNormals) continue;
            var dn = shape.SparseNormals;
            for (int k = 0; k < idx.Length; k++)
                Unsafe.Add(ref mn, idx[k]) += dn[k] * w;
        }
        return true;
    }

    private void TransformRigid(ReadOnlySpan<Vector3> srcP, ReadOnlySpan<Vector3> srcN, in Matrix4x4 m)
    {
        var r0 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r1 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r2 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r3 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        var outP = Positions.AsSpan();
        var outN = Normals.AsSpan();
        var min = new Vector4(float.MaxValue);
        var max = new Vector4(float.MinValue);
        for (int i = 0; i < srcP.Length; i++)
        {
            var p = srcP[i];
            var wp = r0 * p.X + r1 * p.Y + r2 * p.Z + r3;
            var n = srcN[i];
            outP[i] = wp.AsVector3();
            outN[i] = (r0 * n.X + r1 * n.Y + r2 * n.Z).AsVector3();
            min = Vector4.Min(min, wp);
            max = Vector4.Max(max, wp);
        }
        SetBounds(min, max, srcP.Length);
    }

    private void Skin(ReadOnlySpan<Vector3> srcP, ReadOnlySpan<Vector3> srcN, in Matrix4x4 meshToWorld)
    {
        ref var rows = ref MemoryMarshal.GetArrayDataReference(_rows);
        var w = _weights.AsSpan();
        var outP = Positions.AsSpan();
        var outN = Normals.AsSpan();
        var f0 = new Vector4(meshToWorld.M11, meshToWorld.M12, meshToWorld.M13, meshToWorld.M14);
        var f1 = new Vector4(meshToWorld.M21, meshToWorld.M22, meshToWorld.M23, meshToWorld.M24);
        var f2 = new Vector4(meshToWorld.M31, meshToWorld.M32, meshToWorld.M33, meshToWorld.M34);
        var f3 = new Vector4(meshToWorld.M41, meshToWorld.M42, meshToWorld.M43, meshToWorld.M44);
        var min = new Vector4(float.MaxValue);
        var max = new Vector4(float.MinValue);
        for (int i = 0; i < srcP.Length; i++)
        {
            ref readonly var bw = ref w[i];
            Vector4 r0, r1, r2, r3;
            if (bw.Weight0 == 0f)
            {
                r0 = f0; r1 = f1; r2 = f2; r3 = f3;
            }
            else
            {
                ref var b0 = ref Unsafe.Add(ref rows, bw.BoneIndex0 * 4);
                float w0 = bw.Weight0;
                r0 = b0 * w0;
                r1 = Unsafe.Add(ref b0, 1) * w0;
                r2 = Unsafe.Add(ref b0, 2) * w0;
                r3 = Unsafe.Add(ref b0, 3) * w0;
                if (bw.Weight1 != 0f)
                {
                    ref var b1 = ref Unsafe.Add(ref rows, bw.BoneIndex1 * 4);
                    float w1 = bw.Weight1;
                    r0 += b1 * w1;
                    r1 += Unsafe.Add(ref b1, 1) * w1;
                    r2 += Unsafe.Add(ref b1, 2) * w1;
                    r3 += Unsafe.Add(ref b1, 3) * w1;
                    if (bw.Weight2 != 0f)
                    {
                        ref var b2 = ref Unsafe.Add(ref rows, bw.BoneIndex2 * 4);
                        float w2 = bw.Weight2;
                        r0 += b2 * w2;
                        r1 += Unsafe.Add(ref b2, 1) * w2;
                        r2 += Unsafe.Add(ref b2, 2) * w2;
                        r3 += Unsafe.Add(ref b2, 3) * w2;
                        if (bw.Weight3 != 0f)
                        {
                            ref var b3 = ref Unsafe.Add(ref rows, bw.BoneIndex3 * 4);
                            float w3 = bw.Weight3;
                            r0 += b3 * w3;
                            r1 += Unsafe.Add(ref b3, 1) * w3;
                            r2 += Unsafe.Add(ref b3, 2) * w3;
                            r3 += Unsafe.Add(ref b3, 3) * w3;
                        }
                    }
                }
            }
            var p = srcP[i];
            var wp = r0 * p.X + r1 * p.Y + r2 * p.Z + r3;
            var n = srcN[i];
            outP[i] = wp.AsVector3();
            outN[i] = (r0 * n.X + r1 * n.Y + r2 * n.Z).AsVector3();
            min = Vector4.Min(min, wp);
            max = Vector4.Max(max, wp);
        }
        SetBounds(min, max, srcP.Length);
    }

    private void SetBounds(Vector4 min, Vector4 max, int count)
    {
        Bounds = count == 0 ? default : Bounds.FromMinMax(min.AsVector3(), max.AsVector3());
    }

    // Weights sorted by size so the zero test on the first slot means "no bone", scaled to sum 1,
    // and indices past the bind poses dropped.
    private static BoneWeight Normalise(BoneWeight bw, int maxBone)
    {
        Span<(int Bone, float Weight)> s =
        [
            (bw.BoneIndex0, Valid(bw.BoneIndex0, bw.Weight0, maxBone)),
            (bw.BoneIndex1, Valid(bw.BoneIndex1, bw.Weight1, maxBone)),
            (bw.BoneIndex2, Valid(bw.BoneIndex2, bw.Weight2, maxBone)),
            (bw.BoneIndex3, Valid(bw.BoneIndex3, bw.Weight3, maxBone)),
        ];
        s.Sort(static (a, b) => b.Weight.CompareTo(a.Weight));
        float total = s[0].Weight + s[1].Weight + s[2].Weight + s[3].Weight;
        if (total <= 1e-8f) return default;
        float k = 1f / total;
        return new BoneWeight(s[0].Bone, s[0].Weight * k, s[1].Bone, s[1].Weight * k, s[2].Bone, s[2].Weight * k, s[3].Bone, s[3].Weight * k);

        static float Valid(int bone, float weight, int max) => bone >= 0 && bone <= max && weight > 0 && float.IsFinite(weight) ? weight : 0f;
    }
}
