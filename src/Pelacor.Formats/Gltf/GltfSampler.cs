namespace Pelacor.Formats.Gltf;

public enum GltfFilter
{
    /// <summary>The file leaves it to us.</summary>
    Default = 0,
    Nearest = 1,
    Linear = 2,
}

public enum GltfWrap
{
    Repeat = 0,
    ClampToEdge = 1,
    MirroredRepeat = 2,
}

/// <summary>How a texture is sampled. Mipmap choices fold into the filter of the base level.</summary>
public sealed record GltfSampler(GltfFilter MagFilter, GltfFilter MinFilter, bool UsesMipmaps, GltfWrap WrapS, GltfWrap WrapT)
{
    public static GltfSampler Default { get; } = new(GltfFilter.Default, GltfFilter.Default, true, GltfWrap.Repeat, GltfWrap.Repeat);
}
