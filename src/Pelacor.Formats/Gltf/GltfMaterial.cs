using System.Numerics;
using System.Text.Json;

namespace Pelacor.Formats.Gltf;

/// <summary>A glTF material as the file gives it (colours linear, as glTF stores factors).</summary>
public sealed record GltfMaterial
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public Vector4 BaseColorFactor { get; init; } = Vector4.One;
    public GltfTextureRef? BaseColorTexture { get; init; }
    public float MetallicFactor { get; init; } = 1f;
    public float RoughnessFactor { get; init; } = 1f;
    public GltfTextureRef? MetallicRoughnessTexture { get; init; }
    public GltfTextureRef? NormalTexture { get; init; }
    public GltfTextureRef? OcclusionTexture { get; init; }
    public Vector3 EmissiveFactor { get; init; }
    public GltfTextureRef? EmissiveTexture { get; init; }
    public GltfAlphaMode AlphaMode { get; init; }
    public float AlphaCutoff { get; init; } = 0.5f;
    public bool DoubleSided { get; init; }

    /// <summary>KHR_materials_unlit.</summary>
    public bool Unlit { get; init; }

    /// <summary>Extensions we keep raw, by name (VRMC_materials_mtoon).</summary>
    public IReadOnlyDictionary<string, JsonElement> Extensions { get; init; } = new Dictionary<string, JsonElement>();

    public JsonElement? Extras { get; init; }

    /// <summary>The material used where a primitive names none.</summary>
    public static GltfMaterial Default { get; } = new() { Index = -1, Name = "Default", MetallicFactor = 1f, RoughnessFactor = 1f };
}
