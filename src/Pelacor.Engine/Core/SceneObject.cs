/*
 * Gives a scene object its identity, its active state and its component lookups. The active state
 * is derived: each object stores only its own flag, and the effective state comes from walking the
 * Transform parents. A change of flag or of parent compares that state before and after, and tells
 * the Scene only when it differs. Adding a component goes through the Scene, while lookups read
 * the component list directly and step over destroyed entries.
 */
using System.Diagnostics.CodeAnalysis;
namespace Pelacor.Engine;

/// <summary>
/// A named thing in the scene with a transform, a tag, a layer and components.
/// Create them through <see cref="Scene.CreateObject"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// Can still hold destroyed components, so code that reads it has to check IsDestroyed.
    /// </summary>
    internal readonly List<Component> ComponentList = new();
    private string _name;
    private string _tag = TagList.Untagged;
    private int _layer;
    private bool _activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        _name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public Transform Transform { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Must be one of the scene's tags; an unknown tag throws, like a typo should.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            // The match is ordinal and null is never contained, so "player" and null both throw
            // while "Player" passes.
            if (!Scene.Tags.Contains(value)) throw new ArgumentException($"Tag '{value}' is not defined.", nameof(value));
            _tag = value;
        }
    }

    /// <summary>
    /// Unlike the setter, an undefined tag does not throw here; it just compares unequal.
    /// </summary>
    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>Set by the scene when it is kept across scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>
    /// This object's own flag only; it can be true while an inactive ancestor keeps the object
    /// inactive in the hierarchy.
    /// </summary>
    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // Starts at this object and climbs to the root, so one cleared flag anywhere on the
            // way makes the result false.
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        // Must be read before the flag changes. Under an inactive parent it is false both before
        // and after, so the flag is stored but nothing is propagated.
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>
    /// Transform.SetParent calls this too, passing the state it read before the move, because a new
    /// parent can change the effective state without touching the flag.
    /// </summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (wasActive != now) Scene.PropagateActivation(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Scene.AttachComponent(this, new T());

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "The type is checked to be a component; Component's annotation keeps every component type's parameterless constructor.")]
    public Component AddComponent(Type type)
    {
        // Rejects abstract types before Activator would fail on them.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return Scene.AttachComponent(this, (Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Components that are not destroyed, in the order they were added.</summary>
    public IEnumerable<Component> Components
    {
        get
        {
            // Iterates over a copy so the caller may add or remove components inside its loop.
            // IsDestroyed is tested as each item is reached, so one destroyed midway is skipped,
            // and one added midway is not seen.
            foreach (var c in ComponentList.ToArray())
                if (!c.IsDestroyed) yield return c;
        }
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface; the first match in list order wins.
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>This object first, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed) return null;
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var o = child.SceneObject;
            // The parent is already known to be active here, so the child's own flag settles its
            // state. An inactive child hides its whole subtree.
            if (o.IsDestroyed || (!includeInactive && !o._activeSelf)) continue;
            var hit = o.GetComponentInChildren<T>(includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Ancestors are checked once here; Collect then needs only each child's own flag.
        if (!IsDestroyed && (includeInactive || ActiveInHierarchy)) Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            foreach (var c in o.ComponentList)
                if (!c.IsDestroyed && c is T t) into.Add(t);
            foreach (var child in o.Transform.Children)
            {
                var co = child.SceneObject;
                if (co.IsDestroyed || (!inactive && !co._activeSelf)) continue;
                Collect(co, into, inactive);
            }
        }
    }

    /// <summary>This object first, then its ancestors up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            // Skips this object but keeps climbing: an inactive child under an active parent is
            // passed over and the parent is still searched.
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var hit = o.GetComponent<T>();
            if (hit is not null) return hit;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            // Results run from the nearest object to the root, in list order within each.
            list.AddRange(o.GetComponents<T>());
        }
        return list;
    }
}
