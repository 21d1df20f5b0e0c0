using Pelacor.Engine;

namespace Pelacor.App.Setup;

/// <summary>
/// The host's addressing contract in code: which scene object carries each host-facing component
/// (its name is what a host puts in "target"), and extra names that stand for an object that
/// changes at run time (such as "Doll" for whichever doll is loaded).
/// </summary>
public sealed class HostTargets
{
    private readonly Scene _scene;
    private readonly Dictionary<string, Func<SceneObject?>> _aliases = new(StringComparer.Ordinal);
    private readonly List<(string Name, Type Component)> _registered = new();

    public HostTargets(Scene scene)
    {
        _scene = scene;
        scene.Messages.TargetResolver = Resolve;
    }

    /// <summary>Object names and component types registered so far, in order.</summary>
    public IReadOnlyList<(string Name, Type Component)> Registered => _registered;

    /// <summary>
    /// Creates the object <paramref name="objectName"/> with a <typeparamref name="T"/>, or adds the
    /// component to the object of that name when the set-up already made one.
    /// </summary>
    public T Add<T>(string objectName) where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        var obj = _scene.FindObject(objectName, includeInactive: true) ?? _scene.CreateObject(objectName);
        _registered.Add((objectName, typeof(T)));
        return obj.AddComponent<T>();
    }

    /// <summary>A name that stands for whatever <paramref name="resolve"/> returns at delivery time; objects by that name come first.</summary>
    public void AddAlias(string alias, Func<SceneObject?> resolve)
    {
        ArgumentException.ThrowIfNullOrEmpty(alias);
        ArgumentNullException.ThrowIfNull(resolve);
        _aliases[alias] = resolve;
    }

    private SceneObject? Resolve(string name)
    {
        if (!_aliases.TryGetValue(name, out var resolve)) return null;
        var obj = resolve();
        return EngineObject.IsAlive(obj) ? obj : null;
    }
}
