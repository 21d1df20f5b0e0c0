using System.Numerics;

namespace Pelacor.Formats.Vrm;

/// <summary>
/// A VRM material's shader settings in one vocabulary for both versions: VRM 0.x
/// materialProperties as written, and VRM 1.0 VRMC_materials_mtoon translated to the same
/// property names ("_ShadeColor", "_ShadeToony", "_OutlineWidth" ...), plus its own names for
/// values that have no 0.x twin ("_ShadingShiftFactor", "_ShadingToonyFactor").
/// </summary>
public sealed record VrmMaterialProperties
{
    public required string Name { get; init; }

    /// <summary>"VRM/MToon", or the 0.x file's other shader names ("VRM/UnlitTexture", "VRM_USE_GLTFSHADER").</summary>
    public required string Shader { get; init; }

    public IReadOnlyDictionary<string, float> Floats { get; init; } = new Dictionary<string, float>();

    /// <summary>Colours (RGBA) and other four-value properties; texture transforms as "_MainTex_ST" (scale xy, offset zw).</summary>
    public IReadOnlyDictionary<string, Vector4> Vectors { get; init; } = new Dictionary<string, Vector4>();

    /// <summary>Property name to glTF texture index.</summary>
    public IReadOnlyDictionary<string, int> Textures { get; init; } = new Dictionary<string, int>();

    public IReadOnlyDictionary<string, bool> Keywords { get; init; } = new Dictionary<string, bool>();
    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>();

    /// <summary>-1 for the shader's own.</summary>
    public int RenderQueue { get; init; } = -1;
}
