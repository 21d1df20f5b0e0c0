using System.Collections.Concurrent;

namespace Pelacor.Engine;

/// <summary>
/// A shader known by name. The renderer has one program per <see cref="ShadingModel"/>; a name
/// selects the model and the default render queue. Unknown names give null from <see cref="Find"/>.
/// </summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, Shader> Known = new(StringComparer.Ordinal);

    public const string ToonName = "VRM/MToon";
    public const string StandardName = "Standard";
    public const string UnlitTextureName = "Unlit/Texture";
    public const string UnlitColorName = "Unlit/Color";
    public const string UnlitTransparentName = "Unlit/Transparent";
    public const string UnlitCutoutName = "Unlit/Transparent Cutout";

    static Shader()
    {
        Register(ToonName, ShadingModel.Toon);
        Register(StandardName, ShadingModel.Lit);
        Register("Diffuse", ShadingModel.Lit);
        Register(UnlitTextureName, ShadingModel.Unlit);
        Register(UnlitColorName, ShadingModel.Unlit);
        Register(UnlitTransparentName, ShadingModel.Unlit, RenderQueue.Transparent, AlphaMode.Blend);
        Register(UnlitCutoutName, ShadingModel.Unlit, RenderQueue.AlphaTest, AlphaMode.Cutout);
    }

    private Shader(string name, ShadingModel model, int queue, AlphaMode alpha)
    {
        Name = name;
        Model = model;
        DefaultRenderQueue = queue;
        DefaultAlphaMode = alpha;
    }

    public string Name { get; }
    public ShadingModel Model { get; }
    public int DefaultRenderQueue { get; }
    public AlphaMode DefaultAlphaMode { get; }

    /// <summary>The shader of this name, or null when none is registered.</summary>
    public static Shader? Find(string name) =>
        name is not null && Known.TryGetValue(name, out var s) ? s : null;

    /// <summary>Adds a name (or returns the existing one); lets loaders map their own shader names to a model.</summary>
    public static Shader Register(string name, ShadingModel model, int queue = RenderQueue.Geometry, AlphaMode alpha = AlphaMode.Opaque)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Known.GetOrAdd(name, n => new Shader(n, model, queue, alpha));
    }

    public override string ToString() => Name;
}
