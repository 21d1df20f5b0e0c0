using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.App.Hosting;

/// <summary>
/// The app's own host when none is attached: it takes every callback, logs it and keeps the
/// latest ones, newest first, for the demo panel to show. Thread-safe.
/// </summary>
public sealed class DemoHostEndpoint(EngineLog log, int keep = 200) : IHostEndpoint
{
    private readonly object _gate = new();
    private readonly LinkedList<string> _recent = new();

    /// <summary>Raised after each callback, on the calling thread, with its one-line description.</summary>
    public event Action<string>? Received;

    /// <summary>The latest callbacks, newest first.</summary>
    public IReadOnlyList<string> Recent
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    public HostCallStatus InvokeStatic(string className, string method, IReadOnlyList<object?> args)
    {
        if (!string.Equals(className, HostCallbacks.BRIDGE_CLASS, StringComparison.Ordinal)) return HostCallStatus.NoSuchClass;
        Record(HostProtocol.ToBridge, method, args);
        return HostCallStatus.Delivered;
    }

    public HostCallStatus InvokeActivity(string method, IReadOnlyList<object?> args)
    {
        Record(HostProtocol.ToActivity, method, args);
        return HostCallStatus.Delivered;
    }

    private void Record(string to, string method, IReadOnlyList<object?> args)
    {
        string line = to + "." + method + "(" + string.Join(", ", args.Select(Show)) + ")";
        lock (_gate)
        {
            _recent.AddFirst(line);
            while (_recent.Count > keep) _recent.RemoveLast();
        }
        log.Info("[DemoHost] " + line);
        Received?.Invoke(line);
    }

    private static string Show(object? a) => a switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        _ => "\"" + a + "\"",
    };
}
