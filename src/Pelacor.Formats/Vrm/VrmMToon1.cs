/*
 * Turns the settings of one VRM 1.0 toon material into flat sets of named floats, vectors,
 * textures and keywords. VrmParser calls Translate for a material that carries the extension, and
 * VrmMaterialBuilder later copies the result onto an engine material by the same names, so a key
 * renamed here must change for its readers too. Translate fills local dictionaries from top to
 * bottom, the local function Tex adds to the texture one, and nothing is kept between calls.
 */
using System.Numerics;
using System.Text.Json;
using Pelacor.Formats.Gltf;

namespace Pelacor.Formats.Vrm;

/// <summary>
/// VRMC_materials_mtoon (with its glTF material) in the MToon property names both versions share.
/// Values with a different meaning in 1.0 keep their 1.0 name as well, for a shader that reads them.
/// </summary>
internal static class VrmMToon1
{
    /// <summary>
    /// Base colour, normal map, emission and alpha come from m, the toon settings from x. A field
    /// missing in x takes the default given where it is read, so an empty extension object still
    /// translates.
    /// </summary>
    public static VrmMaterialProperties Translate(GltfMaterial m, JsonElement x)
    {
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        var vectors = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        var textures = new Dictionary<string, int>(StringComparer.Ordinal);
        var keywords = new Dictionary<string, bool>(StringComparer.Ordinal);

        vectors["_Color"] = m.BaseColorFactor;
        // 1.0 places every MToon texture with the base colour texture's transform.
        var st = m.BaseColorTexture is { } bt ? GltfUv.ScaleOffset(bt.Transform) : new Vector4(1, 1, 0, 0);
        vectors["_MainTex_ST"] = st;
        if (m.BaseColorTexture is { } b) textures["_MainTex"] = b.Texture;

        var shade = x.Vec("shadeColorFactor", new Vector4(0, 0, 0, 1));
        // Alpha is set to 1 whatever the read gives, as for the matcap, rim and outline colours
        // below.
        vectors["_ShadeColor"] = shade with { W = 1f };
        Tex(x, "shadeMultiplyTexture", "_ShadeTexture");
        float shift = x.Float("shadingShiftFactor", 0f), toony = x.Float("shadingToonyFactor", 0.9f);
        floats["_ShadingShiftFactor"] = shift;
        floats["_ShadingToonyFactor"] = toony;
        // The 0.x pair placing the same light-to-shade ramp: 1.0 spans n.l + shift over
        // [-1 + toony, 1 - toony]; 0.x spans n.l over [shadeShift, lerp(1, shadeShift, shadeToony)].
        float shift0 = Math.Clamp(toony - shift - 1f, -1f, 1f);
        // The floor keeps the division below defined when shift0 is 1, as with shift -1 and toony
        // 1. With the defaults, shift 0 and toony 0.9, shift0 is -0.1, span is 1.1 and the 0.x
        // toony is 1 - 0.2 / 1.1, about 0.818. The ramp then ends at lerp(1, -0.1, 0.818) = 0.1,
        // which is where 1 - toony puts it in 1.0.
        float span = MathF.Max(1e-5f, 1f - shift0);
        floats["_ShadeShift"] = shift0;
        floats["_ShadeToony"] = Math.Clamp(1f - 2f * (1f - toony) / span, 0f, 1f);
        Tex(x, "shadingShiftTexture", "_ShadingShiftTexture");
        floats["_ShadingShiftTextureScale"] = x.TryObj("shadingShiftTexture", out var shiftInfo) ? shiftInfo.Float("scale", 1f) : 1f;
        floats["_GiEqualization"] = x.Float("giEqualizationFactor", 0.9f);

        if (m.NormalTexture is { } n)
        {
            textures["_BumpMap"] = n.Texture;
            floats["_BumpScale"] = n.Scale;
            keywords["_NORMALMAP"] = true;
        }
        vectors["_EmissionColor"] = new Vector4(m.EmissiveFactor, 1f);
        if (m.EmissiveTexture is { } e) textures["_EmissionMap"] = e.Texture;

        Tex(x, "matcapTexture", "_SphereAdd");
        vectors["_MatcapColor"] = x.Vec("matcapFactor", new Vector4(1, 1, 1, 1)) with { W = 1f };
        vectors["_RimColor"] = x.Vec("parametricRimColorFactor", new Vector4(0, 0, 0, 1)) with { W = 1f };
        floats["_RimFresnelPower"] = x.Float("parametricRimFresnelPowerFactor", 5f);
        floats["_RimLift"] = x.Float("parametricRimLiftFactor", 0f);
        floats["_RimLightingMix"] = x.Float("rimLightingMixFactor", 1f);
        Tex(x, "rimMultiplyTexture", "_RimTexture");

        string outlineMode = x.Str("outlineWidthMode", "none");
        // A mode other than the two named ones counts as no outline: the float is 0 and both
        // keywords are false.
        floats["_OutlineWidthMode"] = outlineMode switch { "worldCoordinates" => 1f, "screenCoordinates" => 2f, _ => 0f };
        keywords["MTOON_OUTLINE_WIDTH_WORLD"] = outlineMode == "worldCoordinates";
        keywords["MTOON_OUTLINE_WIDTH_SCREEN"] = outlineMode == "screenCoordinates";
        float width = x.Float("outlineWidthFactor", 0f);
        // The width is kept in both units: 0.005 stays 0.005 here and becomes 0.5 in
        // _OutlineWidth.
        floats["_OutlineWidthFactor"] = width;
        floats["_OutlineWidth"] = width * 100f; // 0.x counts centimetres (or hundredths of the screen)
        vectors["_OutlineColor"] = x.Vec("outlineColorFactor", new Vector4(0, 0, 0, 1)) with { W = 1f };
        floats["_OutlineLightingMix"] = x.Float("outlineLightingMixFactor", 1f);
        floats["_OutlineColorMode"] = 1f;
        Tex(x, "outlineWidthMultiplyTexture", "_OutlineWidthTexture");

        Tex(x, "uvAnimationMaskTexture", "_UvAnimMaskTexture");
        floats["_UvAnimScrollX"] = x.Float("uvAnimationScrollXSpeedFactor", 0f);
        // 1.0 scrolls in glTF's downward v; the engine's v points up.
        floats["_UvAnimScrollY"] = -x.Float("uvAnimationScrollYSpeedFactor", 0f);
        floats["_UvAnimRotation"] = x.Float("uvAnimationRotationSpeedFactor", 0f);

        bool zwrite = x.Bool("transparentWithZWrite");
        // VrmMaterialBuilder reads this float back to choose the engine's alpha mode, so these
        // numbers must agree with its switch.
        floats["_BlendMode"] = m.AlphaMode switch { GltfAlphaMode.Mask => 1f, GltfAlphaMode.Blend => zwrite ? 3f : 2f, _ => 0f };
        floats["_Cutoff"] = m.AlphaCutoff;
        floats["_CullMode"] = m.DoubleSided ? 0f : 2f;
        floats["_ZWrite"] = m.AlphaMode == GltfAlphaMode.Blend && !zwrite ? 0f : 1f;
        keywords["_ALPHATEST_ON"] = m.AlphaMode == GltfAlphaMode.Mask;
        keywords["_ALPHABLEND_ON"] = m.AlphaMode == GltfAlphaMode.Blend;

        // Offsets move blended materials only, within their band: 0..+9 with depth writes, -9..0 without.
        int offset = m.AlphaMode != GltfAlphaMode.Blend ? 0
            : zwrite ? Math.Clamp(x.Int("renderQueueOffsetNumber", 0), 0, 9)
            : Math.Clamp(x.Int("renderQueueOffsetNumber", 0), -9, 0);
        // Blended queues end up in 2501 to 2510 with depth writes and 2991 to 3000 without. An
        // offset of 12 with depth writes is cut to 9 and gives 2510; an offset of 5 without them
        // is cut to 0 and gives 3000.
        int queue = m.AlphaMode switch
        {
            GltfAlphaMode.Blend => (zwrite ? 2501 : 3000) + offset,
            GltfAlphaMode.Mask => 2450,
            _ => 2000,
        };
        floats["_MToonVersion"] = 100f;
        return new VrmMaterialProperties
        {
            Name = m.Name,
            Shader = "VRM/MToon",
            Floats = floats,
            Vectors = vectors,
            Textures = textures,
            Keywords = keywords,
            Tags = new Dictionary<string, string> { ["RenderType"] = m.AlphaMode switch { GltfAlphaMode.Blend => "Transparent", GltfAlphaMode.Mask => "TransparentCutout", _ => "Opaque" } },
            RenderQueue = queue,
        };

        // Writes into the captured textures dictionary only when the field is an object with an
        // index of 0 or more. Otherwise the key stays absent, so the builder sets nothing for it
        // from here.
        void Tex(JsonElement ext, string field, string property)
        {
            if (ext.TryObj(field, out var info) && info.Int("index") is >= 0 and var index) textures[property] = index;
        }
    }
}
