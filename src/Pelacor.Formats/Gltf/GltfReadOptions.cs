namespace Pelacor.Formats.Gltf;

public sealed record GltfReadOptions
{
    public static GltfReadOptions Default { get; } = new();

    public GltfAxisConversion Axes { get; init; } = GltfAxisConversion.NegateX;

    /// <summary>Decode embedded images (off for tools that only need geometry).</summary>
    public bool DecodeImages { get; init; } = true;

    /// <summary>Decode images on several threads; they are independent and decoding dominates a load.</summary>
    public bool DecodeImagesInParallel { get; init; } = true;
}
