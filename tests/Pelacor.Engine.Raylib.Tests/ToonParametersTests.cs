using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Raylib.Tests;

/// <summary>
/// 0.x toon properties read in the 1.0 terms, checked against the values the reference renderer
/// derived from the same files (its parameter dump beside the reference pictures).
/// </summary>
public class ToonParametersTests
{
    private static Material Toon0(float shift, float toony, Color shade, float outline = 0f, int outlineMode = 0)
    {
        var m = new Material(Shader.ToonName);
        m.SetFloat("_MToonVersion", 32f);
        m.SetFloat("_ShadeShift", shift);
        m.SetFloat("_ShadeToony", toony);
        m.SetColor("_ShadeColor", shade);
        m.SetFloat("_OutlineWidth", outline);
        m.SetFloat("_OutlineWidthMode", outlineMode);
        return m;
    }

    [Theory]
    // material, 0.x shift and toony, shade colour; the reference's 1.0 shift, toony and linear shade
    [InlineData("Godette Face", -0.45f, 0.8f, 0.827f, 0.736f, 0.85f, 0.305f, 0.855f, 0.658f, 0.509f, 0.699f)]
    [InlineData("Godette Body", -0.239f, 0.8f, 0.5f, 0.7857f, 1f, 0.1151f, 0.8761f, 0.218f, 0.588f, 1f)]
    [InlineData("Alice Skin", -0.25f, 0.8f, 0.98f, 0.76f, 0.72f, 0.125f, 0.875f, 0.957f, 0.547f, 0.485f)]
    [InlineData("Alice Dress", -0.05f, 0.92f, 0.3f, 0.33f, 0.7f, 0.008f, 0.958f, 0.071f, 0.087f, 0.456f)]
    public void A_0x_ramp_and_gamma_colours_read_as_the_reference_reads_them(string material, float shift, float toony,
        float r, float g, float b, float shift1, float toony1, float r1, float g1, float b1)
    {
        var p = new ToonParameters(Toon0(shift, toony, new Color(r, g, b)));
        Assert.False(p.Is1, material);
        Assert.Equal(shift1, p.ShadingShift, 3);
        Assert.Equal(toony1, p.ShadingToony, 3);
        Assert.Equal(new Vector3(r1, g1, b1), p.ShadeColor, new Vector3Comparer(0.002f));
    }

    [Fact]
    public void The_same_ramp_crosses_from_shade_to_lit_where_0x_puts_it()
    {
        // 0.x: shade below n.l = shift, lit above lerp(1, shift, toony); 1.0: linearstep(-1 + t, 1 - t, n.l + s).
        foreach (var (shift, toony) in new[] { (-0.45f, 0.8f), (0.3f, 0.5f), (-1f, 0f), (0.9f, 1f) })
        {
            var p = new ToonParameters(Toon0(shift, toony, Color.Black));
            float lo = -1f + p.ShadingToony - p.ShadingShift, hi = 1f - p.ShadingToony - p.ShadingShift;
            Assert.Equal(shift, lo, 4);
            Assert.Equal(shift + (1f - shift) * (1f - toony), hi, 4);
        }
    }

    [Theory]
    // mode, width property (hundredths), expected mode and width in metres or clip units
    [InlineData(1, 0.28f, 1, 0.0028f)]
    [InlineData(2, 0.5f, 2, 0.005f)]
    [InlineData(0, 0.5f, 0, 0.005f)]
    [InlineData(3, 0.5f, 0, 0.005f)]
    [InlineData(1, -1f, 1, 0f)]
    public void Outline_modes_and_widths_in_both_versions_units(int mode, float width, int expectedMode, float expectedWidth)
    {
        var p = new ToonParameters(Toon0(0f, 0.9f, Color.Black, width, mode));
        Assert.Equal(expectedMode, p.OutlineMode);
        Assert.Equal(expectedWidth, p.OutlineWidth, 5);
    }

    [Fact]
    public void Version_1_values_pass_through_and_0x_terms_map_onto_them()
    {
        var m1 = new Material(Shader.ToonName);
        m1.SetFloat("_MToonVersion", 100f);
        m1.SetFloat("_ShadingShiftFactor", -0.2f);
        m1.SetFloat("_ShadingToonyFactor", 0.7f);
        m1.SetFloat("_GiEqualization", 0.4f);
        m1.SetFloat("_UvAnimRotation", 1f);
        m1.SetColor("_ShadeColor", new Color(0.5f, 0.25f, 0.125f));
        var p1 = new ToonParameters(m1);
        Assert.True(p1.Is1);
        Assert.Equal((-0.2f, 0.7f, 0.4f), (p1.ShadingShift, p1.ShadingToony, p1.GiEqualization));
        Assert.Equal(new Vector3(0.5f, 0.25f, 0.125f), p1.ShadeColor);  // linear already
        Assert.Equal(-1f, p1.UvAnimation.Z);                              // counter-clockwise with v down
        Assert.Equal(0f, p1.LightColorAttenuation);

        var m0 = Toon0(0f, 0.9f, Color.Black);
        m0.SetFloat("_IndirectLightIntensity", 0.25f);
        m0.SetFloat("_UvAnimRotation", 0.5f);
        m0.SetFloat("_OutlineColorMode", 0f);
        m0.SetFloat("_OutlineLightingMix", 0.8f);
        var p0 = new ToonParameters(m0);
        Assert.Equal(0.75f, p0.GiEqualization, 5);          // 0.x leans to the normal's own GI by its intensity
        Assert.Equal(MathF.PI, p0.UvAnimation.Z, 4);         // half a turn a second
        Assert.Equal(0f, p0.OutlineLightingMix);             // a fixed outline colour ignores the mix
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
