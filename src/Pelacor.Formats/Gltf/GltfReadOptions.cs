namespace Pelacor.Formats.Gltf;

public sealed record GltfReadOptions
{
    public static GltfReadOptions Default { get; } = new();

    public GltfAxisConversion Axes { get; init; } = GltfAxisConversion.NegateX;

    /// <summary>Decode embedded images (off for tools that only need geometry).</summary>
    public bool DecodeImages { get; init; } = true;

    /// <summary>
    /// Read on several threads: images decoded beside the parse, meshes converted beside the rest
    /// (they are independent). Off, everything runs on the calling thread.
    /// </summary>
    public bool DecodeImagesInParallel { get; init; } = true;
}
