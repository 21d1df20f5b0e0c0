namespace Pelacor.Formats.Fbx;

/// <summary>What an FBX import brings into the scene. Start from <see cref="CreateDefault"/> and change what you need.</summary>
public sealed class FbxImportOptions
{
    public bool ImportCameras { get; set; } = true;
    public bool ImportLights { get; set; } = true;

    /// <summary>A box collider on every mesh node, sized to its mesh.</summary>
    public bool GenerateColliders { get; set; }

    public bool ImportMeshes { get; set; } = true;
    public bool ImportBlendShapes { get; set; } = true;
    public bool ImportMaterials { get; set; } = true;
    public bool ImportTextures { get; set; } = true;

    /// <summary>Look at texture pixels to decide whether a material needs transparency.</summary>
    public bool ScanTexturesForAlpha { get; set; } = true;

    public FbxAlphaMaterialMode AlphaMaterials { get; set; } = FbxAlphaMaterialMode.CutoutAndTransparent;
    public bool GenerateMipmaps { get; set; } = true;

    /// <summary>Put an <see cref="FbxAssetUnloader"/> on the model root, so its assets are let go with it.</summary>
    public bool AddAssetUnloader { get; set; } = true;

    public bool DecodeImagesInParallel { get; set; } = true;

    public static FbxImportOptions CreateDefault() => new();

    internal FbxReadOptions ToReadOptions() => new()
    {
        ReadMeshes = ImportMeshes,
        ReadBlendShapes = ImportBlendShapes,
        ReadMaterials = ImportMaterials,
        ReadTextures = ImportTextures,
        DecodeImages = ImportTextures && ImportMaterials,
        DecodeImagesInParallel = DecodeImagesInParallel,
    };
}
