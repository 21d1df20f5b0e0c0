namespace Pelacor.Engine;

/// <summary>
/// Size of the view the scene is drawn into, in pixels. The platform sets it every frame
/// (the window's size, or a fixed size when headless).
/// </summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;

    /// <summary>The scene's screen info, made on first use.</summary>
    public static ScreenInfo For(Scene scene)
    {
        var s = scene.Services.Get<ScreenInfo>();
        if (s is null) scene.Services.Set(s = new ScreenInfo());
        return s;
    }
}
