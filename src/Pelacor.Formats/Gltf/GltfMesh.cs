using System.Numerics;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// A mesh with its primitives merged into one vertex list; each primitive is a sub-mesh of
/// triangles. Optional attributes are empty when no primitive has them and filled with
/// defaults for the primitives that lack them. Engine axes; triangles wound for them.
/// </summary>
public sealed class GltfMesh
{
    internal GltfMesh(int index, string name, Vector3[] positions, Vector3[] normals, Vector4[] tangents, Vector2[] uv0, Vector2[] uv1,
        Vector4[] colors, int[] joints, Vector4[] weights, GltfSubMesh[] subMeshes, GltfMorphTarget[] morphTargets, float[] defaultWeights)
    {
        Index = index;
        Name = name;
        _positions = positions;
        _normals = normals;
        _tangents = tangents;
        _uv0 = uv0;
        _uv1 = uv1;
        _colors = colors;
        _joints = joints;
        _weights = weights;
        SubMeshes = subMeshes;
        MorphTargets = morphTargets;
        DefaultMorphWeights = defaultWeights;
        if (positions.Length > 0) (BoundsMin, BoundsMax) = PointBounds.Of(positions);
    }

    private readonly Vector3[] _positions, _normals;
    private readonly Vector4[] _tangents, _colors, _weights;
    private readonly Vector2[] _uv0, _uv1;
    private readonly int[] _joints;

    public int Index { get; }
    public string Name { get; }
    public int VertexCount => _positions.Length;
    public ReadOnlyMemory<Vector3> Positions => _positions;
    public ReadOnlyMemory<Vector3> Normals => _normals;
    public ReadOnlyMemory<Vector4> Tangents => _tangents;
    public ReadOnlyMemory<Vector2> Uv0 => _uv0;
    public ReadOnlyMemory<Vector2> Uv1 => _uv1;
    public ReadOnlyMemory<Vector4> Colors => _colors;

    /// <summary>Four joint indices per vertex (into the skin's joint list); empty when unskinned.</summary>
    public ReadOnlyMemory<int> Joints => _joints;

    /// <summary>Four weights per vertex, matching <see cref="Joints"/>, normalised to sum 1.</summary>
    public ReadOnlyMemory<Vector4> Weights => _weights;

    public bool IsSkinned => _joints.Length > 0;
    public IReadOnlyList<GltfSubMesh> SubMeshes { get; }
    public IReadOnlyList<GltfMorphTarget> MorphTargets { get; }

    /// <summary>The mesh's default morph weights (0 to 1), one per target.</summary>
    public IReadOnlyList<float> DefaultMorphWeights { get; }

    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    public int FindMorphTarget(string name)
    {
        for (int i = 0; i < MorphTargets.Count; i++)
            if (MorphTargets[i].Name == name) return i;
        return -1;
    }
}
