/*
 * Starts the doll program as a child process and hands back a connected client once the program
 * has reported that its echo receiver is ready. Both public start methods end in the private
 * StartAsync, which either lets DollProcessClient run the program over stdio or launches it
 * through dotnet, reads the port from its log and connects a WebSocket. Callbacks complete two
 * task sources, one for readiness and one for the first loaded doll. Disposing the instance closes
 * the client and cleans up whatever the WebSocket path created.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Pelacor.HostClient;

namespace Pelacor.Bench;

/// <summary>The real doll program, headless with its echo receiver, reached over stdio or WebSocket.</summary>
public sealed class HostDoll : IAsyncDisposable
{
    private static readonly Regex Listening = new(@"listening on ws://127\.0\.0\.1:(\d+)/", RegexOptions.Compiled);
    private Process? _server;
    private string? _tokenFile;

    public DollClient Client { get; private set; } = null!;

    /// <summary>The program's process, for its resident memory.</summary>
    public int ProcessId { get; private set; }

    /// <summary>Every line the program logs (standard error).</summary>
    public event Action<string>? Log;

    public static string ProgramPath
    {
        // The environment variable wins without a check that the file exists. Next comes a copy
        // beside this assembly, then a walk from the base directory to the root, trying Release
        // before Debug at each level.
        get
        {
            var env = Environment.GetEnvironmentVariable("PELACOR_DLL");
            if (!string.IsNullOrEmpty(env)) return env;
            var here = Path.Combine(Path.GetDirectoryName(typeof(HostDoll).Assembly.Location)!, "pelacor.dll");
            if (File.Exists(here)) return here;
            // BenchmarkDotNet runs a generated copy elsewhere; find the app's own build upwards.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                foreach (var config in new[] { "Release", "Debug" })
                {
                    var candidate = Path.Combine(dir.FullName, "src", "Pelacor.App", "bin", config, "net10.0", "pelacor.dll");
                    if (File.Exists(candidate)) return candidate;
                }
            throw new FileNotFoundException("pelacor.dll not found; set PELACOR_DLL");
        }
    }

    /// <summary>
    /// Adds --headless, which StartProgramAsync leaves to its caller, so that a program started
    /// there can open a window.
    /// </summary>
    public static Task<HostDoll> StartAsync(string transport, params string[] extra) => StartAsync(transport, ProgramPath, ["--headless", .. extra]);

    /// <summary>
    /// A given program (its pelacor.dll or a published executable) with the arguments given after the echo
    /// receiver's; over stdio only. <paramref name="log"/> hears every line from the start.
    /// </summary>
    public static Task<HostDoll> StartProgramAsync(string program, Action<string>? log, params string[] arguments) => StartAsync("stdio", program, arguments, log);

    /// <summary>The first "OnDollLoaded" the program sent (a start doll's may come before the echo receiver is ready).</summary>
    public Task<HostCallback> FirstDollLoaded => _firstDollLoaded.Task;

    /// <summary>
    /// Only the first result counts, as later TrySetResult calls do nothing. Continuations run
    /// asynchronously so that awaiting code does not run inside the callback handler.
    /// </summary>
    private readonly TaskCompletionSource<HostCallback> _firstDollLoaded = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private static async Task<HostDoll> StartAsync(string transport, string program, string[] extra, Action<string>? log = null)
    {
        var doll = new HostDoll();
        // Attached before the process starts; a handler added to Log after this method returns
        // misses the startup lines.
        if (log is not null) doll.Log += log;
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Must be called before the client starts or connects, because either callback may arrive
        // before that call returns.
        void Subscribe(DollClient c) => c.CallbackReceived += (_, cb) =>
        {
            if (cb.Method == "OnEchoReady") ready.TrySetResult();
            if (cb.Method == "OnDollLoaded") doll._firstDollLoaded.TrySetResult(cb);
        };
        if (transport == "stdio")
        {
            var client = new DollProcessClient(new DollProcessOptions
            {
                ProgramPath = program,
                Arguments = ["--test-receiver", "--log-level", "warning", .. extra],
            });
            Subscribe(client);
            client.LogReceived += (_, line) => doll.Log?.Invoke(line);
            await client.StartAsync();
            doll.Client = client;
            doll.ProcessId = client.ProcessId;
        }
        else
        {
            const string token = "bench-token";
            doll._tokenFile = Path.GetTempFileName();
            await File.WriteAllTextAsync(doll._tokenFile, token);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Port 0 lets the system pick a free port, which is then known only from the log line
            // matched below.
            foreach (var a in (string[])[program, "--test-receiver", "--host", "ws", "--port", "0", "--token-file", doll._tokenFile, .. extra])
                psi.ArgumentList.Add(a);
            doll._server = Process.Start(psi)!;
            var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            doll._server.ErrorDataReceived += (_, e) =>
            {
                // Null data marks the end of the stream.
                if (e.Data is null) return;
                doll.Log?.Invoke(e.Data);
                if (Listening.Match(e.Data) is { Success: true } m) port.TrySetResult(int.Parse(m.Groups[1].Value));
            };
            // The output is discarded but still has to be read, or a full pipe would block the
            // program.
            doll._server.OutputDataReceived += (_, _) => { };
            doll._server.BeginErrorReadLine();
            doll._server.BeginOutputReadLine();
            doll.ProcessId = doll._server.Id;
            int p = await port.Task.WaitAsync(TimeSpan.FromSeconds(60));
            var client = new DollWebSocketClient(new Uri($"ws://127.0.0.1:{p}/"), token);
            Subscribe(client);
            await client.ConnectAsync();
            doll.Client = client;
        }
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return doll;
    }

    /// <summary>
    /// The client closes first, then a server still running is killed with its children and awaited
    /// before the token file goes. Over stdio both fields are null, so only the client is disposed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await Client.DisposeAsync();
        if (_server is not null)
        {
            if (!_server.HasExited) _server.Kill(entireProcessTree: true);
            await _server.WaitForExitAsync();
            _server.Dispose();
        }
        if (_tokenFile is not null) File.Delete(_tokenFile);
    }
}
