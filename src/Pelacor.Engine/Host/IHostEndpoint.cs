namespace Pelacor.Engine;

/// <summary>
/// The host side of <see cref="HostBridge"/>: whatever carries calls to the host application
/// (a channel to another process, a test recorder). Arguments are texts (possibly null) or booleans.
/// </summary>
public interface IHostEndpoint
{
    /// <summary>Calls a static method of a named host class.</summary>
    HostCallStatus InvokeStatic(string className, string method, IReadOnlyList<object?> args);

    /// <summary>Calls an instance method of the host's current activity.</summary>
    HostCallStatus InvokeActivity(string method, IReadOnlyList<object?> args);
}
