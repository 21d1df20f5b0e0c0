namespace Pelacor.Formats.Vrm;

public sealed record VrmImportOptions
{
    public static VrmImportOptions Default { get; } = new();

    /// <summary>Name of the model's root object; the file name without extension when null.</summary>
    public string? RootName { get; init; }

    /// <summary>The import's work on several threads (images, meshes); off, all of it on the import's one worker.</summary>
    public bool DecodeImagesInParallel { get; init; } = true;

    /// <summary>Put an animator with a humanoid avatar from the VRM bone map on the root.</summary>
    public bool BuildAvatar { get; init; } = true;
}
