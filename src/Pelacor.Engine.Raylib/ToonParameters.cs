using System.Numerics;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// A toon material's properties in the terms the toon shader takes (the 1.0 terms, linear colours),
/// read from either version's property set. "_MToonVersion" 100 and above marks 1.0 values; anything
/// else is read as 0.x (gamma colours, the shade shift/toony pair, indirect light intensity...).
/// </summary>
internal readonly struct ToonParameters
{
    public const float Version1 = 100f;

    public readonly bool Is1;
    public readonly Vector4 Color;
    public readonly Vector3 ShadeColor;
    public readonly float ShadingShift;
    public readonly float ShadingShiftTextureScale;
    public readonly float ShadingToony;
    public readonly float ReceiveShadowRate;
    public readonly float ShadingGradeRate;
    public readonly float LightColorAttenuation;
    public readonly float GiEqualization;
    public readonly Vector3 Emission;
    public readonly Vector3 RimColor;
    public readonly float RimFresnelPower;
    public readonly float RimLift;
    public readonly float RimLightingMix;
    public readonly Vector3 MatcapColor;
    public readonly int OutlineMode;
    /// <summary>Metres (world mode) or clip units (screen mode).</summary>
    public readonly float OutlineWidth;
    public readonly Vector3 OutlineColor;
    public readonly float OutlineLightingMix;
    /// <summary>Scroll in u and v (v up) per second, and the turn in radians per second, counter-clockwise with v up.</summary>
    public readonly Vector3 UvAnimation;

    public ToonParameters(Material m)
    {
        bool is1 = Is1 = m.GetFloat("_MToonVersion", 0f) >= Version1;
        Color = Linear(m.GetColor("_Color", Engine.Color.White)).ToVector4();
        ShadeColor = Rgb(Linear(m.GetColor("_ShadeColor", Is1 ? Engine.Color.Black : new Color(0.97f, 0.81f, 0.86f))));
        Emission = Rgb(Linear(m.GetColor("_EmissionColor", Engine.Color.Black)));
        RimColor = Rgb(Linear(m.GetColor("_RimColor", Engine.Color.Black)));
        OutlineColor = Rgb(Linear(m.GetColor("_OutlineColor", Engine.Color.Black)));
        RimFresnelPower = m.GetFloat("_RimFresnelPower", Is1 ? 5f : 1f);
        RimLift = m.GetFloat("_RimLift", 0f);
        RimLightingMix = m.GetFloat("_RimLightingMix", Is1 ? 1f : 0f);
        OutlineMode = (int)MathF.Round(m.GetFloat("_OutlineWidthMode", 0f)) is var mode and (1 or 2) ? mode : 0;
        // Both versions keep the width in hundredths: centimetres, or hundredths of the clip height.
        OutlineWidth = MathF.Max(0f, m.GetFloat("_OutlineWidth", 0f)) * 0.01f;
        if (Is1)
        {
            ShadingShift = m.GetFloat("_ShadingShiftFactor", 0f);
            ShadingShiftTextureScale = m.GetTexture("_ShadingShiftTexture") is null ? 0f : m.GetFloat("_ShadingShiftTextureScale", 1f);
            ShadingToony = m.GetFloat("_ShadingToonyFactor", 0.9f);
            ReceiveShadowRate = 1f;
            ShadingGradeRate = 0f;
            LightColorAttenuation = 0f;
            GiEqualization = m.GetFloat("_GiEqualization", 0.9f);
            MatcapColor = Rgb(m.GetColor("_MatcapColor", Engine.Color.White));
            OutlineLightingMix = m.GetFloat("_OutlineLightingMix", 1f);
            // 1.0 turns counter-clockwise with v down; with v up that is clockwise.
            UvAnimation = new Vector3(m.GetFloat("_UvAnimScrollX"), m.GetFloat("_UvAnimScrollY"), -m.GetFloat("_UvAnimRotation"));
        }
        else
        {
            // 0.x ramps n.l over [shift, lerp(1, shift, toony)]; 1.0 ramps n.l + shift' over
            // [-1 + toony', 1 - toony']. The same ramp: toony' = 1 - (1 - toony)(1 - shift) / 2,
            // shift' = toony' - 1 - shift.
            float shift = Math.Clamp(m.GetFloat("_ShadeShift", 0f), -1f, 1f);
            float toony = Math.Clamp(m.GetFloat("_ShadeToony", 0.9f), 0f, 1f);
            ShadingToony = 1f - (1f - toony) * (1f - shift) * 0.5f;
            ShadingShift = ShadingToony - 1f - shift;
            ShadingShiftTextureScale = 0f;
            ReceiveShadowRate = Math.Clamp(m.GetFloat("_ReceiveShadowRate", 1f), 0f, 1f);
            ShadingGradeRate = Math.Clamp(m.GetFloat("_ShadingGradeRate", 1f), 0f, 1f);
            LightColorAttenuation = Math.Clamp(m.GetFloat("_LightColorAttenuation", 0f), 0f, 1f);
            // 0.x blends from the equalised GI towards the normal's own by its indirect intensity.
            GiEqualization = 1f - Math.Clamp(m.GetFloat("_IndirectLightIntensity", 0.1f), 0f, 1f);
            MatcapColor = Vector3.One;
            bool mixed = m.GetFloat("_OutlineColorMode", 0f) >= 0.5f;
            OutlineLightingMix = mixed ? m.GetFloat("_OutlineLightingMix", 1f) : 0f;
            // 0.x counts turns per second.
            UvAnimation = new Vector3(m.GetFloat("_UvAnimScrollX"), m.GetFloat("_UvAnimScrollY"), m.GetFloat("_UvAnimRotation") * 2f * MathF.PI);
        }

        Color Linear(Color c) => is1 ? c : new Color(Gamma(c.R), Gamma(c.G), Gamma(c.B), c.A);
    }

    private static float Gamma(float c) => MathF.Pow(MathF.Max(c, 0f), 2.2f);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
