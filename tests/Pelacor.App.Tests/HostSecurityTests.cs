/*
 * Checks what stands between a host and the app: the token, the addresses the server accepts and
 * the WebSocket upgrade. The token tests pass in their own environment lookup, so the variables of
 * the machine play no part. The handshake is tested on plain request strings, each derived from
 * one good request, without opening a connection.
 */
using System.Net;
using Pelacor.App.Hosting;
using Pelacor.Engine;

namespace Pelacor.App.Tests;

public sealed class HostSecurityTests
{
    [Fact]
    public void TokensMatchExactly()
    {
        var token = new HostToken("abc-123");
        Assert.True(token.Matches("abc-123"));
        // Same length with another last character, then the token with one character added:
        // neither a near miss nor a matching start is enough.
        Assert.False(token.Matches("abc-124"));
        Assert.False(token.Matches("abc-1234"));
        Assert.False(token.Matches(""));
        Assert.False(token.Matches(null));
        Assert.Throws<ArgumentException>(() => new HostToken("  "));
    }

    [Fact]
    public void TokenComesFromTheFileFirst_ThenTheEnvironment()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The spaces and the newline around the token are trimmed on loading, so it matches
            // "from-file".
            File.WriteAllText(file, "  from-file\n");
            // Owner-only access is set explicitly because a file others can read yields a warning,
            // and none is expected here. Unix file modes are not supported on Windows, hence the
            // check.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var t = HostToken.Load(file, _ => "from-env", out _, out var warning)!;
            Assert.True(t.Matches("from-file"));
            Assert.Null(warning);

            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
                HostToken.Load(file, _ => null, out _, out warning);
                Assert.Contains("can be read by other users", warning);
            }

            File.WriteAllText(file, "\n");
            // An empty file is an error and does not fall back to the environment, although the
            // lookup would offer "from-env". The unreadable file further down behaves the same
            // way.
            Assert.Null(HostToken.Load(file, _ => "from-env", out var error, out _));
            Assert.Contains("is empty", error);
        }
        finally { File.Delete(file); }

        // The lookup answers to one name only, so this also proves which variable is asked for.
        Assert.True(HostToken.Load(null, n => n == HostToken.EnvironmentVariable ? "from-env" : null, out _, out _)!.Matches("from-env"));
        Assert.Null(HostToken.Load(null, _ => null, out var none, out _));
        Assert.Contains("needs a token", none);
        Assert.Null(HostToken.Load("/no/such/file", _ => "x", out var unreadable, out _));
        Assert.Contains("cannot read the token file", unreadable);
    }

    [Fact]
    public void TheServerListensOnLoopbackOnly()
    {
        var scene = new Scene(new EngineLog());
        foreach (var address in new[] { IPAddress.Any, IPAddress.IPv6Any, IPAddress.Parse("10.0.0.1") })
        {
            // The refused address follows a valid one, so a single bad entry is enough to reject
            // the whole list.
            var e = Assert.Throws<ArgumentException>(() => new WebSocketHostTransport(scene, new HostToken("t"), [IPAddress.Loopback, address], 0));
            Assert.Contains("loopback addresses only", e.Message);
        }
    }

    [Fact]
    public void UpgradeRequestsAreCheckedAndAnswered()
    {
        // Key and expected accept value are the well-known example of RFC 6455, so the answer is
        // held against the standard. The token is percent-encoded ("q%20t" gives "q t"), and
        // Connection lists a second option beside Upgrade.
        const string ok = "GET /?token=q%20t HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: keep-alive, Upgrade\r\n" +
                          "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
        var r = WebSocketHandshake.Parse(ok);
        Assert.Null(r.Failure);
        Assert.Equal(("dGhlIHNhbXBsZSBub25jZQ==", "q t"), (r.Key, r.Token));
        // The query still carries its token here, so this shows that the Authorization header wins
        // over it.
        Assert.Equal("b", WebSocketHandshake.Parse(ok.Replace("\r\n\r\n", "\r\nAuthorization: Bearer b\r\n\r\n")).Token);
        Assert.Contains("Sec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=\r\n", Encoding.ASCII.GetString(WebSocketHandshake.Accept(r.Key!)));

        Assert.Equal(400, WebSocketHandshake.Parse("POST / HTTP/1.1\r\n\r\n").FailureStatus);
        Assert.Equal(400, WebSocketHandshake.Parse(ok.Replace("Upgrade: websocket", "Upgrade: h2c")).FailureStatus);
        // An unsupported version has its own status, 426; the other malformed requests get 400.
        Assert.Equal(426, WebSocketHandshake.Parse(ok.Replace("Version: 13", "Version: 8")).FailureStatus);
        Assert.Equal(400, WebSocketHandshake.Parse(ok.Replace("dGhlIHNhbXBsZSBub25jZQ==", "short")).FailureStatus);
        Assert.StartsWith("HTTP/1.1 426 Upgrade Required\r\n", Encoding.ASCII.GetString(WebSocketHandshake.Refuse(426, "x")));
    }
}
