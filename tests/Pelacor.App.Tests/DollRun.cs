/*
 * Runs the program in child processes and gathers what it sends back, for tests that drive it from
 * outside. DollRun covers the stdio channel and runs to the end, while DollServer covers the
 * WebSocket channel. Recorder stores callbacks, errors and log lines as client events raise them,
 * under one lock, and tests block in its WaitUntil until a condition over them holds. DollServer
 * uses a Recorder of its own for the program's output, and its constructor returns only when the
 * port is known.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Pelacor.HostClient;

namespace Pelacor.App.Tests;

/// <summary>Starting the real program, built next to the tests, as a child process.</summary>
public static class DollRun
{
    /// <summary>
    /// The limit for a single wait, not for a whole test: a test with three waits may take up to
    /// three times this long.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "pelacor.dll");

    /// <summary>The doll over stdio, headless, with the echo receiver; every callback and error collected.</summary>
    public static DollProcessClient StartStdio(Recorder recorder, params string[] extra)
    {
        var client = new DollProcessClient(new DollProcessOptions
        {
            ProgramPath = ProgramPath,
            Arguments = ["--headless", "--test-receiver", .. extra],
        });
        // Must come before the start, or the first callbacks could arrive with nobody listening.
        recorder.Attach(client);
        client.StartAsync().GetAwaiter().GetResult(); // a process starts at once
        return client;
    }

    /// <summary>Runs the program to its end with these arguments; returns exit code, stdout and stderr.</summary>
    public static (int Code, string Out, string Err) RunToEnd(IReadOnlyList<string> args, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A token set in the tester's own environment would be inherited by the child. It is
        // removed before env is applied, so a test can still set one on purpose.
        psi.Environment.Remove("PELACOR_HOST_TOKEN");
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Gives the program an end of input at once, so it cannot sit waiting for a host to speak.
        p.StandardInput.Close();
        // Both streams are drained while the program runs; a full pipe would block it and the wait
        // below would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience)) { p.Kill(true); throw new TimeoutException("the program did not end"); }
        return (p.ExitCode, output.Result, error.Result);
    }
}

/// <summary>Keeps everything a client heard, in order, and lets a test wait for a count.</summary>
public sealed class Recorder
{
    /// <summary>
    /// Guards the lists and the log, and is also the monitor that WaitUntil sleeps on, so each
    /// change to them is followed by a PulseAll.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<HostCallback> _callbacks = new();
    private readonly List<HostError> _errors = new();
    private readonly List<string> _unreadable = new();
    private readonly StringBuilder _log = new();

    /// <summary>
    /// A copy, so a test can go through it while more arrives; two reads in a row may differ.
    /// </summary>
    public IReadOnlyList<HostCallback> Callbacks { get { lock (_gate) return _callbacks.ToArray(); } }
    public IReadOnlyList<HostError> Errors { get { lock (_gate) return _errors.ToArray(); } }
    public IReadOnlyList<string> Unreadable { get { lock (_gate) return _unreadable.ToArray(); } }
    public string Log { get { lock (_gate) return _log.ToString(); } }
    public int CallbackCount { get { lock (_gate) return _callbacks.Count; } }
    public int ErrorCount { get { lock (_gate) return _errors.Count; } }
    public HostCallback? LastCallback { get { lock (_gate) return _callbacks.Count == 0 ? null : _callbacks[^1]; } }

    public void Attach(DollClient client)
    {
        client.CallbackReceived += (_, c) => { lock (_gate) { _callbacks.Add(c); Monitor.PulseAll(_gate); } };
        client.ErrorReceived += (_, e) => { lock (_gate) { _errors.Add(e); Monitor.PulseAll(_gate); } };
        client.UnreadableReceived += (_, u) => { lock (_gate) { _unreadable.Add(u); Monitor.PulseAll(_gate); } };
        // Nothing is stored, but waiters are woken so that a condition on the connection's state
        // is looked at again.
        client.Disconnected += (_, _) => { lock (_gate) Monitor.PulseAll(_gate); };
        // Only the process client feeds the log here; with a WebSocket client this recorder's log
        // stays empty unless AddLog is called.
        if (client is DollProcessClient p) p.LogReceived += (_, line) => AddLog(line);
    }

    public void AddLog(string line)
    {
        lock (_gate) { _log.AppendLine(line); Monitor.PulseAll(_gate); }
    }

    /// <summary>Waits until the condition over what was heard holds; fails the test after the patience runs out.</summary>
    public void WaitUntil(Func<Recorder, bool> condition, string what)
    {
        // Fixed once, so a steady stream of pulses cannot stretch the wait.
        var deadline = DateTime.UtcNow + DollRun.Patience;
        lock (_gate)
        {
            while (true)
            {
                // The condition reads the snapshots, which take the same (re-entrant) lock.
                if (condition(this)) return;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException("waited in vain for " + what + "; log:\n" + Tail(_log.ToString()));
                // Wait gives up the lock while it sleeps, which lets the event handlers in. It
                // returns on a pulse or when the time is up, and the condition is tried once more
                // in either case before the timeout is thrown.
                Monitor.Wait(_gate, left);
            }
        }
    }

    public void WaitForCallbacks(int count) => WaitUntil(r => r.CallbackCount >= count, count + " callbacks");

    /// <summary>
    /// Keeps the end, where the latest lines are: of 4500 characters the first 500 are dropped.
    /// </summary>
    private static string Tail(string s) => s.Length <= 4000 ? s : s[^4000..];
}

/// <summary>The program serving the WebSocket channel on a free loopback port.</summary>
public sealed class DollServer : IDisposable
{
    private static readonly Regex Listening = new(@"listening on ws://127\.0\.0\.1:(\d+)/", RegexOptions.Compiled);
    private readonly Process _process;
    private readonly Recorder _log = new();
    private readonly string _tokenFile;

    public DollServer(string token, params string[] extra)
    {
        _tokenFile = Path.Combine(Path.GetTempPath(), "pelacor-token-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(_tokenFile, token + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_tokenFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Token = token;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port, so servers can run side by side; the real
        // number is read from the log below.
        foreach (var a in (string[])[DollRun.ProgramPath, "--headless", "--test-receiver", "--host", "ws", "--port", "0", "--token-file", _tokenFile, .. extra])
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("PELACOR_HOST_TOKEN");
        _process = Process.Start(psi)!;
        // Data is null at the end of the stream, which is not a line.
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _log.AddLog(e.Data); };
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _log.AddLog("stdout: " + e.Data); };
        // Reading has to begin before the wait below, because these handlers are what fills the
        // log it watches.
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        _log.WaitUntil(r => Listening.IsMatch(r.Log), "the server to listen");
        Port = int.Parse(Listening.Match(_log.Log).Groups[1].Value);
    }

    public string Token { get; }
    public int Port { get; }
    public Uri Uri => new($"ws://127.0.0.1:{Port}/");
    public string Log => _log.Log;
    public bool HasExited => _process.HasExited;
    public int ProcessId => _process.Id;

    public void WaitForLog(string text) => _log.WaitUntil(r => r.Log.Contains(text), "log line \"" + text + "\"");

    /// <summary>
    /// Counts without overlap in one snapshot of the log: "aa" in "aaaa" is found at 0 and 2,
    /// giving 2.
    /// </summary>
    public int CountInLog(string text)
    {
        int n = 0, at = 0;
        var log = Log;
        while ((at = log.IndexOf(text, at, StringComparison.Ordinal)) >= 0) { n++; at += text.Length; }
        return n;
    }

    /// <summary>
    /// A null token here means the server's own; to connect with no token, a test has to call
    /// Connect directly.
    /// </summary>
    public Task<DollWebSocketClient> ConnectAsync(Recorder recorder, string? token = null, Uri? uri = null) =>
        Connect(uri ?? Uri, token ?? Token, recorder);

    /// <summary>A client built, heard by <paramref name="recorder"/> from the start, then connected.</summary>
    public static async Task<DollWebSocketClient> Connect(Uri uri, string? token, Recorder recorder)
    {
        var client = new DollWebSocketClient(uri, token);
        recorder.Attach(client);
        await client.ConnectAsync();
        return client;
    }

    public void Dispose()
    {
        // The process may end by itself between the check and the Kill, hence the exception that
        // is let go.
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.WaitForExit(10_000);
        _process.Dispose();
        File.Delete(_tokenFile);
    }
}
