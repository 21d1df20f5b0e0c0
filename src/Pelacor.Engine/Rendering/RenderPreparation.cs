namespace Pelacor.Engine;

/// <summary>
/// Renderers a load builds out of sight (disabled until it swaps them in): a renderer that asks for
/// them (<see cref="Wanted"/>, the window's) uploads their meshes and textures and runs their draw
/// states once off-screen in the frames before they show, a few each frame, so the frame they first
/// show in does not do it all. Main thread only; without a renderer that wants them nothing is kept.
/// </summary>
public sealed class RenderPreparation
{
    private readonly List<Renderer> _pending = new();

    /// <summary>Set by a renderer that prepares what is added; until then <see cref="Add"/> keeps nothing.</summary>
    public bool Wanted { get; set; }

    /// <summary>What waits, oldest first; the renderer takes from the front.</summary>
    public List<Renderer> Pending => _pending;

    public void Add(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (Wanted) _pending.Add(renderer);
    }

    public static RenderPreparation For(Scene scene)
    {
        var s = scene.Services.Get<RenderPreparation>();
        if (s is null) scene.Services.Set(s = new RenderPreparation());
        return s;
    }
}
