using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pelacor.HostClient;

/// <summary>The JSON of the host channel, from the host's side.</summary>
public static class HostWire
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>One message: <c>{"target": ..., "method": ..., "arg": ...}</c>, UTF-8, no line end.</summary>
    public static byte[] FormatMessage(string target, string method, string arg)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(arg);
        var buffer = new ArrayBufferWriter<byte>(64 + arg.Length);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("target"u8, target);
            w.WriteString("method"u8, method);
            w.WriteString("arg"u8, arg);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Reads one line or frame from the doll: a callback or an error. Anything else (which the doll
    /// does not send) yields neither and returns false.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out HostCallback? callback, out HostError? error)
    {
        callback = null;
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (root.TryGetProperty("error", out var message))
            {
                long line = root.TryGetProperty("line", out var l) && l.TryGetInt64(out var n) ? n : 0;
                error = new HostError(message.GetString() ?? string.Empty, line);
                return true;
            }
            if (!root.TryGetProperty("to", out var to) || !root.TryGetProperty("method", out var method) ||
                !root.TryGetProperty("args", out var args) || args.ValueKind != JsonValueKind.Array)
                return false;
            var target = to.GetString() switch
            {
                "bridge" => CallbackTarget.Bridge,
                "activity" => CallbackTarget.Activity,
                _ => (CallbackTarget?)null,
            };
            if (target is null) return false;
            var list = new List<object?>(args.GetArrayLength());
            foreach (var a in args.EnumerateArray())
            {
                list.Add(a.ValueKind switch
                {
                    JsonValueKind.String => a.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Null => null,
                    _ => a.GetRawText(),
                });
            }
            callback = new HostCallback(target.Value, method.GetString() ?? string.Empty, list);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
