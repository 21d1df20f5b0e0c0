namespace Pelacor.Engine;

/// <summary>
/// A host stand-in that records every delivered call in order. By default it offers every class
/// and method and has a current activity; tests take parts away or make methods fail.
/// Thread-safe.
/// </summary>
public sealed class RecordingHostEndpoint : IHostEndpoint
{
    private readonly object _gate = new();
    private readonly List<HostCall> _calls = new();
    private readonly HashSet<string> _missingClasses = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingMethods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _failingMethods = new(StringComparer.Ordinal);
    private bool _hasActivity = true;

    /// <summary>Delivered calls, oldest first (a snapshot).</summary>
    public IReadOnlyList<HostCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    /// <summary>Delivered calls of one method, oldest first.</summary>
    public IReadOnlyList<HostCall> CallsTo(string method)
    {
        lock (_gate) return _calls.Where(c => c.Method == method).ToArray();
    }

    public bool HasActivity
    {
        get { lock (_gate) return _hasActivity; }
        set { lock (_gate) _hasActivity = value; }
    }

    /// <summary>Static calls to this class now fail as if the host lacked it.</summary>
    public RecordingHostEndpoint WithoutClass(string className)
    {
        lock (_gate) _missingClasses.Add(className);
        return this;
    }

    /// <summary>Calls of this method name (static or activity) now fail as if the host lacked it.</summary>
    public RecordingHostEndpoint WithoutMethod(string method)
    {
        lock (_gate) _missingMethods.Add(method);
        return this;
    }

    /// <summary>Calls of this method name now throw on the host side with this message.</summary>
    public RecordingHostEndpoint FailMethod(string method, string message = "host method failed")
    {
        lock (_gate) _failingMethods[method] = message;
        return this;
    }

    public void Clear()
    {
        lock (_gate) _calls.Clear();
    }

    public HostCallStatus InvokeStatic(string className, string method, IReadOnlyList<object?> args)
    {
        lock (_gate)
        {
            if (_missingClasses.Contains(className)) return HostCallStatus.NoSuchClass;
            return Deliver(new HostCall(HostCallTarget.Static, className, method, args.ToArray()));
        }
    }

    public HostCallStatus InvokeActivity(string method, IReadOnlyList<object?> args)
    {
        lock (_gate)
        {
            if (!_hasActivity) return HostCallStatus.NoActivity;
            return Deliver(new HostCall(HostCallTarget.Activity, null, method, args.ToArray()));
        }
    }

    private HostCallStatus Deliver(HostCall call)
    {
        if (_missingMethods.Contains(call.Method)) return HostCallStatus.NoSuchMethod;
        if (_failingMethods.TryGetValue(call.Method, out var message)) throw new InvalidOperationException(message);
        _calls.Add(call);
        return HostCallStatus.Delivered;
    }
}
