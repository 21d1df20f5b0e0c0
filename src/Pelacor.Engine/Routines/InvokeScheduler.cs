/*
 * Queues calls to a component's parameterless method by name and runs them from Tick once the
 * scene clock reaches their due time. Schedule gets a delegate from Resolve and appends an entry.
 * Cancel only flags entries, and Tick removes flagged ones after its loop, so a called method may
 * schedule or cancel without disturbing the iteration.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Pelacor.Engine;

/// <summary>Delayed calls of a component's parameterless method by name, in game time.</summary>
public sealed class InvokeScheduler
{
    /// <summary>
    /// Shared by all schedulers, hence the lock in Resolve; null records a failed lookup so it is
    /// not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), Action<Component>?> Methods = new();

    private readonly Scene _scene;
    private readonly List<Entry> _entries = new();

    private sealed class Entry
    {
        public required Component Target;
        public required string Method;
        public required Action<Component> Call;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    internal InvokeScheduler(Scene scene) => _scene = scene;

    internal void Schedule(Component target, string method, float delay, float repeat)
    {
        var call = Resolve(target.GetType(), method);
        if (call is null)
        {
            _scene.Log.Warning($"Invoke: {target.GetType().Name}.{method} does not exist or takes arguments.");
            return;
        }
        // A negative delay counts as zero, and even then the call waits for a Tick.
        _entries.Add(new Entry
        {
            Target = target,
            Method = method,
            Call = call,
            Due = _scene.Clock.TimeAsDouble + Math.Max(0f, delay),
            Repeat = repeat,
        });
    }

    internal void Cancel(Component target, string? method)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Target, target) && (method is null || e.Method == method)) e.Cancelled = true;
    }

    internal bool IsPending(Component target, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Target, target) && (method is null || e.Method == method)) return true;
        return false;
    }

    internal void Tick()
    {
        if (_entries.Count == 0) return;
        double now = _scene.Clock.TimeAsDouble;
        // Entries added by the calls below land past n and wait for the next Tick.
        int n = _entries.Count;
        bool removeAny = false;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Target.IsDestroyed) { e.Cancelled = true; removeAny = true; continue; }
            if (e.Due > now + 1e-6) continue;
            // Updated before the call, so a one-shot is no longer pending inside its own method. A
            // repeat advances from its due time, once per Tick: due 1.0, repeat 0.5, now 2.2 runs
            // once and leaves 1.5, already due for the next Tick.
            if (e.Repeat > 0) e.Due += e.Repeat;
            else { e.Cancelled = true; removeAny = true; }
            try { e.Call(e.Target); }
            catch (Exception ex) { _scene.LogException(e.Target, e.Method, ex.InnerException ?? ex); }
        }
        if (removeAny) _entries.RemoveAll(static e => e.Cancelled);
    }

    /// <summary>
    /// Walks up the base types because reflection on a derived type does not return its bases'
    /// private methods; the most derived match wins.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every base type walked is a component type, whose members Component's annotation keeps.")]
    private static Action<Component>? Resolve([DynamicallyAccessedMembers(Component.Members)] Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            for (var t = type; t is not null && found is null; t = t.BaseType)
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    Type.EmptyTypes);
            Action<Component>? call = found is null ? null : c => found.Invoke(c, null);
            Methods[(type, name)] = call;
            return call;
        }
    }
}
