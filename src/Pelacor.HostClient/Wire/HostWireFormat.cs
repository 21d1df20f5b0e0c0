using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pelacor.Wire;

/// <summary>
/// The JSON of the host channel, both directions, in one place: this file is compiled into the
/// doll program and into the host client library. Host to doll: <c>{"target": ..., "method": ...,
/// "arg": ...}</c>, all three texts. Doll to host: <c>{"to": "bridge"|"activity", "method": ...,
/// "args": [...]}</c> for callbacks and <c>{"error": ..., "line": N}</c> for input that could not be taken.
/// </summary>
internal static class HostWireFormat
{
    /// <summary>The longest line (stdio) or message (WebSocket) the doll accepts, in bytes.</summary>
    public const int MaxMessageBytes = 16 * 1024 * 1024;

    public const string ToBridge = "bridge";
    public const string ToActivity = "activity";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Keeps Chinese texts readable on the wire; control characters and quotes are still escaped,
        // so a line never contains a raw newline.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 64,
    };

    private static readonly string[] FieldNames = ["target", "method", "arg"];

    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;

    // ---------------- host to doll ----------------

    /// <summary>A message as one line of UTF-8 without the line end.</summary>
    public static byte[] FormatMessage(string target, string method, string arg)
    {
        var buffer = RentBuffer();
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

    /// <summary>Reads one message. On failure <paramref name="error"/> says why, in words a host developer can act on.</summary>
    public static bool TryParseMessage(ReadOnlySpan<byte> utf8, out string target, out string method, out string arg, out string error)
    {
        target = method = arg = string.Empty;
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        if (IsBlank(utf8))
        {
            error = "empty line; expected a JSON object with \"target\", \"method\" and \"arg\"";
            return false;
        }

        string? t = null, m = null, a = null;
        try
        {
            var reader = new Utf8JsonReader(utf8, isFinalBlock: true, new JsonReaderState(ReaderOptions));
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                error = $"expected a JSON object, got {Describe(reader.TokenType)}";
                return false;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int field = reader.ValueTextEquals("target"u8) ? 0
                    : reader.ValueTextEquals("method"u8) ? 1
                    : reader.ValueTextEquals("arg"u8) ? 2
                    : -1;
                reader.Read();
                if (field < 0)
                {
                    reader.Skip();
                    continue;
                }
                string name = FieldNames[field];
                if ((field == 0 ? t : field == 1 ? m : a) is not null)
                {
                    error = $"field \"{name}\" appears twice";
                    return false;
                }
                if (reader.TokenType != JsonTokenType.String)
                {
                    error = $"field \"{name}\" must be a text, got {Describe(reader.TokenType)}";
                    return false;
                }
                string value = reader.GetString()!;
                if (field == 0) t = value;
                else if (field == 1) m = value;
                else a = value;
            }
            // Anything after the object (a second value, stray text) is an error of the reader itself.
            while (reader.Read()) { }
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + Trim(e.Message);
            return false;
        }
        catch (InvalidOperationException e)
        {
            // Raised for texts that are not valid UTF-8.
            error = "not valid JSON: " + Trim(e.Message);
            return false;
        }

        var missing = new List<string>(3);
        if (t is null) missing.Add("\"target\"");
        if (m is null) missing.Add("\"method\"");
        if (a is null) missing.Add("\"arg\"");
        if (missing.Count > 0)
        {
            error = (missing.Count == 1 ? "missing field " : "missing fields ") + string.Join(", ", missing);
            return false;
        }
        if (t!.Length == 0 || m!.Length == 0)
        {
            error = t.Length == 0 ? "field \"target\" is empty" : "field \"method\" is empty";
            return false;
        }

        (target, method, arg) = (t, m!, a!);
        error = string.Empty;
        return true;
    }

    // ---------------- doll to host ----------------

    /// <summary>A callback as one line of UTF-8 without the line end. Args are texts, booleans or null.</summary>
    public static byte[] FormatCallback(string to, string method, IReadOnlyList<object?> args)
    {
        var buffer = RentBuffer();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("to"u8, to);
            w.WriteString("method"u8, method);
            w.WriteStartArray("args"u8);
            for (int i = 0; i < args.Count; i++)
            {
                switch (args[i])
                {
                    case null: w.WriteNullValue(); break;
                    case bool b: w.WriteBooleanValue(b); break;
                    case string s: w.WriteStringValue(s); break;
                    default: w.WriteStringValue(args[i]!.ToString()); break;
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The answer to input that could not be taken; <paramref name="line"/> counts from 1.</summary>
    public static byte[] FormatError(string message, long line)
    {
        var buffer = RentBuffer();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("error"u8, message);
            w.WriteNumber("line"u8, line);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>What a line or frame from the doll holds.</summary>
    public enum ReplyKind { Unreadable, Callback, Error }

    /// <summary>
    /// Reads one line or frame from the doll: a callback (its recipient, method and arguments: texts,
    /// booleans, null, or the raw JSON of anything else) or an error reply (its message and line).
    /// </summary>
    public static ReplyKind ParseReply(ReadOnlySpan<byte> utf8, out string to, out string method, out List<object?> args, out long line)
    {
        to = method = string.Empty;
        args = [];
        line = 0;
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return ReplyKind.Unreadable;
            if (root.TryGetProperty("error", out var message))
            {
                line = root.TryGetProperty("line", out var l) && l.TryGetInt64(out var n) ? n : 0;
                method = message.GetString() ?? string.Empty;
                return ReplyKind.Error;
            }
            if (!root.TryGetProperty("to", out var t) || !root.TryGetProperty("method", out var m) ||
                !root.TryGetProperty("args", out var a) || a.ValueKind != JsonValueKind.Array)
                return ReplyKind.Unreadable;
            to = t.GetString() ?? string.Empty;
            method = m.GetString() ?? string.Empty;
            args = new List<object?>(a.GetArrayLength());
            foreach (var e in a.EnumerateArray())
            {
                args.Add(e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Null => null,
                    _ => e.GetRawText(),
                });
            }
            return ReplyKind.Callback;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return ReplyKind.Unreadable;
        }
    }

    // ---------------- helpers ----------------

    private static ArrayBufferWriter<byte> RentBuffer()
    {
        var b = _buffer ??= new ArrayBufferWriter<byte>(256);
        // Do not keep a huge buffer alive after one big callback.
        if (b.Capacity > 1 << 20) b = _buffer = new ArrayBufferWriter<byte>(256);
        b.ResetWrittenCount();
        return b;
    }

    private static bool IsBlank(ReadOnlySpan<byte> s)
    {
        foreach (var c in s)
            if (c is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    private static string Describe(JsonTokenType t) => t switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "an object",
        _ => "nothing",
    };

    private static string Trim(string s) => s.Length <= 200 ? s : s[..200] + "...";
}
