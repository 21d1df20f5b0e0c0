using System.Numerics;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// A model node (FBX "Model"): name, place in the tree and local placement, already in the
/// engine's left-handed metre space with pivots, offsets and pre/post rotations folded in.
/// </summary>
public sealed record FbxNode
{
    public required int Index { get; init; }
    public required string Name { get; init; }

    /// <summary>The FBX node kind: "Mesh", "LimbNode", "Null", "Root", "Camera", "Light"...</summary>
    public string Kind { get; init; } = string.Empty;

    /// <summary>-1 for a node under the scene root.</summary>
    public int Parent { get; init; } = -1;

    public IReadOnlyList<int> Children { get; init; } = [];
    public Vector3 Translation { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;

    /// <summary>The transform properties as the file states them (what animation curves replace).</summary>
    public FbxNodeTransform Transform { get; init; } = FbxNodeTransform.Identity;

    /// <summary>The FBX "Visibility" property (hidden nodes still import, without being drawn).</summary>
    public bool Visible { get; init; } = true;

    /// <summary>Index into <see cref="FbxModel.Meshes"/>, or -1.</summary>
    public int Mesh { get; init; } = -1;

    /// <summary>A skeleton node: a limb node, or a node some skin cluster binds vertices to.</summary>
    public bool IsBone { get; init; }
}
