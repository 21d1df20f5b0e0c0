namespace Pelacor.Formats.Fbx;

/// <summary>What to read from an FBX file and where to look for images it does not embed.</summary>
public sealed record FbxReadOptions
{
    public static FbxReadOptions Default { get; } = new();

    public bool ReadMeshes { get; init; } = true;
    public bool ReadBlendShapes { get; init; } = true;
    public bool ReadMaterials { get; init; } = true;
    public bool ReadTextures { get; init; } = true;
    public bool DecodeImages { get; init; } = true;

    /// <summary>Read the animation stacks (takes) and their curves.</summary>
    public bool ReadAnimation { get; init; } = true;
    public bool DecodeImagesInParallel { get; init; } = true;

    /// <summary>
    /// Finds the bytes of an image the file only names: given the recorded file name and relative
    /// name, returns the bytes or null. <see cref="FbxReader.ReadFile"/> and <see cref="FbxReader.ReadZip"/>
    /// set one that looks beside the model.
    /// </summary>
    public Func<string, string, byte[]?>? ResolveImage { get; init; }
}
