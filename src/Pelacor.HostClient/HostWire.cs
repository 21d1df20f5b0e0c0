using Pelacor.Wire;

namespace Pelacor.HostClient;

/// <summary>The JSON of the host channel, from the host's side (the format itself is shared with the doll).</summary>
public static class HostWire
{
    /// <summary>One message: <c>{"target": ..., "method": ..., "arg": ...}</c>, UTF-8, no line end.</summary>
    public static byte[] FormatMessage(string target, string method, string arg)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(arg);
        return HostWireFormat.FormatMessage(target, method, arg);
    }

    /// <summary>
    /// Reads one line or frame from the doll: a callback or an error. Anything else (which the doll
    /// does not send) yields neither and returns false.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out HostCallback? callback, out HostError? error)
    {
        callback = null;
        error = null;
        switch (HostWireFormat.ParseReply(utf8, out var to, out var method, out var args, out var line))
        {
            case HostWireFormat.ReplyKind.Error:
                error = new HostError(method, line);
                return true;
            case HostWireFormat.ReplyKind.Callback:
                CallbackTarget? target = to switch
                {
                    HostWireFormat.ToBridge => CallbackTarget.Bridge,
                    HostWireFormat.ToActivity => CallbackTarget.Activity,
                    _ => null,
                };
                if (target is null) return false;
                callback = new HostCallback(target.Value, method, args);
                return true;
            default:
                return false;
        }
    }
}
