using System.Diagnostics.CodeAnalysis;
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

    /// <summary>
    /// Queues a delivery for the next frame start, or for <see cref="Scene.DeliverMessagesNow"/>
    /// when the loop wakes for it first; safe from any thread.
    /// </summary>
    public void Post(string target, string method, string? text, Action<MessageResult>? done = null)
    {
        PostInOrder(() =>
        {
            MessageResult r;
            try { r = Deliver(target, method, text); }
            catch (Exception e) when (e is not InvalidOperationException)
            {
                _scene.Log.Error($"Message '{method}' to '{target}' failed: {e.GetType().Name}: {e.Message}");
                r = MessageResult.Failed;
            }
            done?.Invoke(r);
        });
    }

    /// <summary>
    /// Host-channel work that must keep its place among the messages (a transport's error replies):
    /// it runs when they do, at the next frame start or between frames.
    /// </summary>
    public void PostInOrder(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var waiting = new Waiting(work);
        _inbox.Enqueue(waiting);
        _scene.MainThread.PostPlaceholder(() => Run(waiting));
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<Waiting> _inbox = new();

    private sealed class Waiting(Action work)
    {
        public Action? Work = work;
        public int Claimed;
    }

    private void Run(Waiting w)
    {
        try
        {
            // The frame's queue keeps the entry until the frame starts: let go of the message at once.
            if (Interlocked.Exchange(ref w.Claimed, 1) == 0 && Interlocked.Exchange(ref w.Work, null) is { } work) work();
        }
        finally
        {
            // Run in order, so the ones at the head are done.
            while (_inbox.TryPeek(out var head) && Volatile.Read(ref head.Claimed) != 0) _inbox.TryDequeue(out _);
        }
    }

    /// <summary>Delivers every message posted and not yet delivered, in order; main thread only.</summary>
    internal int DeliverWaiting()
    {
        int n = 0;
        while (_inbox.TryPeek(out var head))
        {
            if (Volatile.Read(ref head.Claimed) == 0) n++;
            try { Run(head); }
            catch (Exception e) { _scene.Log.Error($"Host work failed: {e.GetType().Name}: {e.Message}"); }
        }
        return n;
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
            var m = Resolve(c, method ?? string.Empty);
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

    private static MethodInfo? Resolve(Component c, string name) => Resolve(c.GetType(), name);

    private static MethodInfo? Resolve([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name)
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
