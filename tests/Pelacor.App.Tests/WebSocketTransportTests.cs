/*
 * Checks the program's WebSocket channel: who is let in, which host receives the start-up
 * callbacks, and how bad messages are answered. Each test starts its own DollServer and gives each
 * host connection a Recorder that gathers what that host hears. The server keeps one host at a
 * time, so a test that wants another one served first waits for the log to say that the previous
 * one is gone. A refusal arrives as a close status and reason after the upgrade, which is why
 * tests connect normally and then wait for IsDisconnected.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using Pelacor.HostClient;

namespace Pelacor.App.Tests;

/// <summary>The real program serving the loopback WebSocket channel.</summary>
public sealed class WebSocketTransportTests
{
    private const string Token = "s3cret-t0ken-for-tests";

    /// <summary>
    /// The readiness callbacks must be kept until a host is there to hear them, and then come
    /// before any reply.
    /// </summary>
    [Fact]
    public async Task StartUpCallbacksWaitForTheFirstHost_ThenMessagesRoundTrip()
    {
        using var server = new DollServer(Token);
        var heard = new Recorder();
        await using var host = await server.ConnectAsync(heard);
        await host.SendAsync("Echo", "Echo", "hi|你好");
        await host.SendAsync("Echo", "Callback", "setPositionLocked|true");
        await host.SendAsync("Echo", "Callback", "OnTouchResponseComplete");
        heard.WaitForCallbacks(5);

        var all = heard.Callbacks;
        Assert.Equal("OnUnityReady", all[0].Method);
        var c = all.Skip(1).ToArray();
        Assert.Equal(["OnEchoReady", "OnEcho", "setPositionLocked", "OnTouchResponseComplete"], c.Select(x => x.Method));
        Assert.Equal("hi|你好", c[1].Text);
        Assert.Equal((CallbackTarget.Activity, (bool?)true), (c[2].Target, c[2].Flag));
        Assert.Empty(c[3].Args);
        Assert.Empty(heard.Errors);
    }

    [Fact]
    public async Task MissingOrWrongTokenIsRefused_AndLoggedWithoutTheToken()
    {
        using var server = new DollServer(Token);
        const string wrong = "not-the-token-123";

        var wrongHeard = new Recorder();
        await using (var intruder = await server.ConnectAsync(wrongHeard, token: wrong))
        {
            wrongHeard.WaitUntil(_ => intruder.IsDisconnected, "the wrong token to be refused");
            Assert.Equal("wrong token", intruder.DisconnectReason);
            Assert.Equal(WebSocketCloseStatus.PolicyViolation, intruder.CloseStatus);
            // A refused peer must hear nothing, not even that the program is ready.
            Assert.Empty(wrongHeard.Callbacks);
        }

        var noneHeard = new Recorder();
        var anonymous = await DollServer.Connect(server.Uri, token: null, noneHeard);
        await using (anonymous)
        {
            noneHeard.WaitUntil(_ => anonymous.IsDisconnected, "the missing token to be refused");
            Assert.Equal("missing token", anonymous.DisconnectReason);
        }

        // The wrong token was refused before this connection was made, so waiting for the later
        // log line is enough for both.
        server.WaitForLog("refused: missing token");
        Assert.Contains("refused: wrong token", server.Log);
        Assert.DoesNotContain(wrong, server.Log);
        Assert.DoesNotContain(Token, server.Log);

        // Refused connections took nothing: the real host still gets the start-up callback.
        var heard = new Recorder();
        await using var host = await server.ConnectAsync(heard);
        heard.WaitForCallbacks(2);
        Assert.Equal(["OnUnityReady", "OnEchoReady"], heard.Callbacks.Take(2).Select(c => c.Method));

        // The token may also come in the address, for clients that cannot set headers.
        await host.CloseAsync();
        // The place must be free before the next connection, or that one would be refused because
        // another host is connected.
        server.WaitForLog("disconnected");
        var viaQuery = new Recorder();
        // Escaping keeps a token with characters such as & or + whole in the query. The token
        // argument is null, so only the address can let this host in.
        await using var second = await DollServer.Connect(new Uri(server.Uri, "?token=" + Uri.EscapeDataString(Token)), null, viaQuery);
        await second.SendAsync("Echo", "Echo", "query");
        viaQuery.WaitUntil(r => r.Callbacks.Any(c => c.Text == "query"), "an echo over the address token");
    }

    [Fact]
    public async Task ASecondHostIsRefusedWhileOneIsConnected_AndMayComeOnceTheFirstLeaves()
    {
        using var server = new DollServer(Token);
        var firstHeard = new Recorder();
        // Not an await using: the first host is disposed half-way through the test to free its
        // place.
        var first = await server.ConnectAsync(firstHeard);
        firstHeard.WaitForCallbacks(1);

        var secondHeard = new Recorder();
        await using (var second = await server.ConnectAsync(secondHeard))
        {
            secondHeard.WaitUntil(_ => second.IsDisconnected, "the second host to be refused");
            Assert.Contains("another host is connected", second.DisconnectReason);
            // 1013 (try again later) has no name in WebSocketCloseStatus, hence the cast. It
            // differs from the PolicyViolation of a bad token, so a host can tell that a retry may
            // work.
            Assert.Equal((WebSocketCloseStatus)1013, second.CloseStatus);
        }
        Assert.Contains("refused: another host is connected", server.Log);

        await first.SendAsync("Echo", "Echo", "still here");
        firstHeard.WaitUntil(r => r.Callbacks.Any(c => c.Text == "still here"), "the first host to be served");
        await first.DisposeAsync();
        // Without this wait the third host could arrive while the first still holds the place, and
        // be refused.
        server.WaitForLog("disconnected after");

        var thirdHeard = new Recorder();
        await using var third = await server.ConnectAsync(thirdHeard);
        await third.SendAsync("Echo", "Echo", "third");
        thirdHeard.WaitUntil(r => r.Callbacks.Any(c => c.Text == "third"), "the next host to be served");
        // The first host already took the readiness callbacks: they are delivered once per program
        // run, not once per host.
        Assert.DoesNotContain(thirdHeard.Callbacks, c => c.Method is "OnEchoReady" or "OnUnityReady");
    }

    [Fact]
    public async Task BadMessagesGetOneErrorEach_AndTheHostStaysConnected()
    {
        using var server = new DollServer(Token);
        var heard = new Recorder();
        await using var host = await server.ConnectAsync(heard);
        heard.WaitForCallbacks(1);

        await host.SendRawAsync("not json"u8.ToArray());                                       // 1
        await host.SendRawAsync("""{"target":"Echo","arg":""}"""u8.ToArray());                // 2
        // The payload would be valid as text; only the binary message type makes it an error.
        await host.SendBinaryAsync("""{"target":"Echo","method":"Echo","arg":"x"}"""u8.ToArray()); // 3
        // 16,777,217 spaces, one byte past the limit: the size must be what is reported, though
        // blank text is not valid JSON either.
        var overLong = new byte[16 * 1024 * 1024 + 1];
        overLong.AsSpan().Fill((byte)' ');
        await host.SendRawAsync(overLong);                                                     // 4
        await host.SendAsync("Nobody", "Echo", "");                                            // 5
        await host.SendAsync("Echo", "Echo", "after");                                         // 6
        heard.WaitUntil(r => r.Errors.Count >= 4 && r.Callbacks.Any(c => c.Text == "after"), "four errors and the echo");

        // Sorted by message number, so the check does not depend on the order in which the errors
        // arrive.
        var errors = heard.Errors.OrderBy(e => e.Line).ToArray();
        Assert.Equal([1L, 2, 3, 4, 5], errors.Select(e => e.Line));
        Assert.Contains("not valid JSON", errors[0].Message);
        Assert.Contains("missing field \"method\"", errors[1].Message);
        Assert.Contains("binary", errors[2].Message);
        Assert.Contains("longer than 16777216 bytes", errors[3].Message);
        Assert.Contains("no active object named \"Nobody\"", errors[4].Message);
        Assert.False(host.IsDisconnected);
    }

    [Fact]
    public async Task TextThatIsNotUtf8ClosesThatConnectionAsTheProtocolRequires_AndTheServerGoesOn()
    {
        using var server = new DollServer(Token);
        var heard = new Recorder();
        var host = await server.ConnectAsync(heard);
        await using (host)
        {
            heard.WaitForCallbacks(1);
            // 0xFF cannot occur in UTF-8. Over stdio such bytes give a "not valid JSON" error and
            // the reading goes on; here the protocol calls for closing with status 1007,
            // InvalidPayloadData.
            await host.SendRawAsync(new byte[] { (byte)'"', 0xFF, (byte)'"' });
            heard.WaitUntil(_ => host.IsDisconnected, "the connection to close");
            Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, host.CloseStatus);
        }
        server.WaitForLog("disconnected after");

        var again = new Recorder();
        await using var next = await server.ConnectAsync(again);
        await next.SendAsync("Echo", "Echo", "fine");
        again.WaitUntil(r => r.Callbacks.Any(c => c.Text == "fine"), "the next host to be served");
    }

    [Fact]
    public async Task OnlyWebSocketUpgradesAreServed()
    {
        using var server = new DollServer(Token);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync("GET / HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
        // ReadToEndAsync returns only once the server closes the connection, so a server that left
        // it open would run into the time limit.
        var reply = await new StreamReader(stream).ReadToEndAsync().WaitAsync(DollRun.Patience);
        Assert.StartsWith("HTTP/1.1 400", reply);
        Assert.Contains("WebSocket only", reply);
        Assert.False(server.HasExited);
    }
}
