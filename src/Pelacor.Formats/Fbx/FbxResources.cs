using Pelacor.Engine;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// The engine assets made from an <see cref="FbxModel"/>: textures, materials and meshes. They hold
/// no scene object, so they are made on the import worker; <see cref="FbxSceneBuilder"/> later makes
/// the scene objects that draw them on the main thread.
/// </summary>
public sealed class FbxResources
{
    internal FbxResources(Texture2D?[] textures, Material[] materials, Material defaultMaterial, Mesh?[] meshes)
    {
        Textures = textures;
        Materials = materials;
        DefaultMaterial = defaultMaterial;
        Meshes = meshes;
    }

    /// <summary>Per FBX texture; null where its image was not found or did not decode.</summary>
    public IReadOnlyList<Texture2D?> Textures { get; }

    /// <summary>Per FBX material.</summary>
    public IReadOnlyList<Material> Materials { get; }

    /// <summary>For polygons without a material.</summary>
    public Material DefaultMaterial { get; }

    /// <summary>Per FBX mesh.</summary>
    public IReadOnlyList<Mesh?> Meshes { get; }

    public Material MaterialFor(int material) =>
        (uint)material < (uint)Materials.Count ? Materials[material] : DefaultMaterial;
}
