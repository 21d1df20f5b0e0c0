using Pelacor.Wire;

namespace Pelacor.App.Hosting;

/// <summary>
/// The host channel's JSON as the doll speaks it (<see cref="HostWireFormat"/>, shared with the host
/// client library): messages in, callbacks and error replies out.
/// </summary>
public static class HostProtocol
{
    /// <summary>The longest line (stdio) or message (WebSocket) accepted, in bytes.</summary>
    public const int MaxMessageBytes = HostWireFormat.MaxMessageBytes;

    public const string ToBridge = HostWireFormat.ToBridge;
    public const string ToActivity = HostWireFormat.ToActivity;

    /// <summary>Reads one message. On failure <paramref name="error"/> says why, in words a host developer can act on.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out HostMessage message, out string error)
    {
        bool ok = HostWireFormat.TryParseMessage(utf8, out var target, out var method, out var arg, out error);
        message = ok ? new HostMessage(target, method, arg) : default;
        return ok;
    }

    /// <summary>A callback as one line of UTF-8 without the line end. Args are texts, booleans or null.</summary>
    public static byte[] FormatCallback(string to, string method, IReadOnlyList<object?> args) => HostWireFormat.FormatCallback(to, method, args);

    /// <summary>The answer to input that could not be taken; <paramref name="line"/> counts from 1.</summary>
    public static byte[] FormatError(string message, long line) => HostWireFormat.FormatError(message, line);

    /// <summary>A message as one line without the line end (tests and benchmarks speak as a host with it).</summary>
    public static byte[] FormatMessage(string target, string method, string arg) => HostWireFormat.FormatMessage(target, method, arg);
}
