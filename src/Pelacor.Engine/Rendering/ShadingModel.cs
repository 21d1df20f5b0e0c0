namespace Pelacor.Engine;

/// <summary>How the renderer lights a shader's surfaces.</summary>
public enum ShadingModel
{
    /// <summary>Colour times texture, no lighting.</summary>
    Unlit,
    /// <summary>Diffuse light, ambient, a small specular highlight and shadows.</summary>
    Lit,
    /// <summary>Two-tone toon shading with rim, emission and an outline pass.</summary>
    Toon,
}
