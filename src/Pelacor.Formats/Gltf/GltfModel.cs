using System.Text.Json;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// A loaded glTF file as immutable data in the engine's axes: everything the scene builder
/// needs, with images already decoded. Made on any thread (it touches no scene), shared freely,
/// turned into scene objects as often as wanted.
/// </summary>
public sealed class GltfModel
{
    internal GltfModel() { }

    public string SourceName { get; internal init; } = string.Empty;
    public GltfAxisConversion Axes { get; internal init; }
    public IReadOnlyList<GltfNode> Nodes { get; internal init; } = [];

    /// <summary>Root nodes of the default scene (or of every node without a parent when the file names no scene).</summary>
    public IReadOnlyList<int> SceneRoots { get; internal init; } = [];

    public IReadOnlyList<GltfMesh> Meshes { get; internal init; } = [];
    public IReadOnlyList<GltfSkin> Skins { get; internal init; } = [];
    public IReadOnlyList<GltfMaterial> Materials { get; internal init; } = [];
    public IReadOnlyList<GltfTexture> Textures { get; internal init; } = [];
    public IReadOnlyList<GltfImage> Images { get; internal init; } = [];
    public IReadOnlyList<GltfAnimation> Animations { get; internal init; } = [];
    public IReadOnlyList<string> ExtensionsUsed { get; internal init; } = [];
    public IReadOnlyList<string> ExtensionsRequired { get; internal init; } = [];

    /// <summary>Root-level extensions kept raw, by name ("VRM", "VRMC_vrm", ...).</summary>
    public IReadOnlyDictionary<string, JsonElement> Extensions { get; internal init; } = new Dictionary<string, JsonElement>();

    /// <summary>Things that did not stop the load (an image that would not decode, a point primitive skipped).</summary>
    public IReadOnlyList<string> Warnings { get; internal init; } = [];
}
