using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// Draws a mesh deformed by bones (linear blend skinning, up to four weights per vertex) and by
/// blend shapes (weights 0..100; only non-zero weights cost time). The deformation runs on the CPU
/// in <see cref="Deform"/>, which the renderer calls once per drawn frame; it allocates nothing
/// once the buffers exist.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer, IBlendShapeTarget
{
    private Mesh? _mesh;
    private float[] _weights = [];
    private Transform?[] _bones = [];
    private Matrix4x4[] _boneMatrices = [];
    private SkinnedMeshDeformer? _deformer;
    private long _deformedFrame = -1;
    private long _deformedStamp;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _weights = new float[value?.BlendShapeCount ?? 0];
            _deformer = null;
            _deformedFrame = -1;
        }
    }

    /// <summary>One transform per bind pose; a missing bone leaves its vertices in the rest pose.</summary>
    public Transform?[] Bones
    {
        get => _bones;
        set
        {
            _bones = value ?? [];
            _boneMatrices = new Matrix4x4[_bones.Length];
            _deformedFrame = -1;
        }
    }

    public Transform? RootBone { get; set; }

    /// <summary>Deform even when no camera sees it (kept for loaders; the renderer always deforms what it draws).</summary>
    public bool UpdateWhenOffscreen { get; set; }

    public override Mesh? DrawnMesh => _mesh;

    public int BlendShapeCount => _mesh?.BlendShapeCount ?? 0;

    /// <summary>Empty for an index out of range.</summary>
    public string GetBlendShapeName(int index) =>
        _mesh is { } m && (uint)index < (uint)m.BlendShapeCount ? m.GetBlendShapeName(index) : string.Empty;

    /// <summary>-1 when the mesh has no shape of this name.</summary>
    public int GetBlendShapeIndex(string name) => _mesh?.GetBlendShapeIndex(name) ?? -1;

    /// <summary>0 for an index out of range.</summary>
    public float GetBlendShapeWeight(int index)
    {
        SyncWeights();
        return (uint)index < (uint)_weights.Length ? _weights[index] : 0f;
    }

    /// <summary>Clamped to 0..100; an index out of range is ignored.</summary>
    public void SetBlendShapeWeight(int index, float value)
    {
        SyncWeights();
        if ((uint)index >= (uint)_weights.Length) return;
        if (float.IsNaN(value)) value = 0;
        _weights[index] = Math.Clamp(value, 0f, 100f);
        _deformedFrame = -1;
    }

    public ReadOnlySpan<float> BlendShapeWeights
    {
        get { SyncWeights(); return _weights; }
    }

    /// <summary>World-space box of the last deformation, or the mesh's rest box placed at this object.</summary>
    public override Bounds Bounds
    {
        get
        {
            if (_deformer is { HasResult: true } d) return d.Bounds;
            return _mesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);
        }
    }

    /// <summary>The deformer holding the last world-space result; null before the first <see cref="Deform"/>.</summary>
    public SkinnedMeshDeformer? Deformer => _deformer;

    /// <summary>
    /// Runs skinning and blend shapes into world-space buffers, at most once per scene frame, and
    /// not at all while no weight, bone or the renderer itself moved. Returns null without a mesh.
    /// </summary>
    public SkinnedMeshDeformer? Deform()
    {
        if (_mesh is null) return null;
        SyncWeights();
        if (_deformer is null || !ReferenceEquals(_deformer.Mesh, _mesh) || _deformer.MeshVersion != _mesh.Version)
        {
            _deformer = new SkinnedMeshDeformer(_mesh);
            _deformedFrame = -1;
        }
        long frame = Scene.Clock.FrameCount;
        if (frame == _deformedFrame && frame > 0) return _deformer;
        long stamp = PoseStamp();
        if (_deformedFrame >= 0 && _deformer.HasResult && stamp == _deformedStamp) return _deformer;
        var meshToWorld = Transform.LocalToWorldMatrix;
        for (int i = 0; i < _bones.Length; i++)
            _boneMatrices[i] = _bones[i] is { } b && !b.SceneObject.IsDestroyed ? b.LocalToWorldMatrix : InverseBindOrIdentity(i, meshToWorld);
        _deformer.Deform(_boneMatrices, _weights, meshToWorld);
        _deformedFrame = frame;
        _deformedStamp = stamp;
        return _deformer;
    }

    // Changes whenever this object or any bone moves (transform versions only grow) or a bone goes.
    private long PoseStamp()
    {
        long stamp = Transform.Version;
        foreach (var b in _bones)
            stamp = stamp * 31 + (b is not null && !b.SceneObject.IsDestroyed ? b.Version : -1);
        return stamp;
    }

    // A missing bone holds its vertices where the bind pose put them.
    private Matrix4x4 InverseBindOrIdentity(int bone, in Matrix4x4 meshToWorld)
    {
        var binds = _mesh!.BindPoses;
        if (bone < binds.Length && Matrix4x4.Invert(binds[bone], out var inv)) return inv * meshToWorld;
        return meshToWorld;
    }

    private void SyncWeights()
    {
        int n = _mesh?.BlendShapeCount ?? 0;
        if (_weights.Length != n) Array.Resize(ref _weights, n);
    }

    protected override void OnCopied(Component original)
    {
        base.OnCopied(original);
        _weights = (float[])_weights.Clone();
        _bones = (Transform?[])_bones.Clone();
        _boneMatrices = new Matrix4x4[_bones.Length];
        _deformer = null;
        _deformedFrame = -1;
    }
}
