using System.Numerics;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// A mesh as the engine draws it: one vertex per distinct control point, normal, UV and colour
/// combination, polygons split into triangles (wound for the engine), a sub-mesh per material.
/// Skinned meshes carry their bones (node indices), bind poses and up to four normalised
/// weights per vertex. Engine axes, metres.
/// </summary>
public sealed class FbxMesh
{
    internal FbxMesh(int index, string name, int node, Vector3[] positions, Vector3[] normals, Vector2[] uv, Vector4[] colors,
        FbxSubMesh[] subMeshes, int[] bones, Matrix4x4[] bindPoses, int[] joints, Vector4[] weights, FbxBlendShape[] blendShapes)
    {
        Index = index;
        Name = name;
        Node = node;
        _positions = positions;
        _normals = normals;
        _uv = uv;
        _colors = colors;
        SubMeshes = subMeshes;
        Bones = bones;
        BindPoses = bindPoses;
        _joints = joints;
        _weights = weights;
        BlendShapes = blendShapes;
        if (positions.Length > 0) (BoundsMin, BoundsMax) = PointBounds.Of(positions);
    }

    private readonly Vector3[] _positions, _normals;
    private readonly Vector2[] _uv;
    private readonly Vector4[] _colors, _weights;
    private readonly int[] _joints;

    public int Index { get; }

    /// <summary>The geometry's name, or the node's when the geometry has none.</summary>
    public string Name { get; }

    /// <summary>The node that draws this mesh.</summary>
    public int Node { get; }

    public int VertexCount => _positions.Length;
    public ReadOnlyMemory<Vector3> Positions => _positions;

    /// <summary>Empty when the file has none (the engine computes them).</summary>
    public ReadOnlyMemory<Vector3> Normals => _normals;

    /// <summary>First UV set, origin bottom-left; empty when the file has none.</summary>
    public ReadOnlyMemory<Vector2> Uv => _uv;

    public ReadOnlyMemory<Vector4> Colors => _colors;
    public IReadOnlyList<FbxSubMesh> SubMeshes { get; }

    /// <summary>Node index per bone slot; empty when not skinned.</summary>
    public IReadOnlyList<int> Bones { get; }

    /// <summary>Per bone slot: mesh space to the bone's space at binding, row-vector form (vertex * bindPose * boneWorld).</summary>
    public IReadOnlyList<Matrix4x4> BindPoses { get; }

    /// <summary>Four bone slots per vertex.</summary>
    public ReadOnlyMemory<int> Joints => _joints;

    /// <summary>Four weights per vertex matching <see cref="Joints"/>: the strongest four, summing to 1 (all 0 for a vertex no cluster names).</summary>
    public ReadOnlyMemory<Vector4> Weights => _weights;

    public bool IsSkinned => Bones.Count > 0 && _weights.Length == _positions.Length;
    public IReadOnlyList<FbxBlendShape> BlendShapes { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    public int FindBlendShape(string name)
    {
        for (int i = 0; i < BlendShapes.Count; i++)
            if (BlendShapes[i].Name == name) return i;
        return -1;
    }
}
