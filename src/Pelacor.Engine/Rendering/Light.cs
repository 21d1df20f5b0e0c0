namespace Pelacor.Engine;

/// <summary>
/// A light. The renderer uses the brightest enabled directional light: it shines along its
/// object's +Z. Point and spot lights are kept for loaders but not drawn.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>0 (no darkening) to 1 (full shadow).</summary>
    public float ShadowStrength { get; set; } = 1f;

    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
}
