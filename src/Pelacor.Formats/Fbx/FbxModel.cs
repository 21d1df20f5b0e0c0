namespace Pelacor.Formats.Fbx;

/// <summary>
/// A read FBX file as immutable data in the engine's space: nodes, meshes with skins and blend
/// shapes, materials, textures and decoded images. Made on any thread (it touches no scene),
/// turned into scene objects by <see cref="FbxSceneBuilder"/> as often as wanted.
/// </summary>
public sealed class FbxModel
{
    internal FbxModel() { }

    public string SourceName { get; internal init; } = string.Empty;

    /// <summary>The file's version, e.g. 7400.</summary>
    public uint Version { get; internal init; }

    public bool IsBinary { get; internal init; }
    public FbxAxisSystem Axes { get; internal init; } = FbxAxisSystem.Default;
    public IReadOnlyList<FbxNode> Nodes { get; internal init; } = [];

    /// <summary>Nodes directly under the scene root, in file order.</summary>
    public IReadOnlyList<int> Roots { get; internal init; } = [];

    public IReadOnlyList<FbxMesh> Meshes { get; internal init; } = [];
    public IReadOnlyList<FbxMaterial> Materials { get; internal init; } = [];
    public IReadOnlyList<FbxTexture> Textures { get; internal init; } = [];
    public IReadOnlyList<FbxImage> Images { get; internal init; } = [];

    /// <summary>The file's takes, in file order (7.x files; empty when none or not read).</summary>
    public IReadOnlyList<FbxAnimationStack> AnimationStacks { get; internal init; } = [];

    /// <summary>Things that did not stop the read (a texture not found, an unsupported geometry skipped).</summary>
    public IReadOnlyList<string> Warnings { get; internal init; } = [];
}
