/*
 * Floods the running program with 100,000 messages and checks that none is lost, reordered or kept
 * in memory. Stdio and WebSocket each start the program and hand Run a delegate that does the
 * sending, so both transports meet the same checks. Run warms the program up, takes a baseline
 * with Stats, builds the flood together with its expected echoes and error line numbers, sends it,
 * waits, and compares with a second Stats call. Error line numbers count from the first message
 * sent, so an extra message before the flood would shift them all.
 */
using Pelacor.HostClient;
using Xunit.Abstractions;

namespace Pelacor.App.Tests;

/// <summary>
/// 100,000 messages through each transport, one in ten malformed: nothing crashes, every valid
/// message is answered in order, every bad one gets its error, and the managed heap is back where
/// it was when the flood is over.
/// </summary>
[Collection("soak")]
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int Total = 100_000;
    private const int Warmup = 5_000;
    /// <summary>
    /// Half the size of one over-long message (16 MiB), so a program that kept hold of even one of
    /// those buffers would fail the heap check.
    /// </summary>
    private const long HeapSlackBytes = 8L * 1024 * 1024;

    [Fact]
    public async Task Stdio()
    {
        var heard = new Recorder();
        await using var doll = DollRun.StartStdio(heard);
        await Run(heard, doll, webSocket: false, async lines =>
        {
            // Slicing does not change the order: each line is awaited before the next, so the list
            // index still fixes the line number.
            const int batch = 1000;
            for (int i = 0; i < lines.Count; i += batch)
                foreach (var l in lines.Skip(i).Take(batch)) await doll.SendRawAsync(l);
        });
        await doll.CloseInputAsync();
        Assert.Equal(0, await doll.WaitForExitAsync(DollRun.Patience));
    }

    [Fact]
    public async Task WebSocket()
    {
        using var server = new DollServer("soak-token");
        var heard = new Recorder();
        await using var host = await server.ConnectAsync(heard);
        await Run(heard, host, webSocket: true, async lines =>
        {
            foreach (var l in lines) await host.SendRawAsync(l);
        });
        Assert.False(server.HasExited);
    }

    private async Task Run(Recorder heard, DollClient doll, bool webSocket, Func<IReadOnlyList<byte[]>, Task> send)
    {
        heard.WaitForCallbacks(1);
        // One-time allocations fall before the baseline, and the "w" prefix keeps these echoes out
        // of the later count of "s" echoes.
        for (int i = 0; i < Warmup; i++) await doll.SendAsync("Echo", "Echo", "w" + i);
        var before = await Stats(doll);

        var lines = new List<byte[]>(Total);
        var expectedEchoes = new List<string>(Total);
        var expectedErrorLines = new List<long>();
        long first = Warmup + 2; // warm-up echoes and the stats request come first
        for (int i = 0; i < Total; i++)
        {
            byte[]? bad = (i % 10 == 9) ? Malformed(i / 10, webSocket) : null;
            // Neither index ends in 9, so these two come on top of the 10,000 malformed messages:
            // 10,002 errors and 89,998 echoes are expected.
            if (i is 33_333 or 66_666) bad = OverLong();
            if (bad is null)
            {
                lines.Add(HostWire.FormatMessage("Echo", "Echo", "s" + i));
                expectedEchoes.Add("s" + i);
            }
            else
            {
                lines.Add(bad);
                expectedErrorLines.Add(first + i);
            }
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        await send(lines);
        heard.WaitUntil(r => r.ErrorCount >= expectedErrorLines.Count && r.CallbackCount >= 1 + Warmup + 1 + expectedEchoes.Count,
            "every echo and every error");
        var seconds = clock.Elapsed.TotalSeconds;
        var after = await Stats(doll);

        var echoes = heard.Callbacks.Where(c => c.Method == "OnEcho" && c.Text!.StartsWith('s')).Select(c => c.Text!).ToList();
        Assert.Equal(expectedEchoes.Count, echoes.Count);
        Assert.True(expectedEchoes.SequenceEqual(echoes), "echoes arrived out of order or changed");
        Assert.Equal(expectedErrorLines, heard.Errors.Select(e => e.Line).Order());
        Assert.Empty(heard.Unreadable);
        // Only echoed messages may raise the total: neither a bad line nor the second Stats call
        // counts.
        Assert.Equal(before.Messages + expectedEchoes.Count, after.Messages);
        output.WriteLine($"{Total} messages in {seconds:0.00} s; managed heap {before.Heap / 1024} KiB before, {after.Heap / 1024} KiB after");
        Assert.True(after.Heap < before.Heap + HeapSlackBytes, $"heap grew from {before.Heap} to {after.Heap} bytes");
    }

    private static async Task<(long Messages, long Heap)> Stats(DollClient doll)
    {
        // The wait is set up before the request goes out, so a quick reply cannot slip past it.
        var wait = doll.WaitForCallbackAsync("OnEchoStats", DollRun.Patience);
        await doll.SendAsync("Echo", "Stats", "");
        var fields = (await wait).Text!.Split('|');
        return (long.Parse(fields[0]), long.Parse(fields[1]));
    }

    // A WebSocket text message must be valid UTF-8 by the protocol itself (breaking that closes the
    // connection, see the transport tests), so that kind is only sent over stdio.
    private static byte[] Malformed(int k, bool webSocket) => (k % 6) switch
    {
        0 => "{not json"u8.ToArray(),
        1 => """{"target":"Echo","method":"Echo"}"""u8.ToArray(),
        2 => """{"target":"Echo","method":"Echo","arg":false}"""u8.ToArray(),
        3 => """{"target":"Ghost","method":"Echo","arg":"x"}"""u8.ToArray(),
        4 => "[]"u8.ToArray(),
        _ when webSocket => "   "u8.ToArray(),
        _ => [.. "{\"target\":\"Echo\",\"method\":\"Echo\",\"arg\":\""u8, 0xC3, 0x28, .. "\"}"u8],
    };

    private static byte[] OverLong()
    {
        var b = new byte[16 * 1024 * 1024 + 10];
        b.AsSpan().Fill((byte)'a');
        return b;
    }
}
