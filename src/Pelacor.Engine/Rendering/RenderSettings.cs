namespace Pelacor.Engine;

/// <summary>Scene-wide lighting: the ambient light added to every lit surface.</summary>
public sealed class RenderSettings
{
    public Color AmbientLight { get; set; } = new(0.42f, 0.42f, 0.46f);
    public float AmbientIntensity { get; set; } = 1f;

    public static RenderSettings For(Scene scene)
    {
        var s = scene.Services.Get<RenderSettings>();
        if (s is null) scene.Services.Set(s = new RenderSettings());
        return s;
    }
}
