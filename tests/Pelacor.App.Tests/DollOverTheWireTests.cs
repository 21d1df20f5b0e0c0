/*
 * Plays one scripted conversation, Drive, over two transports: the standard streams of a child
 * process and a WebSocket to a DollServer. Drive knows only the DollClient base type and the
 * Recorder, so both tests make the same assertions. It sends nine lines in a fixed order and waits
 * between stages, because what a line brings back depends on whether a doll is loaded yet. Around
 * it, each test checks that the program is still running after the bad lines.
 */
using Pelacor.HostClient;

namespace Pelacor.App.Tests;

/// <summary>
/// The real doll, not the echo receiver, driven from another process the way a host drives it:
/// readiness, a built-in load, doll operations and their callbacks in order, and bad lines in
/// between that change nothing.
/// </summary>
public sealed class DollOverTheWireTests
{
    private const string Token = "doll-wire-t0ken";

    [Fact]
    public async Task OverStdio_ReadinessOnce_ThenLoadTouchOperationsAndErrorsInOrder()
    {
        var heard = new Recorder();
        // No echo receiver: every callback on the wire is the doll's own.
        await using var doll = new DollProcessClient(new DollProcessOptions
        {
            ProgramPath = DollRun.ProgramPath,
            Arguments = ["--headless"],
        });
        // Attached before the start, so that the readiness callback cannot slip by unheard.
        heard.Attach(doll);
        await doll.StartAsync();
        await Drive(doll, heard);
        Assert.Null(doll.ExitCode);

        // The end of its input is the program's signal to finish, and it must do so with code 0.
        await doll.CloseInputAsync();
        Assert.Equal(0, await doll.WaitForExitAsync(DollRun.Patience));
        // Counted after the exit, so a second readiness sent late would be caught too.
        Assert.Single(heard.Callbacks, c => c.Method == "OnUnityReady");
    }

    [Fact]
    public async Task OverWebSocket_TheSameConversation()
    {
        using var server = new DollServer(Token);
        var heard = new Recorder();
        await using var host = await server.ConnectAsync(heard);
        // DollServer starts the program with --test-receiver; the receiver's own OnEchoReady would
        // shift the positions that Drive checks by index.
        await Drive(host, heard, ignore: "OnEchoReady");
        Assert.False(host.IsDisconnected);
        Assert.False(server.HasExited);
    }

    private static async Task Drive(DollClient doll, Recorder heard, string? ignore = null)
    {
        IReadOnlyList<HostCallback> Heard() => heard.Callbacks.Where(c => c.Method != ignore).ToArray();
        // On a timeout the callbacks and errors heard so far are put before the message, since the
        // Recorder's own text shows only its log.
        void WaitUntil(Func<bool> condition, string what)
        {
            try { heard.WaitUntil(_ => condition(), what); }
            catch (TimeoutException e)
            {
                throw new TimeoutException("heard: " + string.Join(", ", Heard()) + "\nerrors: " + string.Join(", ", heard.Errors) + "\n" + e.Message);
            }
        }

        WaitUntil(() => Heard().Count >= 1, "readiness");
        Assert.Equal(new HostCallback(CallbackTarget.Bridge, "OnUnityReady", [""]).ToString(), Heard()[0].ToString());

        // Before any doll: a line that is no message, and a message to the doll alias with no doll yet.
        await doll.SendRawAsync("LoadDoll builtin|Alice|Alice"u8.ToArray());                 // 1
        // The numbers at the ends of these lines are the line numbers the program reports in its
        // errors; a line that is not JSON counts as well.
        await doll.SendAsync("Doll", "TriggerEvent", "THINKING");                            // 2
        WaitUntil(() => heard.Errors.Count >= 2, "two errors");

        await doll.SendAsync("SceneManager", "LoadDoll", "builtin|Alice|Alice");             // 3
        WaitUntil(() => Heard().Any(c => c.Method == "OnDollLoaded"), "the load result");

        await doll.SendAsync("Doll", "TriggerEvent", "THINKING");                            // 4
        await doll.SendAsync("Doll", "TogglePositionLock", "");                              // 5
        await doll.SendAsync("TouchHandler", "TogglePositionLock", "");                      // 6
        // Sent raw because SendAsync takes an argument, and this line must lack the "arg" field.
        await doll.SendRawAsync("""{"target":"Doll","method":"TriggerEvent"}"""u8.ToArray()); // 7
        await doll.SendAsync("Doll", "NoSuchOperation", "x");                                // 8
        await doll.SendAsync("Alice", "TriggerEvent", "GREETING");                           // 9
        WaitUntil(() => Heard().Count(c => c.Method == "OnDollEvent") >= 2 && heard.Errors.Count >= 4,
            "the second event and four errors");

        var calls = Heard();
        Assert.Equal(["OnUnityReady", "OnDollLoaded", "OnDollEvent", "setPositionLocked", "OnPositionLockChanged", "OnDollEvent"],
            calls.Select(c => c.Method));
        Assert.Equal((CallbackTarget.Bridge, "SUCCESS|Alice"), (calls[1].Target, calls[1].Text));
        Assert.Equal((CallbackTarget.Bridge, "THINKING"), (calls[2].Target, calls[2].Text));
        Assert.Equal((CallbackTarget.Activity, (bool?)true), (calls[3].Target, calls[3].Flag));
        Assert.Equal((CallbackTarget.Activity, "True"), (calls[4].Target, calls[4].Text));
        Assert.Equal((CallbackTarget.Bridge, "GREETING"), (calls[5].Target, calls[5].Text));

        // Sorted by line so that the messages below can be checked by index.
        var errors = heard.Errors.OrderBy(e => e.Line).ToArray();
        Assert.Equal([1L, 2, 7, 8], errors.Select(e => e.Line));
        Assert.Contains("not valid JSON", errors[0].Message);
        Assert.Contains("no active object named \"Doll\"", errors[1].Message);
        Assert.Contains("missing field \"arg\"", errors[2].Message);
        Assert.Contains("has no method \"NoSuchOperation\"", errors[3].Message);
        Assert.Empty(heard.Unreadable);
    }
}
