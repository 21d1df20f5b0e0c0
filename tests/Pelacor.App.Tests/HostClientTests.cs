/*
 * Runs the client library against a real doll program, over stdio with DollProcessClient and over
 * WebSocket with DollWebSocketClient. Handlers are attached before the client starts or connects,
 * so they hear the start-up callbacks too. They run outside the test's own flow, so shared lists
 * and counters are guarded and the tests wait through a Recorder. Closing the input is the orderly
 * end of a stdio connection: the doll exits, the callback stream finishes, and later waits and
 * sends fail.
 */
using Pelacor.HostClient;

namespace Pelacor.App.Tests;

/// <summary>The host client as a library: guarded handlers, the callback stream, a lost connection.</summary>
public sealed class HostClientTests
{
    private const string Token = "client-t0ken";

    [Fact]
    public async Task A_throwing_handler_is_reported_and_the_stdio_connection_goes_on_to_its_end()
    {
        var heard = new Recorder();
        var failures = new List<HandlerErrorEventArgs>();
        await using var doll = new DollProcessClient(new DollProcessOptions
        {
            ProgramPath = DollRun.ProgramPath,
            Arguments = ["--headless", "--test-receiver"],
        });
        doll.CallbackReceived += (_, _) => throw new InvalidOperationException("host bug");
        doll.Disconnected += (_, _) => throw new InvalidOperationException("host bug on the way out");
        // The lock is needed because the client raises this event while it is receiving, and the
        // test reads the list from its own flow.
        doll.HandlerError += (_, e) => { lock (failures) failures.Add(e); };
        // An error handler that throws must neither stop the client nor be reported as a failure
        // of its own, which would feed errors back into the same event.
        doll.HandlerError += (_, _) => throw new InvalidOperationException("the error handler fails too");
        heard.Attach(doll); // subscribed after the thrower: it still hears everything
        await doll.StartAsync();

        await doll.SendAsync("Echo", "Echo", "still here");
        heard.WaitUntil(r => r.Callbacks.Any(c => c.Method == "OnEcho" && c.Text == "still here"), "the echo after failing handlers");
        await doll.CloseInputAsync();
        heard.WaitUntil(_ => doll.IsDisconnected, "the disconnection");
        Assert.Equal(0, await doll.WaitForExitAsync(DollRun.Patience));

        lock (failures)
        {
            // The thrower fails once for each callback the recorder hears: after OnUnityReady,
            // OnEchoReady and OnEcho both numbers are 3.
            Assert.Equal(heard.CallbackCount, failures.Count(f => f.EventName == nameof(DollClient.CallbackReceived)));
            Assert.Single(failures, f => f.EventName == nameof(DollClient.Disconnected));
            // The message of the failing error handler starts differently, so this fails if that
            // exception was reported too.
            Assert.All(failures, f => Assert.StartsWith("host bug", f.Exception.Message));
        }
    }

    [Fact]
    public async Task A_throwing_handler_does_not_end_the_WebSocket_receive_loop()
    {
        using var server = new DollServer(Token);
        var heard = new Recorder();
        var client = new DollWebSocketClient(server.Uri, Token);
        int reported = 0;
        client.CallbackReceived += (_, _) => throw new InvalidOperationException("host bug");
        // Counted with Interlocked because the event comes from the receive loop while the test
        // reads the number.
        client.HandlerError += (_, _) => Interlocked.Increment(ref reported);
        heard.Attach(client);
        // The block ends the client before the server, which is disposed at the end of the method.
        await using (client)
        {
            await client.ConnectAsync();
            await client.SendAsync("Echo", "Echo", "one");
            await client.SendAsync("Echo", "Echo", "two");
            heard.WaitUntil(r => r.Callbacks.Any(c => c.Text == "two"), "both echoes");
            // Three reports mean that the loop went on receiving after handlers had thrown.
            Assert.True(Volatile.Read(ref reported) >= 3); // readiness, echo ready, the echoes
            await client.CloseAsync();
            Assert.True(client.IsDisconnected);
        }
    }

    [Fact]
    public async Task The_callback_stream_holds_what_the_doll_said_at_start_up_and_ends_with_the_connection()
    {
        await using var doll = new DollProcessClient(new DollProcessOptions
        {
            ProgramPath = DollRun.ProgramPath,
            Arguments = ["--headless", "--test-receiver"],
        });
        var heard = new Recorder();
        heard.Attach(doll);
        await doll.StartAsync();
        // By now the recorder has heard the start-up callbacks as events, though nobody has read
        // the stream. They must have been kept for the reader below.
        heard.WaitUntil(r => r.Callbacks.Any(c => c.Method == "OnEchoReady"), "start-up callbacks");
        await doll.SendAsync("Echo", "Echo", "later");

        // The reading starts only now, well after start-up.
        var read = new List<string>();
        using var patience = new CancellationTokenSource(DollRun.Patience);
        await foreach (var c in doll.ReadCallbacksAsync(patience.Token))
        {
            read.Add(c.Method + ":" + c.Text);
            // Closing the input here is what ends the loop: the doll exits and the stream
            // completes. Otherwise the reading would go on until the token cancels it with an
            // exception.
            if (c.Method == "OnEcho") await doll.CloseInputAsync(patience.Token);
        }
        Assert.Equal(["OnUnityReady:", "OnEchoReady:", "OnEcho:later"], read);
        Assert.True(doll.IsDisconnected);
    }

    [Fact]
    public async Task A_lost_connection_fails_waits_and_sends_with_DollDisconnectedException()
    {
        var heard = new Recorder();
        await using var doll = DollRun.StartStdio(heard);
        heard.WaitForCallbacks(2);
        // No callback has this name, so the wait can end only by the lost connection or by running
        // out of patience.
        var pending = doll.WaitForCallbackAsync("NeverSent", DollRun.Patience);

        await doll.CloseInputAsync();
        var lost = await Assert.ThrowsAsync<DollDisconnectedException>(() => pending);
        Assert.Equal("the doll exited with code 0", lost.Reason);
        Assert.Equal(lost.Reason, doll.DisconnectReason);

        // A wait begun after the loss must fail in the same way, and not sit out its patience.
        await Assert.ThrowsAsync<DollDisconnectedException>(() => doll.WaitForCallbackAsync("NeverSent", DollRun.Patience));
        await Assert.ThrowsAsync<DollDisconnectedException>(() => doll.SendAsync("Echo", "Echo", "too late"));
    }

    [Fact]
    public async Task A_client_sends_only_between_its_start_and_its_end()
    {
        await using var doll = new DollProcessClient(new DollProcessOptions { ProgramPath = DollRun.ProgramPath, Arguments = ["--headless"] });
        // ThrowsAsync accepts only this exact exception type, so sending too early is told apart
        // from sending after a lost connection.
        await Assert.ThrowsAsync<InvalidOperationException>(() => doll.SendAsync("Echo", "Echo", "early"));
        await doll.StartAsync();
        // A client that is already started refuses a second start.
        await Assert.ThrowsAsync<InvalidOperationException>(() => doll.StartAsync());
    }
}
