using System.Numerics;

namespace Pelacor.Formats.Gltf;

/// <summary>A morph target (blend shape): per-vertex deltas over the whole mesh. Normal deltas may be empty.</summary>
public sealed class GltfMorphTarget(string name, Vector3[] positionDeltas, Vector3[] normalDeltas)
{
    private readonly Vector3[] _positions = positionDeltas;
    private readonly Vector3[] _normals = normalDeltas;

    public string Name { get; } = name;
    public ReadOnlyMemory<Vector3> PositionDeltas => _positions;
    public ReadOnlyMemory<Vector3> NormalDeltas => _normals;
}
