namespace Pelacor.Engine;

/// <summary>A call into the host did not arrive or failed there. Senders catch it and log.</summary>
public sealed class HostCallException : Exception
{
    public HostCallException(HostCallFailure reason, string target, string method, string message, Exception? inner = null)
        : base(message, inner)
    {
        Reason = reason;
        Target = target;
        Method = method;
    }

    public HostCallFailure Reason { get; }

    /// <summary>The host class name, or "activity" for calls to the current activity.</summary>
    public string Target { get; }

    public string Method { get; }
}
