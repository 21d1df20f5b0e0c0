namespace Pelacor.Infrastructure.Events;

/// <summary>
/// Process-wide publish/subscribe keyed by the static event type T of the call (an event
/// published as a base type reaches only that base type's handlers). Synchronous; a failing
/// handler stops the rest and reaches the caller. Main thread only: nothing is locked.
/// </summary>
public static class EventBus
{
    // Combined delegates are immutable, so a handler may (un)subscribe during a trigger
    // without disturbing the call in progress.
    private static readonly Dictionary<Type, Delegate?> _events = new();

    public static void Subscribe<T>(Action<T> handler)
    {
        _events.TryGetValue(typeof(T), out var current);
        _events[typeof(T)] = Delegate.Combine(current, handler);
    }

    /// <summary>Removes the last occurrence of the handler; the type's entry stays, possibly empty.</summary>
    public static void Unsubscribe<T>(Action<T> handler)
    {
        if (_events.TryGetValue(typeof(T), out var current))
            _events[typeof(T)] = Delegate.Remove(current, handler);
    }

    public static void Trigger<T>(T eventData)
    {
        if (_events.TryGetValue(typeof(T), out var current) && current is Action<T> handlers)
            handlers(eventData);
    }

    public static void Clear() => _events.Clear();

    /// <summary>Whether T has an entry (even an emptied one).</summary>
    internal static bool HasEntry<T>() => _events.ContainsKey(typeof(T));
}
