using Pelacor.Engine;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// The engine assets made from a <see cref="GltfModel"/>: textures, materials and meshes. They
/// hold no scene object, so they are made on the import worker; scene objects that draw them are
/// made later on the main thread by <see cref="GltfSceneBuilder"/>.
/// </summary>
public sealed class GltfResources
{
    private readonly Dictionary<(int Mesh, int Skin), Mesh> _meshes;

    internal GltfResources(Texture2D?[] textures, Material[] materials, Material defaultMaterial, Dictionary<(int, int), Mesh> meshes)
    {
        Textures = textures;
        Materials = materials;
        DefaultMaterial = defaultMaterial;
        _meshes = meshes;
    }

    /// <summary>Per glTF texture; null where its image did not decode.</summary>
    public IReadOnlyList<Texture2D?> Textures { get; }

    /// <summary>Per glTF material.</summary>
    public IReadOnlyList<Material> Materials { get; }

    /// <summary>For primitives without a material.</summary>
    public Material DefaultMaterial { get; }

    /// <summary>Every mesh made, one per glTF mesh and skin that draw together.</summary>
    public IEnumerable<Mesh> Meshes => _meshes.Values;

    public Mesh? GetMesh(int mesh, int skin) => _meshes.TryGetValue((mesh, skin), out var m) ? m : null;

    public Material MaterialFor(int material) =>
        (uint)material < (uint)Materials.Count ? Materials[material] : DefaultMaterial;
}
