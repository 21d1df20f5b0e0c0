using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// Geometry shared by renderers: vertex streams, sub-meshes of triangles (32-bit indices, one
/// material each), skinning data and named blend shapes.
/// <para>Conventions: left-handed (+X right, +Y up, +Z forward); a triangle's front face winds
/// clockwise as seen by the viewer; UV (0, 0) is the bottom-left of a texture, v grows upwards.</para>
/// <para>Array properties hand out the stored arrays. After writing into one in place, call
/// <see cref="MarkModified"/> so renderers upload it again; assigning a property does that itself.</para>
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private readonly List<BlendShape> _blendShapes = new();

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped on every change; renderers compare it to their uploaded copy.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; MarkModified(); }
    }

    /// <summary>Empty, or one per vertex.</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; MarkModified(); }
    }

    /// <summary>Empty, or one per vertex.</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value ?? []; MarkModified(); }
    }

    /// <summary>Empty (white), or one per vertex.</summary>
    public Color[] Colors
    {
        get => _colors;
        set { _colors = value ?? []; MarkModified(); }
    }

    /// <summary>Empty for a rigid mesh, or one per vertex.</summary>
    public BoneWeight[] BoneWeights
    {
        get => _boneWeights;
        set { _boneWeights = value ?? []; MarkModified(); }
    }

    /// <summary>Per bone: mesh space to the bone's local space at bind time (row-vector matrices).</summary>
    public Matrix4x4[] BindPoses
    {
        get => _bindPoses;
        set { _bindPoses = value ?? []; MarkModified(); }
    }

    public Bounds Bounds { get; set; }

    // ---- sub-meshes ----

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            MarkModified();
        }
    }

    /// <summary>Triangle list of a sub-mesh, three indices per triangle.</summary>
    public int[] GetIndices(int subMesh) => _subMeshes[subMesh];

    public void SetIndices(int subMesh, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle lists need a multiple of three indices.", nameof(indices));
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = indices;
        MarkModified();
    }

    /// <summary>One sub-mesh holding these triangles.</summary>
    public int[] Triangles
    {
        get => _subMeshes.Count == 1 ? _subMeshes[0] : _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            SubMeshCount = 1;
            SetIndices(0, value);
        }
    }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in _subMeshes) n += s.Length / 3;
            return n;
        }
    }

    // ---- blend shapes ----

    public int BlendShapeCount => _blendShapes.Count;

    public IReadOnlyList<BlendShape> BlendShapes => _blendShapes;

    public BlendShape GetBlendShape(int index) => _blendShapes[index];

    public string GetBlendShapeName(int index) => _blendShapes[index].Name;

    /// <summary>-1 when the mesh has no shape of this name (exact, case-sensitive).</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < _blendShapes.Count; i++)
            if (_blendShapes[i].Name == name) return i;
        return -1;
    }

    public int AddBlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        if (deltaVertices.Length != _vertices.Length)
            throw new ArgumentException($"Blend shape '{name}' has {deltaVertices.Length} deltas for {_vertices.Length} vertices.", nameof(deltaVertices));
        if (GetBlendShapeIndex(name) >= 0) throw new ArgumentException($"Blend shape '{name}' already exists.", nameof(name));
        _blendShapes.Add(new BlendShape(name, deltaVertices, deltaNormals));
        MarkModified();
        return _blendShapes.Count - 1;
    }

    public void ClearBlendShapes()
    {
        _blendShapes.Clear();
        MarkModified();
    }

    public bool IsSkinned => _boneWeights.Length == _vertices.Length && _vertices.Length > 0 && _bindPoses.Length > 0;

    // ---- helpers ----

    public void MarkModified() => Version++;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Clockwise in a left-handed frame: (b - a) x (c - a) points out of the front face.
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}
