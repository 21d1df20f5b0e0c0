/*
 * Carries out the server side of the WebSocket upgrade without keeping any state. A caller awaits
 * ReadAsync, which collects the head and passes it to Parse, then writes the bytes from Accept or
 * Refuse depending on whether Failure is set. Bad requests come back as a Request with a status,
 * while stream errors and cancellation reach the caller as exceptions. The token is only extracted
 * here; the transport compares it after the upgrade, so it can close with a reason.
 */
using System.Security.Cryptography;
using System.Text;

namespace Pelacor.App.Hosting;

/// <summary>
/// The HTTP upgrade that opens a WebSocket: reads the request head, checks it and answers.
/// Small on purpose: only what a WebSocket client sends is understood.
/// </summary>
public static class WebSocketHandshake
{
    private const int MaxHeadBytes = 16 * 1024;
    /// <summary>
    /// Fixed by the WebSocket protocol; with any other value clients reject the accept header.
    /// </summary>
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>What the request asked for. <see cref="Failure"/> is set when it cannot be upgraded.</summary>
    public sealed record Request(string? Key, string? Token, int FailureStatus, string? Failure);

    /// <summary>Reads the head up to the blank line, one byte at a time so nothing after it is consumed.</summary>
    public static async Task<Request> ReadAsync(Stream stream, CancellationToken cancel)
    {
        var head = new byte[MaxHeadBytes];
        int n = 0;
        var one = new byte[1];
        while (true)
        {
            int got = await stream.ReadAsync(one, cancel).ConfigureAwait(false);
            if (got == 0) return new Request(null, null, 400, "connection closed during the request");
            // Tested before storing, so a head of exactly 16384 bytes still fits and one more byte
            // gives 431.
            if (n == head.Length) return new Request(null, null, 431, "request head too large");
            head[n++] = one[0];
            if (n >= 4 && head[n - 1] == '\n' && head[n - 2] == '\r' && head[n - 3] == '\n' && head[n - 4] == '\r') break;
        }
        // Latin-1 maps each byte to one character, so no input can fail to decode.
        return Parse(Encoding.Latin1.GetString(head, 0, n));
    }

    public static Request Parse(string head)
    {
        var lines = head.Split("\r\n");
        var requestLine = lines[0].Split(' ');
        if (requestLine.Length != 3 || requestLine[0] != "GET" || !requestLine[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
            return new Request(null, null, 400, "expected a GET request");

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // Also skips the two empty strings the split leaves after the final blank line.
            if (colon <= 0) continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            // Two Connection headers, "keep-alive" and "Upgrade", become "keep-alive, Upgrade",
            // which HasToken splits again. A repeated version becomes "13, 13" and is refused.
            headers[name] = headers.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
        }

        if (!HasToken(headers, "Upgrade", "websocket") || !HasToken(headers, "Connection", "upgrade"))
            return new Request(null, null, 400, "this port speaks WebSocket only");
        if (!headers.TryGetValue("Sec-WebSocket-Version", out var version) || version != "13")
            return new Request(null, null, 426, "WebSocket version 13 is required");
        if (!headers.TryGetValue("Sec-WebSocket-Key", out var key) || !IsValidKey(key))
            return new Request(null, null, 400, "missing or malformed Sec-WebSocket-Key");

        string? token = null;
        if (headers.TryGetValue("Authorization", out var auth) && auth.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            token = auth[7..].Trim();
        // The query is consulted only when the header gave no token; if neither has one, Token
        // stays null and the request still succeeds.
        token ??= QueryValue(requestLine[1], "token");
        return new Request(key, token, 0, null);
    }

    public static byte[] Accept(string key)
    {
        // The hash covers the key's text as sent, not the bytes it decodes to.
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));
        return Encoding.ASCII.GetBytes(
            "HTTP/1.1 101 Switching Protocols\r\n" +
            "Upgrade: websocket\r\n" +
            "Connection: Upgrade\r\n" +
            "Sec-WebSocket-Accept: " + accept + "\r\n\r\n");
    }

    public static byte[] Refuse(int status, string reason)
    {
        // A new failure status needs its title added here, or it goes out as "Bad Request".
        string title = status switch { 426 => "Upgrade Required", 431 => "Request Header Fields Too Large", _ => "Bad Request" };
        var body = Encoding.UTF8.GetBytes(reason + "\n");
        var extra = status == 426 ? "Sec-WebSocket-Version: 13\r\n" : "";
        // The length counts UTF-8 bytes, which can exceed the number of characters in the reason.
        var headText = $"HTTP/1.1 {status} {title}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\n{extra}Connection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(headText), .. body];
    }

    private static bool HasToken(Dictionary<string, string> headers, string name, string token) =>
        headers.TryGetValue(name, out var value) &&
        value.Split(',').Any(t => t.Trim().Equals(token, StringComparison.OrdinalIgnoreCase));

    private static bool IsValidKey(string key)
    {
        // A valid key is 16 bytes, written as 24 base64 characters ending in "==". Without that
        // padding 24 characters decode to 18 bytes and are refused, and a key too long for the
        // buffer makes the conversion return false.
        Span<byte> bytes = stackalloc byte[24];
        return Convert.TryFromBase64String(key, bytes, out int written) && written == 16;
    }

    private static string? QueryValue(string target, string name)
    {
        int q = target.IndexOf('?');
        if (q < 0) return null;
        foreach (var pair in target[(q + 1)..].Split('&'))
        {
            int eq = pair.IndexOf('=');
            var k = eq < 0 ? pair : pair[..eq];
            if (!string.Equals(Uri.UnescapeDataString(k), name, StringComparison.Ordinal)) continue;
            // Plus signs turn into spaces before unescaping, so an escaped plus survives:
            // "a+b%2Bc" gives "a b+c". The first matching name wins, and one without "=" gives an
            // empty string.
            return eq < 0 ? string.Empty : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
        }
        return null;
    }
}
