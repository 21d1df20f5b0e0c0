/*
 * Answers whether a material has a property by combining what is set on it with three fixed name
 * tables. Has asks the material first and only then picks one table by the shader's name, so a
 * property nobody has set yet is still found. The tables are filled once and only read afterwards.
 */
using Pelacor.Engine;

namespace Pelacor;

/// <summary>
/// Which properties a shader declares, for "does this material have X" questions asked of a
/// freshly re-shaded copy: the engine's materials only know the properties that were set.
/// </summary>
internal static class ShaderProperties
{
    /// <summary>
    /// Matching is case-sensitive; a name missing here counts as absent on an MToon material until
    /// something sets it.
    /// </summary>
    private static readonly HashSet<string> Toon = new(StringComparer.Ordinal)
    {
        "_Cutoff", "_Color", "_ShadeColor", "_MainTex", "_ShadeTexture", "_BumpScale", "_BumpMap", "_ReceiveShadowRate",
        "_ReceiveShadowTexture", "_ShadingGradeRate", "_ShadingGradeTexture", "_ShadeShift", "_ShadeToony",
        "_LightColorAttenuation", "_IndirectLightIntensity", "_RimColor", "_RimTexture", "_RimLightingMix",
        "_RimFresnelPower", "_RimLift", "_SphereAdd", "_EmissionColor", "_EmissionMap", "_OutlineWidthTexture",
        "_OutlineWidth", "_OutlineScaledMaxDistance", "_OutlineColor", "_OutlineLightingMix", "_UvAnimMaskTexture",
        "_UvAnimScrollX", "_UvAnimScrollY", "_UvAnimRotation", "_MToonVersion", "_DebugMode", "_BlendMode",
        "_OutlineWidthMode", "_OutlineColorMode", "_CullMode", "_OutlineCullMode", "_SrcBlend", "_DstBlend", "_ZWrite",
        "_AlphaToMask",
    };

    private static readonly HashSet<string> Standard = new(StringComparer.Ordinal)
    {
        "_Color", "_MainTex", "_Cutoff", "_Glossiness", "_Metallic", "_BumpScale", "_BumpMap", "_EmissionColor",
        "_EmissionMap", "_SrcBlend", "_DstBlend", "_ZWrite",
    };

    private static readonly HashSet<string> Unlit = new(StringComparer.Ordinal) { "_MainTex", "_Color", "_Cutoff" };

    public static bool Has(Material material, string property)
    {
        // A property set on the material counts even when its shader's table lacks the name.
        if (material.HasProperty(property)) return true;
        string shader = material.Shader.Name;
        // The match may fall anywhere in the shader name. An unset "_ShadeColor" gives true here
        // but false for the Standard shader.
        if (shader.Contains("MToon", StringComparison.Ordinal)) return Toon.Contains(property);
        if (shader == Shader.StandardName) return Standard.Contains(property);
        if (shader.StartsWith("Unlit/", StringComparison.Ordinal)) return Unlit.Contains(property);
        return false;
    }
}
