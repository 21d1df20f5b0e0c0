using System.Diagnostics;

namespace Pelacor.HostClient;

/// <summary>
/// Starts the doll as a child process with the stdio host channel: messages go to its standard
/// input, one JSON line each; callbacks come from its standard output. Its log (standard error)
/// arrives through <see cref="LogReceived"/>. Closing the input ends the doll cleanly.
/// Construct, subscribe, then <see cref="StartAsync"/>.
/// </summary>
public sealed class DollProcessClient : DollClient
{
    private readonly Process _process;
    private Stream _input = Stream.Null;
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly Thread _stdoutReader;
    private readonly Thread _stderrReader;
    private bool _inputClosed;

    /// <summary>A client for the doll these options describe; nothing runs until <see cref="StartAsync"/>.</summary>
    public DollProcessClient(DollProcessOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _process = new Process { StartInfo = StartInfo(options) };
        _stdoutReader = new Thread(ReadCallbacks) { IsBackground = true, Name = "doll stdout" };
        _stderrReader = new Thread(ReadLog) { IsBackground = true, Name = "doll stderr" };
    }

    /// <summary>A line of the doll's log (standard error), raised on its own reader thread.</summary>
    public event EventHandler<string>? LogReceived;

    /// <summary>The doll's process id.</summary>
    public int ProcessId => _process.Id;

    /// <summary>The doll's exit code once it has exited.</summary>
    public int? ExitCode => IsStarted && _process.HasExited ? _process.ExitCode : null;

    /// <summary>Starts the doll; subscribe first, so that nothing it says at start-up is missed.</summary>
    public Task StartAsync(CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        MarkStarted();
        if (!_process.Start()) throw new InvalidOperationException("the doll process did not start");
        _input = _process.StandardInput.BaseStream;
        _stdoutReader.Start();
        _stderrReader.Start();
        return Task.CompletedTask;
    }

    private static ProcessStartInfo StartInfo(DollProcessOptions options)
    {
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
        return psi;
    }

    /// <inheritdoc />
    public override async Task SendRawAsync(ReadOnlyMemory<byte> message, CancellationToken cancel = default)
    {
        if (message.Span.IndexOf((byte)'\n') >= 0) throw new ArgumentException("A message cannot contain a line break.", nameof(message));
        ThrowIfNotConnected();
        await _sendGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await _input.WriteAsync(message, cancel).ConfigureAwait(false);
            await _input.WriteAsync("\n"u8.ToArray(), cancel).ConfigureAwait(false);
            await _input.FlushAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { throw Lost(e); }
        finally { _sendGate.Release(); }
    }

    /// <summary>
    /// Sends many messages with one flush at the end, for hosts with a burst to deliver.
    /// </summary>
    public async Task SendBatchAsync(IEnumerable<(string Target, string Method, string Arg)> messages, CancellationToken cancel = default)
    {
        ThrowIfNotConnected();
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
        catch (Exception e) when (e is IOException or ObjectDisposedException) { throw Lost(e); }
        finally { _sendGate.Release(); }
    }

    /// <summary>Ends the doll's input; it delivers what it has read, then exits.</summary>
    public async Task CloseInputAsync(CancellationToken cancel = default)
    {
        await _sendGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (_inputClosed) return;
            _inputClosed = true;
            try { _input.Close(); }
            catch (IOException) { }
        }
        finally { _sendGate.Release(); }
    }

    /// <summary>Waits for the doll to exit and returns its exit code; <see cref="TimeoutException"/> after <paramref name="timeout"/>.</summary>
    public async Task<int> WaitForExitAsync(TimeSpan timeout, CancellationToken cancel = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try { await _process.WaitForExitAsync(cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { throw new TimeoutException($"the doll did not exit within {timeout.TotalSeconds:0.#} s"); }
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
            while ((l = _process.StandardError.ReadLine()) is not null) Raise(LogReceived, l, nameof(LogReceived));
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Closes the input, waits a little for a clean exit, and kills the doll if it is still running.</summary>
    public override async ValueTask DisposeAsync()
    {
        if (!IsStarted)
        {
            _process.Dispose();
            _sendGate.Dispose();
            return;
        }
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
