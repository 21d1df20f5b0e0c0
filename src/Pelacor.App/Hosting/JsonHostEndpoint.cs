using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.App.Hosting;

/// <summary>
/// The host side of the bridge for a host in another process: every call becomes one JSON line
/// queued for the transport. The host offers one class, the bridge class ("to": "bridge"), and
/// its current activity ("to": "activity"); a call to any other class fails as the host lacking it.
/// Called on the main thread; never blocks.
/// </summary>
public sealed class JsonHostEndpoint(OutboundQueue queue) : IHostEndpoint
{
    public HostCallStatus InvokeStatic(string className, string method, IReadOnlyList<object?> args)
    {
        if (!string.Equals(className, HostCallbacks.BRIDGE_CLASS, StringComparison.Ordinal)) return HostCallStatus.NoSuchClass;
        queue.TryAdd(HostProtocol.FormatCallback(HostProtocol.ToBridge, method, args));
        return HostCallStatus.Delivered;
    }

    public HostCallStatus InvokeActivity(string method, IReadOnlyList<object?> args)
    {
        queue.TryAdd(HostProtocol.FormatCallback(HostProtocol.ToActivity, method, args));
        return HostCallStatus.Delivered;
    }
}
