using System.Reflection;

namespace Pelacor.Engine;

/// <summary>
/// The by-name channel a host drives the scene with: (object name, method name, one text).
/// Posts may come from any thread; delivery happens on the main thread, where the first active
/// object with that name gets the call on each of its components that has a public instance
/// method of that name taking one string.
/// </summary>
public sealed class MessageChannel
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly Scene _scene;

    internal MessageChannel(Scene scene) => _scene = scene;

    /// <summary>
    /// Which (component type, method) pairs may be called; unset, every public one-text method can be.
    /// A method it refuses counts as missing.
    /// </summary>
    public Func<Type, string, bool>? MethodFilter { get; set; }

    /// <summary>Optional resolver of extra names (e.g. an alias for the current doll).</summary>
    public Func<string, SceneObject?>? TargetResolver { get; set; }

    /// <summary>Queues a delivery for the next frame; safe from any thread.</summary>
    public void Post(string target, string method, string? text, Action<MessageResult>? done = null)
    {
        _scene.MainThread.Post(() =>
        {
            var r = Deliver(target, method, text);
            done?.Invoke(r);
        });
    }

    /// <summary>Delivers now; main thread only.</summary>
    public MessageResult Deliver(string target, string method, string? text)
    {
        if (!_scene.IsMainThread) throw new InvalidOperationException("Messages are delivered on the main thread.");
        var obj = _scene.FindObject(target ?? string.Empty);
        if (obj is null && TargetResolver is not null && target is not null) obj = TargetResolver(target);
        if (obj is null || !obj.ActiveInHierarchy)
        {
            _scene.Log.Warning($"Message to '{target}' dropped: no active object has that name.");
            return MessageResult.UnknownTarget;
        }

        bool found = false, failed = false;
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (MethodFilter is { } allowed && !allowed(c.GetType(), method ?? string.Empty)) continue;
            var m = Resolve(c.GetType(), method ?? string.Empty);
            if (m is null) continue;
            found = true;
            try { m.Invoke(c, [text ?? string.Empty]); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                failed = true;
                _scene.LogException(c, method!, e.InnerException);
            }
        }
        if (!found)
        {
            _scene.Log.Warning($"Message '{method}' to '{target}' dropped: no component there has a host operation of that name.");
            return MessageResult.UnknownMethod;
        }
        return failed ? MessageResult.Failed : MessageResult.Delivered;
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var m)) return m;
            m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
            Methods[(type, name)] = m;
            return m;
        }
    }
}
