/*
 * Builds engine materials from the VRM settings and gives expressions a way to read and write
 * single properties on them. For returns a factory that sends a material with VRM settings through
 * Create and any other to the standard glTF path. Create picks a shader, applies the glTF basics
 * and then lays the VRM values over them, while IsColor decides for Create, Read and Write alike
 * whether a property is a colour or a plain vector.
 */
using System.Numerics;
using Pelacor.Engine;
using Pelacor.Formats.Gltf;

namespace Pelacor.Formats.Vrm;

/// <summary>Engine materials for a VRM: its shader settings over the glTF basics.</summary>
public static class VrmMaterialBuilder
{
    /// <summary>A material factory for <see cref="GltfResourceBuilder"/> that honours the document's settings per material.</summary>
    public static GltfMaterialFactory For(VrmDocument document) => (m, texture) =>
        (uint)m.Index < (uint)document.Materials.Count && document.Materials[m.Index] is { } props
            ? Create(m, props, texture)
            : GltfResourceBuilder.CreateStandardMaterial(m, texture);

    public static Material Create(GltfMaterial gltf, VrmMaterialProperties props, Func<int, Texture2D?> texture)
    {
        string? shader = props.Shader switch
        {
            "VRM/MToon" => Shader.ToonName,
            "VRM/UnlitTexture" => Shader.UnlitTextureName,
            "VRM/UnlitCutout" => Shader.UnlitCutoutName,
            "VRM/UnlitTransparent" or "VRM/UnlitTransparentZWrite" => Shader.UnlitTransparentName,
            _ => null, // "VRM_USE_GLTFSHADER" and unknown shaders: the glTF material says it all
        };
        if (shader is null) return GltfResourceBuilder.CreateStandardMaterial(gltf, texture);

        var mat = new Material(shader, props.Name);
        // This must run before the copies below, so that a VRM value replaces the glTF one where
        // both set the same property.
        GltfResourceBuilder.ApplyCommon(mat, gltf, texture);
        foreach (var (name, value) in props.Floats) mat.SetFloat(name, value);
        foreach (var (name, value) in props.Vectors)
        {
            if (IsColor(name)) mat.SetColor(name, new Color(value.X, value.Y, value.Z, value.W));
            else mat.SetVector(name, value);
        }
        foreach (var (name, index) in props.Textures) mat.SetTexture(name, texture(index));
        foreach (var (name, on) in props.Keywords)
            if (on) mat.EnableKeyword(name);
        // The cases match the values VrmMToon1 writes. Without a _BlendMode float the alpha mode
        // is left as it stands.
        if (props.Floats.TryGetValue("_BlendMode", out var blend))
            mat.AlphaMode = (int)blend switch { 1 => AlphaMode.Cutout, 2 or 3 => AlphaMode.Blend, _ => AlphaMode.Opaque };
        if (props.RenderQueue >= 0) mat.RenderQueue = props.RenderQueue;
        return mat;
    }

    /// <summary>
    /// The test is on the ending and is case-sensitive: "_ShadeColor" is a colour, "_MainTex_ST" is
    /// not.
    /// </summary>
    public static bool IsColor(string property) => property.EndsWith("Color", StringComparison.Ordinal);

    /// <summary>The value a bind moves away from: the material's current property.</summary>
    internal static Vector4 Read(Material m, string property) =>
        property.EndsWith("_ST", StringComparison.Ordinal) ? m.GetVector(property, new Vector4(1, 1, 0, 0))
        : IsColor(property) ? m.GetColor(property, new Color(1, 1, 1, 1)).ToVector4()
        : m.GetVector(property);

    /// <summary>
    /// Takes the same colour or vector route as Read, so a value read, blended and written back
    /// lands in the property it came from.
    /// </summary>
    internal static void Write(Material m, string property, Vector4 value)
    {
        if (IsColor(property)) m.SetColor(property, new Color(value.X, value.Y, value.Z, value.W));
        else m.SetVector(property, value);
    }
}
