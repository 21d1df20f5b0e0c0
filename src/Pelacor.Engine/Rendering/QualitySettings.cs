namespace Pelacor.Engine;

/// <summary>
/// Performance settings of the scene's renderer and frame loop. The platform reads them every
/// frame: the frame rate, vertical sync, shadow cascades (none or one), shadow resolution and
/// distance, anisotropic filtering and the texture mip limit take effect at once; anti-aliasing
/// only when the window is made (a window exists before logic can set it, so a change is stored
/// and logged). The render pipeline, level-of-detail bias, loading priority and profiler switch
/// are kept for the logic that sets them and change nothing.
/// </summary>
public sealed class QualitySettings
{
    /// <summary>Frames per second the loop aims at; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>0 = no vertical sync; 1 or more = wait for the display.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Name of a render pipeline; null is the engine's own renderer (the only one).</summary>
    public string? RenderPipeline { get; set; }

    /// <summary>Multisample count: 0 or 1 off; 2, 4 or 8 on (the window offers 4).</summary>
    public int AntiAliasing { get; set; }

    /// <summary>Cascades of the directional shadow; the renderer draws one whenever this is 1 or more, none at 0.</summary>
    public int ShadowCascades { get; set; } = 1;

    public ShadowResolution ShadowResolution { get; set; } = ShadowResolution.Medium;

    /// <summary>World units from the camera within which shadows are cast.</summary>
    public float ShadowDistance { get; set; } = 20f;

    /// <summary>Disable: never; Enable: each texture's own level; ForceEnable: at least 9 (software GL pays dearly for it).</summary>
    public AnisotropicFiltering AnisotropicFiltering { get; set; } = AnisotropicFiltering.Enable;
    public float LodBias { get; set; } = 1f;

    /// <summary>Mip levels skipped when textures are uploaded (0 = full resolution).</summary>
    public int GlobalTextureMipmapLimit { get; set; }

    public LoadingPriority AsyncLoadingPriority { get; set; } = LoadingPriority.Normal;
    public bool ProfilerEnabled { get; set; }

    /// <summary>Pixels per side of the shadow map for <see cref="ShadowResolution"/>.</summary>
    public int ShadowMapSize => ShadowResolution switch
    {
        ShadowResolution.Low => 512,
        ShadowResolution.Medium => 1024,
        ShadowResolution.High => 2048,
        _ => 4096,
    };

    public static QualitySettings For(Scene scene)
    {
        var s = scene.Services.Get<QualitySettings>();
        if (s is null) scene.Services.Set(s = new QualitySettings());
        return s;
    }
}
