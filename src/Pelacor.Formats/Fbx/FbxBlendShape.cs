using System.Numerics;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// One blend-shape channel at full weight, as sparse deltas on the mesh's vertices (engine axes,
/// metres). <see cref="NormalDeltas"/> is empty when the file stores no normals for it.
/// </summary>
public sealed class FbxBlendShape
{
    internal FbxBlendShape(string name, float defaultWeight, int[] vertices, Vector3[] positionDeltas, Vector3[] normalDeltas)
    {
        Name = name;
        DefaultWeight = defaultWeight;
        _vertices = vertices;
        _positions = positionDeltas;
        _normals = normalDeltas;
    }

    private readonly int[] _vertices;
    private readonly Vector3[] _positions, _normals;

    public string Name { get; }

    /// <summary>The channel's weight in the file, 0 to 100.</summary>
    public float DefaultWeight { get; }

    public ReadOnlyMemory<int> Vertices => _vertices;
    public ReadOnlyMemory<Vector3> PositionDeltas => _positions;
    public ReadOnlyMemory<Vector3> NormalDeltas => _normals;
}
