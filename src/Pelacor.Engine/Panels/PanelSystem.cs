using System.Numerics;

namespace Pelacor.Engine;

/// <summary>Runs the scene's panel drawers once per frame and keeps the frame's commands.</summary>
public sealed class PanelSystem
{
    public Panel Panel { get; } = new();

    /// <summary>Set by the platform to its font's metrics.</summary>
    public ITextMeasurer Measurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Drawers outside the scene (the platform's own overlays), called after the scene's.</summary>
    public List<Action<Panel>> Overlays { get; } = new();

    public static PanelSystem For(Scene scene)
    {
        var s = scene.Services.Get<PanelSystem>();
        if (s is null) scene.Services.Set(s = new PanelSystem());
        return s;
    }

    /// <summary>Whether a screen point (bottom-left origin) is on a panel drawn last frame; false where no panels run.</summary>
    public static bool IsOverPanel(Scene scene, Vector2 screenPoint) =>
        scene.Services.Get<PanelSystem>() is { } panels && panels.Panel.IsOverPanel(screenPoint);

    public IReadOnlyList<PanelCommand> Run(Scene scene)
    {
        var input = scene.Services.Get<InputState>();
        Panel.BeginFrame(input, ScreenInfo.For(scene).Height, Measurer);
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Visit(scene, roots[i]);
        foreach (var overlay in Overlays)
        {
            try { overlay(Panel); }
            catch (Exception e) { scene.Log.Error($"Panel overlay failed: {e.GetType().Name}: {e.Message}"); }
            Panel.EndFrame();
        }
        Panel.CompleteFrame();
        return Panel.Commands;
    }

    private void Visit(Scene scene, SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not IPanelDrawer drawer || !list[i].IsActiveAndEnabled) continue;
            try { drawer.OnPanel(Panel); }
            catch (Exception e) { scene.LogException(list[i], nameof(IPanelDrawer.OnPanel), e); }
            Panel.EndFrame();
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(scene, children[i].SceneObject);
    }
}
