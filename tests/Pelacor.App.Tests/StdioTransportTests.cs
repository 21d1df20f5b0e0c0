/*
 * Runs the program as a child process and checks what a host gets from it: callbacks and errors on
 * standard output, logs on standard error, and the exit code. Three tests start it with
 * DollRun.StartStdio, send lines, and wait on a Recorder because replies arrive asynchronously.
 * The command-line test uses DollRun.RunToEnd instead and looks at the whole output of a finished
 * run. An error carries the number of its input line, counted from 1, which ties it to the line
 * that caused it.
 */
using Pelacor.HostClient;

namespace Pelacor.App.Tests;

/// <summary>The real program over standard input and output, as a host in another process sees it.</summary>
public sealed class StdioTransportTests
{
    /// <summary>
    /// The Callback method turns its text into a callback: the name runs up to the first bar and
    /// the rest is one argument. "OnDollLoaded|SUCCESS|Alice" arrives with the single text
    /// "SUCCESS|Alice", "setPositionLocked|true" with a Boolean, and a name without a bar with no
    /// argument at all.
    /// </summary>
    [Fact]
    public async Task StartUpCallbackComesFirstAndOnce_AndCallbacksKeepTheirArgumentTypes()
    {
        var heard = new Recorder();
        await using var doll = DollRun.StartStdio(heard);
        await doll.SendAsync("Echo", "Echo", "hello|你好 \"quoted\"\n");
        await doll.SendAsync("Echo", "Callback", "OnDollLoaded|SUCCESS|Alice");
        await doll.SendAsync("Echo", "Callback", "setPositionLocked|true");
        await doll.SendAsync("Echo", "Callback", "OnTouchResponseComplete");
        await doll.SendAsync("Echo", "Callback", "OnPositionLockChanged|false");
        await doll.SendAsync("Echo", "Callback", "onUnityAudioPlaybackEnded");
        // Two start-up callbacks plus one for each of the six messages.
        heard.WaitForCallbacks(8);

        // The message manager's readiness comes first, then the echo receiver's own.
        var all = heard.Callbacks;
        Assert.Equal(new HostCallback(CallbackTarget.Bridge, "OnUnityReady", [""]).ToString(), all[0].ToString());
        Assert.Single(all, x => x.Method == "OnUnityReady");
        var c = all.Skip(1).ToArray();
        Assert.Equal(["OnEchoReady", "OnEcho", "OnDollLoaded", "setPositionLocked", "OnTouchResponseComplete", "OnPositionLockChanged", "onUnityAudioPlaybackEnded"],
            c.Select(x => x.Method));
        Assert.Equal(new HostCallback(CallbackTarget.Bridge, "OnEchoReady", [""]).ToString(), c[0].ToString());
        Assert.Equal("hello|你好 \"quoted\"\n", c[1].Text);
        Assert.Equal((CallbackTarget.Bridge, "SUCCESS|Alice"), (c[2].Target, c[2].Text));
        Assert.Equal(CallbackTarget.Activity, c[3].Target);
        Assert.Equal(true, Assert.Single(c[3].Args));
        // No argument is an empty list, unlike the start-up callbacks, which carry one empty text.
        Assert.Empty(c[4].Args);
        // Text shows a Boolean in .NET's spelling, so the lower-case false that was sent reads
        // "False" here.
        Assert.Equal((CallbackTarget.Activity, "False"), (c[5].Target, c[5].Text));
        Assert.Equal(CallbackTarget.Activity, c[6].Target);
        Assert.Empty(c[6].Args);
        Assert.Empty(heard.Errors);
        Assert.Empty(heard.Unreadable);
    }

    /// <summary>
    /// All the bad lines sit between two valid ones, so the "last" echo shows that none of them
    /// stopped the reading.
    /// </summary>
    [Fact]
    public async Task BadLinesGetOneErrorEach_AndTheProgramKeepsServing()
    {
        var heard = new Recorder();
        await using var doll = DollRun.StartStdio(heard);
        // One byte over the limit of 16,777,216, the shortest line that must be refused.
        var overLong = new byte[16 * 1024 * 1024 + 1];
        overLong.AsSpan().Fill((byte)'x');
        var lines = new (string Name, byte[] Bytes, string? Error)[]
        {
            ("valid", Encoding.UTF8.GetBytes("""{"target":"Echo","method":"Echo","arg":"first"}"""), null),
            ("not json", "this is not json"u8.ToArray(), "not valid JSON"),
            ("missing arg", """{"target":"Echo","method":"Echo"}"""u8.ToArray(), "missing field \"arg\""),
            ("missing all", "{}"u8.ToArray(), "missing fields"),
            ("arg not a text", """{"target":"Echo","method":"Echo","arg":5}"""u8.ToArray(), "must be a text"),
            ("empty", [], "empty line"),
            ("array", "[1,2]"u8.ToArray(), "expected a JSON object"),
            ("truncated", """{"target":"Echo","method":"""u8.ToArray(), "not valid JSON"),
            ("two values", """{"target":"Echo","method":"Echo","arg":"x"} {}"""u8.ToArray(), "not valid JSON"),
            ("bad utf-8", [.. "{\"target\":\"Echo\",\"method\":\"Echo\",\"arg\":\""u8, 0xFF, 0xFE, .. "\"}"u8], "not valid JSON"),
            ("too long", overLong, "longer than 16777216 bytes"),
            ("unknown object", """{"target":"Nobody","method":"Echo","arg":""}"""u8.ToArray(), "no active object named \"Nobody\""),
            ("unknown method", """{"target":"Echo","method":"Nope","arg":""}"""u8.ToArray(), "has no method \"Nope\""),
            ("method throws", """{"target":"Echo","method":"Throw","arg":"boom"}"""u8.ToArray(), "\"Throw\" on \"Echo\" failed"),
            ("valid", """{"target":"Echo","method":"Echo","arg":"last"}"""u8.ToArray(), null),
        };
        foreach (var l in lines) await doll.SendRawAsync(l.Bytes);
        heard.WaitUntil(r => r.Callbacks.Any(c => c.Text == "last"), "the last echo");
        int expectedErrors = lines.Count(l => l.Error is not null);
        heard.WaitUntil(r => r.Errors.Count >= expectedErrors, expectedErrors + " errors");

        Assert.Equal(["OnUnityReady", "OnEchoReady", "OnEcho", "OnEcho"], heard.Callbacks.Select(c => c.Method));
        Assert.Equal(["", "", "first", "last"], heard.Callbacks.Select(c => c.Text));
        var errors = heard.Errors;
        Assert.Equal(expectedErrors, errors.Count);
        for (int i = 0; i < lines.Length; i++)
        {
            // Valid lines need no check of their own: 13 errors in all, with one found for each of
            // the 13 bad lines, leaves none for them.
            if (lines[i].Error is not { } text) continue;
            var e = Assert.Single(errors, x => x.Line == i + 1);
            Assert.True(e.Message.Contains(text, StringComparison.Ordinal), $"{lines[i].Name}: \"{e.Message}\" lacks \"{text}\"");
        }
        Assert.Empty(heard.Unreadable);
        Assert.Null(doll.ExitCode);
        // Standard error is read on its own stream, so its line may trail the error report.
        heard.WaitUntil(r => r.Log.Contains("asked to fail: boom"), "the failure in the log");
    }

    [Fact]
    public async Task EndOfInputDeliversEverythingRead_ThenEndsCleanly_WithLogsOnStandardErrorOnly()
    {
        var heard = new Recorder();
        await using var doll = DollRun.StartStdio(heard);
        const int n = 5000;
        await doll.SendBatchAsync(Enumerable.Range(0, n).Select(i => ("Echo", "Echo", i.ToString())));
        // The last line has no line end: it still counts.
        await doll.SendRawAsync(Encoding.UTF8.GetBytes("""{"target":"Echo","method":"Echo","arg":"unterminated"}""").AsMemory(), default);
        // Closing the input is the only signal to stop; the lines already sent must still be
        // handled before the program exits.
        await doll.CloseInputAsync();

        Assert.Equal(0, await doll.WaitForExitAsync(DollRun.Patience));
        // The callbacks are read with no further wait, so this relies on the exit wait covering
        // the output written before the end.
        var echoes = heard.Callbacks.Where(c => c.Method == "OnEcho").Select(c => c.Text!).ToArray();
        Assert.Equal([.. Enumerable.Range(0, n).Select(i => i.ToString()), "unterminated"], echoes);
        Assert.Empty(heard.Unreadable);
        Assert.Empty(heard.Errors);
        heard.WaitUntil(r => r.Log.Contains("[Host] end of input after"), "the end-of-input log line");
    }

    [Fact]
    public void CommandLine_HelpBadOptionsAndRefusedSettings()
    {
        var help = DollRun.RunToEnd(["--help"]);
        Assert.Equal(0, help.Code);
        foreach (var option in new[] { "--model", "--mode", "--host", "--port", "--bind", "--token-file", "--headless", "--size", "--screenshot-after", "--log-level", "--log-file" })
            Assert.Contains(option, help.Out);
        // The switch for the test receiver stays out of the help, though the last run below uses
        // it.
        Assert.DoesNotContain("--test-receiver", help.Out);

        var unknown = DollRun.RunToEnd(["--fly"]);
        Assert.Equal(2, unknown.Code);
        Assert.Contains("unknown option: --fly", unknown.Err);

        // The token is supplied so that the address is the only thing left to refuse.
        var elsewhere = DollRun.RunToEnd(["--headless", "--host", "ws", "--bind", "0.0.0.0"], new Dictionary<string, string> { ["PELACOR_HOST_TOKEN"] = "t" });
        Assert.Equal(2, elsewhere.Code);
        Assert.Contains("refusing to listen on 0.0.0.0", elsewhere.Err);

        var noToken = DollRun.RunToEnd(["--headless", "--host", "ws", "--port", "0"]);
        Assert.Equal(2, noToken.Code);
        Assert.Contains("needs a token", noToken.Err);

        // With stdio and nothing on the input, the program ends at once and writes only JSON.
        var empty = DollRun.RunToEnd(["--headless", "--host", "stdio", "--test-receiver", "--log-level", "warning"]);
        Assert.Equal(0, empty.Code);
        // The whole output is compared, so a stray log line on standard output fails here; the two
        // lines are the start-up callbacks.
        Assert.Equal("""{"to":"bridge","method":"OnUnityReady","args":[""]}""" + "\n" + """{"to":"bridge","method":"OnEchoReady","args":[""]}""" + "\n", empty.Out);
        Assert.DoesNotContain("[info]", empty.Err);
    }
}
