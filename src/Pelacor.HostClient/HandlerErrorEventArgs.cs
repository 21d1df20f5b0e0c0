namespace Pelacor.HostClient;

/// <summary>A handler of one of the client's events threw; the client caught it and went on.</summary>
public sealed class HandlerErrorEventArgs(string eventName, Exception exception) : EventArgs
{
    /// <summary>The event whose handler failed ("CallbackReceived", "Disconnected", ...).</summary>
    public string EventName { get; } = eventName;

    /// <summary>What the handler threw.</summary>
    public Exception Exception { get; } = exception;
}
