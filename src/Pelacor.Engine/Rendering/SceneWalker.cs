namespace Pelacor.Engine;

/// <summary>
/// Gathers the drawable parts of a scene into reused lists without allocating: active objects only,
/// enabled components only, in hierarchy order.
/// </summary>
public sealed class SceneWalker
{
    public List<Renderer> Renderers { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();

    public void Collect(Scene scene)
    {
        Renderers.Clear();
        Cameras.Clear();
        Lights.Clear();
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    private void Visit(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Renderer r: Renderers.Add(r); break;
                case Camera cam: Cameras.Add(cam); break;
                case Light l: Lights.Add(l); break;
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject);
    }
}
