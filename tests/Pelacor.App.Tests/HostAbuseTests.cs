/*
 * Runs the doll as a separate program and misuses its WebSocket and stdio channels from outside.
 * DollServer and DollRun start the program, RawPeer opens bare connections that leave out what a
 * proper client does, and Recorder collects callbacks and log lines as they arrive. A test
 * typically misbehaves, waits for the log line or callback that shows the doll's reaction, and
 * then exchanges an echo to show that it still serves. DollRun.Patience only keeps a failed test
 * from hanging, while AtOnce is a limit the doll is held to. Tests that make pipes and links do so
 * in a temporary directory of their own, deleted at the end.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Pelacor.App.Hosting;
using Pelacor.HostClient;
using Pelacor.Testing;
using Xunit.Abstractions;

namespace Pelacor.App.Tests;

/// <summary>
/// What hostile or careless hosts do to the channels: take the port, open and never finish,
/// stop answering, stop reading, flood, end their input early. The doll stays up, answers every
/// request and keeps its memory.
/// </summary>
[Collection("soak")]
public sealed class HostAbuseTests(ITestOutputHelper output)
{
    private const string Token = "abuse-test-token";
    /// <summary>
    /// Compared with the highest resident size seen in the doll's process, not in the test's own.
    /// </summary>
    private const long RssLimitBytes = 300L * 1024 * 1024;
    private static readonly TimeSpan AtOnce = TimeSpan.FromSeconds(1);

    [Fact]
    public void A_taken_loopback_port_ends_the_start_with_exit_2_naming_the_address()
    {
        // Port 0 lets the system choose a free port. The listener stays open until the test ends,
        // so the doll, told to use the same port, cannot bind it.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;

        var (code, _, err) = DollRun.RunToEnd(["--headless", "--host", "ws", "--port", port.ToString()],
            new Dictionary<string, string> { ["PELACOR_HOST_TOKEN"] = Token });

        Assert.Equal(2, code);
        Assert.Contains($"Cannot listen on 127.0.0.1:{port}", err);
    }

    [Fact]
    public async Task Fifty_half_open_handshakes_do_not_keep_the_host_out()
    {
        using var server = new DollServer(Token);
        var squatters = new List<RawPeer>();
        try
        {
            // The peers are kept in a list and stay open until the finally block, so the doll has
            // to deal with them itself.
            for (int i = 0; i < 50; i++) squatters.Add(await RawPeer.HalfOpenAsync(server.Port));
            // The doll accepts connections in its own time. This line proves that it has reached
            // its limit of unfinished handshakes before the real host tries to connect.
            server.WaitForLog("closing the oldest");

            var heard = new Recorder();
            // The clock covers both the connection and the first callback, so a host that is
            // accepted but then left waiting also fails.
            var clock = Stopwatch.StartNew();
            await using var host = await server.ConnectAsync(heard);
            await host.WaitForCallbackAsync("OnUnityReady", DollRun.Patience);
            output.WriteLine($"connected and heard in {clock.Elapsed.TotalMilliseconds:0} ms with 50 half-open peers");
            Assert.True(clock.Elapsed < AtOnce, $"the host took {clock.Elapsed.TotalSeconds:0.00} s to connect");
        }
        finally { foreach (var s in squatters) s.Dispose(); }
    }

    [Fact]
    public async Task A_handshake_left_unfinished_is_closed_after_its_deadline()
    {
        using var server = new DollServer(Token);
        using var peer = await RawPeer.HalfOpenAsync(server.Port);
        // A read of 0 bytes means that the other side closed the stream. WaitAsync bounds the
        // wait, so a doll that never hangs up gives a timeout instead of a test that never ends.
        var read = await peer.Stream.ReadAsync(new byte[16]).AsTask().WaitAsync(DollRun.Patience);
        Assert.Equal(0, read); // closed by the doll
        server.WaitForLog("not opened within 3 s");
    }

    [Fact]
    public async Task A_host_that_stops_answering_pings_is_dropped_and_the_slot_frees()
    {
        // The short keep-alive makes the doll give up on the silent peer soon, which keeps the
        // test quick.
        using var server = new DollServer(Token, "--test-keepalive", "0.5");
        // This peer completes its handshake, but the test never reads from it or answers a ping.
        using var silent = await RawPeer.OpenAsync(server.Port, Token);
        // Waiting first for the connection shows that the peer really held the slot it is then
        // thrown out of.
        server.WaitForLog("host connected from");
        server.WaitForLog("disconnected after");

        var heard = new Recorder();
        await using var host = await server.ConnectAsync(heard);
        // Being connected is not enough: the echo has to come back, which shows that the new host
        // is served in the old one's place.
        await host.SendAsync("Echo", "Echo", "after the silent one");
        heard.WaitUntil(r => r.Callbacks.Any(c => c.Text == "after the silent one"), "the next host to be served");
    }

    [Fact]
    public async Task A_websocket_host_that_does_not_read_its_callbacks_is_disconnected_with_a_reason()
    {
        using var server = new DollServer(Token);
        using var flooder = await RawPeer.OpenAsync(server.Port, Token);
        // The text alone is 1 << 20 characters, one mebibyte. At most 200 go out, so the loop
        // below ends even if the doll never objects, and the wait for the log line then fails the
        // test.
        var big = HostWire.FormatMessage("Echo", "Echo", new string('e', 1 << 20));
        try
        {
            // Each echo comes back as large as it went; nobody reads them.
            for (int i = 0; i < 200 && !server.Log.Contains("did not read its callbacks"); i++) await flooder.SendTextAsync(big);
        }
        catch (IOException) { } // the doll hung up while we were writing
        // Reached either because the line was seen or because a write failed. In the second case
        // the line may still be on its way, so it is waited for.
        server.WaitForLog("did not read its callbacks");
        server.WaitForLog("disconnected after");

        var heard = new Recorder();
        await using var host = await server.ConnectAsync(heard);
        await host.SendAsync("Echo", "Echo", "next");
        heard.WaitUntil(r => r.Callbacks.Any(c => c.Text == "next"), "the next host to be served");
        // The slow host must be cut off with a reason; going on with some of its callbacks dropped
        // would leave this log line behind.
        Assert.Equal(0, server.CountInLog("dropped so far"));
    }

    [Fact]
    public async Task A_stdio_host_that_does_not_read_holds_its_own_input_back_and_loses_nothing()
    {
        // Started by hand, because a DollClient would read the output by itself and this test
        // needs it left unread.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[DollRun.ProgramPath, "--headless", "--test-receiver", "--host", "stdio"]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var log = new Recorder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) log.AddLog(e.Data); };
        // The error stream is read from the start. It carries the line the test waits for, and a
        // full error pipe could block the doll for the wrong reason.
        p.BeginErrorReadLine();
        try
        {
            const int count = 120; // 120 MiB of echoes, more than the soft budget and the pipe together
            var line = HostWire.FormatMessage("Echo", "Echo", new string('s', 1 << 20));
            // Writes on a task of its own because the writing is meant to stall: with the input
            // paused the pipe fills up, and the writes finish only once the output is read.
            // Awaited here, it would never get that far.
            var writer = Task.Run(async () =>
            {
                for (int i = 0; i < count; i++)
                {
                    await p.StandardInput.BaseStream.WriteAsync(line);
                    // FormatMessage leaves out the line end, which stdio needs to tell one message
                    // from the next.
                    await p.StandardInput.BaseStream.WriteAsync("\n"u8.ToArray());
                }
                await p.StandardInput.BaseStream.FlushAsync();
                // Ends the doll's input. Without it the program would not exit, and the reading
                // loop below would wait for more output.
                p.StandardInput.Close();
            });
            log.WaitUntil(r => r.Log.Contains("input paused"), "the reader to hold the host back");
            // The writer still has lines to send, so the pause is felt on the host's side of the
            // pipe too.
            Assert.False(writer.IsCompleted);

            // Now read: every echo arrives, none was dropped, and the end of input ends the program.
            int echoes = 0;
            // The search below includes both quotation marks, so "OnEchoReady" is not counted as
            // an echo and the total can equal the number sent.
            var reader = new HostLineReader(p.StandardOutput.BaseStream);
            while (reader.ReadLine(out var text, out _)) if (text.IndexOf("\"OnEcho\""u8) >= 0) echoes++;
            // The writer can finish now that the output has been read; awaiting it also brings out
            // an exception it may have met.
            await writer.WaitAsync(DollRun.Patience);
            Assert.True(p.WaitForExit(DollRun.Patience));
            Assert.Equal(count, echoes);
            Assert.Equal(0, p.ExitCode);
            Assert.DoesNotContain("dropped", log.Log);
        }
        finally { if (!p.HasExited) p.Kill(true); }
    }

    [Theory]
    [InlineData("stdio")]
    [InlineData("ws")]
    public async Task A_flood_of_one_mebibyte_messages_keeps_the_resident_memory_bounded(string channel)
    {
        const double seconds = 5; // bench: host-flood runs it for longer
        var heard = new Recorder();
        // Null for stdio, where the client starts the program itself; a using declaration accepts
        // null.
        using var server = channel == "ws" ? new DollServer(Token) : null;
        DollClient doll = server is null ? DollRun.StartStdio(heard) : await server.ConnectAsync(heard);
        // Declared after the server, so the client is disposed first and the server's process is
        // still there while it closes.
        await using var _ = doll;
        // With WebSocket the process belongs to the server object, with stdio to the client.
        int pid = server?.ProcessId ?? ((DollProcessClient)doll).ProcessId;
        // Waits for both start-up callbacks, readiness and the echo receiver's, so the flood meets
        // a running doll.
        heard.WaitForCallbacks(2);

        // Speech, a megabyte of base64 each: the doll takes longer to play it than the host to send it.
        var big = HostWire.FormatMessage("MessageManager", "ReceiveAudio", Convert.ToBase64String(new byte[3 << 18]));
        // 3 << 18 is 786,432 bytes, and base64 makes four characters of three bytes: 1,048,576
        // characters, one mebibyte. That is why the number sent can be printed as MiB. Only the
        // sampler writes peak, and the test reads it after awaiting the sampler.
        long peak = 0, sent = 0;
        var clock = Stopwatch.StartNew();
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, ProcessMemory.ResidentBytes(pid));
                // The delay takes no cancellation token, so the loop ends by its condition within
                // about 100 ms and awaiting the sampler throws no cancellation.
                await Task.Delay(100);
            }
        });
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            await doll.SendRawAsync(big);
            sent++;
        }
        // Sent behind the whole flood on the same channel. Sampling goes on until the answer is
        // heard, so the time spent catching up is measured as well.
        await doll.SendAsync("Echo", "Echo", "still there");
        heard.WaitUntil(r => r.Callbacks.Any(c => c.Text == "still there"), "the doll to answer after the flood");
        await sampling.CancelAsync();
        await sampler;

        output.WriteLine($"{channel}: {sent} MiB in {clock.Elapsed.TotalSeconds:0.0} s, peak resident {peak / (1024 * 1024)} MiB");
        Assert.True(peak < RssLimitBytes, $"resident memory reached {peak / (1024 * 1024)} MiB");
        Assert.Empty(heard.Errors);
    }

    [Fact]
    public async Task The_end_of_input_right_after_a_load_still_reports_the_load_and_the_lip_sync()
    {
        var heard = new Recorder();
        await using var doll = DollRun.StartStdio(heard);
        await doll.SendAsync("MessageManager", "StartLipSync", "600");
        await doll.SendAsync("MessageManager", "LoadDoll", "builtin|Alice|Alice");
        // Nothing is awaited between the load request and this call, so the end of input can reach
        // the doll while the load is still running.
        await doll.CloseInputAsync();

        Assert.Equal(0, await doll.WaitForExitAsync(DollRun.Patience));
        // Writes each callback as its method, with a colon and the text if there is one:
        // "OnDollLoaded:SUCCESS|Alice", but plain "onUnityAudioPlaybackEnded". The counts below
        // rely on the plain form.
        var methods = heard.Callbacks.Select(c => c.Method + (c.Text is { Length: > 0 } t ? ":" + t : "")).ToArray();
        Assert.Contains("OnDollLoaded:SUCCESS|Alice", methods);
        // One start and one end: the lip sync must be neither cut off without its end nor reported
        // twice.
        Assert.Equal(1, methods.Count(m => m == "onUnityAudioPlaybackStarted"));
        Assert.Equal(1, methods.Count(m => m == "onUnityAudioPlaybackEnded"));
    }

    /// <summary>
    /// The second column says what the name links to; when empty, the name itself is a pipe. The
    /// linked pipe is called "hidden", so only the link has a model's extension.
    /// </summary>
    public static TheoryData<string, string> PipeUploads => new()
    {
        { "pipe.vrm", "" },
        { "pipe.fbx", "" },
        { "link.vrm", "pipe" },
        { "link.fbx", "pipe" },
        { "alias.vrm", "sphere" }, // a link to a good model loads
    };

    [Theory]
    [MemberData(nameof(PipeUploads))]
    public async Task Uploads_of_pipes_answer_at_once_and_links_to_models_load(string name, string linkTo)
    {
        var dir = Directory.CreateTempSubdirectory("pelacor-upload-").FullName;
        try
        {
            var path = Path.Combine(dir, name);
            if (linkTo == "pipe")
            {
                SpecialFiles.MakeFifo(Path.Combine(dir, "hidden"));
                File.CreateSymbolicLink(path, Path.Combine(dir, "hidden"));
            }
            else if (linkTo == "sphere") File.CreateSymbolicLink(path, FixturePaths.Get("models/vrm0/sphere.vrm"));
            else SpecialFiles.MakeFifo(path);

            var heard = new Recorder();
            await using var doll = DollRun.StartStdio(heard);
            // Start-up is over before the clock starts, so the times below measure the answer and
            // not the launch.
            heard.WaitForCallbacks(2);
            // The wait is set up before the request goes out, so even a very quick answer is
            // caught.
            var loaded = doll.WaitForCallbackAsync("OnDollLoaded", DollRun.Patience);
            var clock = Stopwatch.StartNew();
            await doll.SendAsync("MessageManager", "LoadDoll", $"upload|{path}|Up");
            var result = (await loaded).Text!;
            var answeredAfter = clock.Elapsed;
            // Opening a pipe that nobody writes to blocks the reader. This echo shows that the
            // doll has not been left stuck in such a call after answering.
            await doll.SendAsync("Echo", "Echo", "next");
            await doll.WaitForCallbackAsync(c => c.Text == "next", DollRun.Patience);
            var nextAfter = clock.Elapsed - answeredAfter;

            output.WriteLine($"{name}: {result} after {answeredAfter.TotalMilliseconds:0} ms, next answer {nextAfter.TotalMilliseconds:0} ms later");
            // The good model has no time limit for its load, which is real work; only the answer
            // after it must be quick.
            if (linkTo == "sphere") Assert.Equal("SUCCESS|Up", result);
            else
            {
                Assert.StartsWith("ERROR|", result);
                Assert.True(answeredAfter < AtOnce, $"{name}: the answer came after {answeredAfter.TotalSeconds:0.00} s");
            }
            Assert.True(nextAfter < AtOnce, $"{name}: the next answer came after {nextAfter.TotalSeconds:0.00} s");
            // One request gives one result, so no late second answer may have come by now.
            Assert.Single(heard.Callbacks, c => c.Method == "OnDollLoaded");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The names in braces are filled in by the test, because its directory does not exist until it
    /// runs.
    /// </summary>
    public static TheoryData<string, string, string, string> SilentRequests => new()
    {
        { "empty PCM", "MessageManager", "ReceiveAudio", "" },
        { "broken base64", "MessageManager", "ReceiveAudio", "*** not base64 ***" },
        { "one byte of PCM", "MessageManager", "ReceiveAudio", "fw==" },
        { "empty address", "LipSyncAudioReceiver", "ReceiveAudioUrl", "" },
        { "pipe as MP3", "LipSyncAudioReceiver", "ReceiveAudioUrl", "{pipe}" },
        { "link to a pipe as MP3", "LipSyncAudioReceiver", "ReceiveAudioUrl", "{link}" },
    };

    [Theory]
    [MemberData(nameof(SilentRequests))]
    public async Task Audio_that_cannot_play_ends_the_hosts_wait_at_once(string what, string target, string method, string arg)
    {
        var dir = Directory.CreateTempSubdirectory("pelacor-silent-").FullName;
        try
        {
            SpecialFiles.MakeFifo(Path.Combine(dir, "speech.mp3"));
            // The link has no extension, so its name does not show that it leads to a pipe called
            // speech.mp3.
            File.CreateSymbolicLink(Path.Combine(dir, "voice"), Path.Combine(dir, "speech.mp3"));
            // Rows without a placeholder pass through unchanged.
            arg = arg.Replace("{pipe}", Path.Combine(dir, "speech.mp3")).Replace("{link}", Path.Combine(dir, "voice"));

            var heard = new Recorder();
            await using var doll = DollRun.StartStdio(heard);
            heard.WaitForCallbacks(2);
            // Set up before sending, as the end may come back at once.
            var ended = doll.WaitForCallbackAsync("onUnityAudioPlaybackEnded", DollRun.Patience);
            var clock = Stopwatch.StartNew();
            await doll.SendAsync(target, method, arg);
            await ended;
            var endedAfter = clock.Elapsed;
            await doll.SendAsync("Echo", "Echo", "next");
            await doll.WaitForCallbackAsync(c => c.Text == "next", DollRun.Patience);
            var nextAfter = clock.Elapsed - endedAfter;

            output.WriteLine($"{what}: ended after {endedAfter.TotalMilliseconds:0} ms, next answer {nextAfter.TotalMilliseconds:0} ms later");
            Assert.True(endedAfter < AtOnce, $"{what}: the end came after {endedAfter.TotalSeconds:0.00} s");
            Assert.True(nextAfter < AtOnce, $"{what}: the next answer came after {nextAfter.TotalSeconds:0.00} s");
            // The host hears an end without a start: its wait is over, but it is never told that
            // something was played.
            Assert.DoesNotContain(heard.Callbacks, c => c.Method == "onUnityAudioPlaybackStarted");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

}
