using System.Numerics;

namespace Pelacor.Formats.Gltf;

/// <summary>A node: name, place in the tree and local placement (engine axes).</summary>
public sealed record GltfNode
{
    public required int Index { get; init; }
    public required string Name { get; init; }

    /// <summary>-1 for a root.</summary>
    public int Parent { get; init; } = -1;

    public IReadOnlyList<int> Children { get; init; } = [];
    public Vector3 Translation { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;

    /// <summary>-1 when the node draws nothing.</summary>
    public int Mesh { get; init; } = -1;

    /// <summary>-1 when the mesh is not skinned.</summary>
    public int Skin { get; init; } = -1;

    /// <summary>Initial morph weights (0 to 1) of the node's mesh; empty for the mesh's own.</summary>
    public IReadOnlyList<float> MorphWeights { get; init; } = [];

    /// <summary>Raw JSON of the node's registered extensions (VRMC_node_constraint), by name.</summary>
    public IReadOnlyDictionary<string, System.Text.Json.JsonElement> Extensions { get; init; } = new Dictionary<string, System.Text.Json.JsonElement>();
}
