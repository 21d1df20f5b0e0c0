using System.Diagnostics;

namespace Pelacor.HostClient;

/// <summary>What to start: the doll program and any options beyond the host channel.</summary>
public sealed class DollProcessOptions
{
    /// <summary>The doll program: its executable, or its pelacor.dll (run with "dotnet").</summary>
    public required string ProgramPath { get; init; }

    /// <summary>Options after "--host stdio", e.g. "--headless".</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>Where the doll runs; the current folder by default.</summary>
    public string? WorkingDirectory { get; init; }

    /// <summary>Extra environment variables for the doll process.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    /// <summary>The dotnet host used for a .dll program; "dotnet" from PATH by default.</summary>
    public string DotnetPath { get; init; } = "dotnet";
}

/// <summary>
/// Starts the doll as a child process with the stdio host channel: messages go to its standard
/// input, one JSON line each; callbacks come from its standard output. Its log (standard error)
/// arrives through <see cref="LogReceived"/>. Closing the input ends the doll cleanly.
/// </summary>
public sealed class DollProcessClient : DollClient
{
    private readonly Process _process;
    private Stream _input = Stream.Null;
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly Thread _stdoutReader;
    private readonly Thread _stderrReader;
    private bool _inputClosed;

    private DollProcessClient(Process process)
    {
        _process = process;
        _stdoutReader = new Thread(ReadCallbacks) { IsBackground = true, Name = "doll stdout" };
        _stderrReader = new Thread(ReadLog) { IsBackground = true, Name = "doll stderr" };
    }

    /// <summary>A line of the doll's log (standard error), raised on its own reader thread.</summary>
    public event Action<string>? LogReceived;

    /// <summary>The doll's process id.</summary>
    public int ProcessId => _process.Id;

    /// <summary>The doll's exit code once it has exited.</summary>
    public int? ExitCode => _process.HasExited ? _process.ExitCode : null;

    /// <summary>
    /// Starts the doll. Subscribe to the events in <paramref name="subscribe"/> so that nothing the
    /// doll says at start-up is missed.
    /// </summary>
    public static DollProcessClient Start(DollProcessOptions options, Action<DollProcessClient>? subscribe = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        bool viaDotnet = options.ProgramPath.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(viaDotnet ? options.DotnetPath : options.ProgramPath)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = options.WorkingDirectory ?? string.Empty,
        };
        if (viaDotnet) psi.ArgumentList.Add(options.ProgramPath);
        psi.ArgumentList.Add("--host");
        psi.ArgumentList.Add("stdio");
        foreach (var a in options.Arguments) psi.ArgumentList.Add(a);
        foreach (var (k, v) in options.Environment) psi.Environment[k] = v;

        var process = new Process { StartInfo = psi };
        var client = new DollProcessClient(process);
        subscribe?.Invoke(client);
        if (!process.Start()) throw new InvalidOperationException("the doll process did not start");
        client._input = process.StandardInput.BaseStream;
        client._stdoutReader.Start();
        client._stderrReader.Start();
        return client;
    }

    /// <inheritdoc />
    public override async Task SendRawAsync(ReadOnlyMemory<byte> message, CancellationToken cancel = default)
    {
        if (message.Span.IndexOf((byte)'\n') >= 0) throw new ArgumentException("A message cannot contain a line break.", nameof(message));
        await _sendGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await _input.WriteAsync(message, cancel).ConfigureAwait(false);
            await _input.WriteAsync("\n"u8.ToArray(), cancel).ConfigureAwait(false);
            await _input.FlushAsync(cancel).ConfigureAwait(false);
        }
        finally { _sendGate.Release(); }
    }

    /// <summary>
    /// Sends many messages with one flush at the end, for hosts with a burst to deliver.
    /// </summary>
    public async Task SendBatchAsync(IEnumerable<(string Target, string Method, string Arg)> messages, CancellationToken cancel = default)
    {
        await _sendGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var buffered = new BufferedStream(_input, 64 * 1024);
            foreach (var (t, m, a) in messages)
            {
                await buffered.WriteAsync(HostWire.FormatMessage(t, m, a), cancel).ConfigureAwait(false);
                buffered.WriteByte((byte)'\n');
            }
            await buffered.FlushAsync(cancel).ConfigureAwait(false);
        }
        finally { _sendGate.Release(); }
    }

    /// <summary>Ends the doll's input; it delivers what it has read, then exits.</summary>
    public async Task CloseInputAsync()
    {
        await _sendGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_inputClosed) return;
            _inputClosed = true;
            try { _input.Close(); }
            catch (IOException) { }
        }
        finally { _sendGate.Release(); }
    }

    /// <summary>Waits for the doll to exit and returns its exit code.</summary>
    public async Task<int> WaitForExitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { await _process.WaitForExitAsync(cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { throw new TimeoutException($"the doll did not exit within {timeout.TotalSeconds:0.#} s"); }
        // Let the readers finish what the pipes still hold.
        _stdoutReader.Join(timeout);
        _stderrReader.Join(timeout);
        return _process.ExitCode;
    }

    private void ReadCallbacks()
    {
        var stream = _process.StandardOutput.BaseStream;
        var buffer = new byte[64 * 1024];
        var line = new MemoryStream();
        try
        {
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                int start = 0;
                for (int i = 0; i < n; i++)
                {
                    if (buffer[i] != (byte)'\n') continue;
                    if (line.Length == 0) OnReceived(buffer.AsSpan(start, i - start));
                    else
                    {
                        line.Write(buffer, start, i - start);
                        OnReceived(line.GetBuffer().AsSpan(0, (int)line.Length));
                        line.SetLength(0);
                    }
                    start = i + 1;
                }
                if (start < n) line.Write(buffer, start, n - start);
            }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        string reason;
        try
        {
            _process.WaitForExit(5000);
            reason = _process.HasExited ? $"the doll exited with code {_process.ExitCode}" : "the doll closed its output";
        }
        catch (InvalidOperationException) { reason = "the doll closed its output"; }
        OnDisconnected(reason);
    }

    private void ReadLog()
    {
        try
        {
            string? l;
            while ((l = _process.StandardError.ReadLine()) is not null) LogReceived?.Invoke(l);
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Closes the input, waits a little for a clean exit, and kills the doll if it is still running.</summary>
    public override async ValueTask DisposeAsync()
    {
        await CloseInputAsync().ConfigureAwait(false);
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _process.WaitForExitAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            try { _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }
        _process.Dispose();
        _sendGate.Dispose();
    }
}
