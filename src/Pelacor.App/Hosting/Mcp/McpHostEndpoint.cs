using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.App.Hosting.Mcp;

/// <summary>
/// The host side of the bridge for an agent: every callback the doll makes is kept in the event
/// log, which the tools wait on and the server forwards as notifications. The host offers the
/// bridge class and its activity, as over the other channels. Called on the main thread; never blocks.
/// </summary>
public sealed class McpHostEndpoint(DollEventLog log, TimeProvider? clock = null) : IHostEndpoint
{
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    public HostCallStatus InvokeStatic(string className, string method, IReadOnlyList<object?> args)
    {
        if (!string.Equals(className, HostCallbacks.BRIDGE_CLASS, StringComparison.Ordinal)) return HostCallStatus.NoSuchClass;
        log.Add(HostProtocol.ToBridge, method, args, _clock.GetUtcNow());
        return HostCallStatus.Delivered;
    }

    public HostCallStatus InvokeActivity(string method, IReadOnlyList<object?> args)
    {
        log.Add(HostProtocol.ToActivity, method, args, _clock.GetUtcNow());
        return HostCallStatus.Delivered;
    }
}
