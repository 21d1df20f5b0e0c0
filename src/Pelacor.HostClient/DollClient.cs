using System.Threading.Channels;

namespace Pelacor.HostClient;

/// <summary>
/// A host's connection to the doll. Construct it, subscribe to its events, then start it
/// (<see cref="DollProcessClient.StartAsync"/>, <see cref="DollWebSocketClient.ConnectAsync"/>).
/// Send messages by object name, method and one text; hear every callback and every error reply
/// as an event, or read the callbacks as a stream (<see cref="ReadCallbacksAsync"/>), which holds
/// everything since the start so nothing sent at start-up is missed.
/// Events are raised on the connection's reader thread, one at a time and in the order the doll
/// sent them; a handler that blocks holds up the ones after it. A handler that throws does not
/// end the connection: the exception is caught and reported through <see cref="HandlerError"/>.
/// </summary>
public abstract class DollClient : IAsyncDisposable
{
    /// <summary>How many unread callbacks the stream keeps; beyond that the oldest go first.</summary>
    public const int CallbackBufferCapacity = 65_536;

    private readonly object _gate = new();
    private readonly List<Waiter> _waiters = new();
    private readonly Channel<HostCallback> _stream = Channel.CreateBounded<HostCallback>(
        new BoundedChannelOptions(CallbackBufferCapacity) { FullMode = BoundedChannelFullMode.DropOldest, SingleWriter = true });
    private int _disconnected;
    private int _started;

    /// <summary>A callback from the doll.</summary>
    public event EventHandler<HostCallback>? CallbackReceived;

    /// <summary>The doll could not take one of our messages.</summary>
    public event EventHandler<HostError>? ErrorReceived;

    /// <summary>A line or frame that is neither a callback nor an error reply (the doll sends none; useful when debugging).</summary>
    public event EventHandler<string>? UnreadableReceived;

    /// <summary>The connection ended; the text says why (for a refused WebSocket, the doll's reason).</summary>
    public event EventHandler<string>? Disconnected;

    /// <summary>A handler of one of this client's events threw; the client caught it and went on.</summary>
    public event EventHandler<HandlerErrorEventArgs>? HandlerError;

    /// <summary>Whether the connection has ended.</summary>
    public bool IsDisconnected => Volatile.Read(ref _disconnected) != 0;

    /// <summary>Whether the client has been started (or connected).</summary>
    public bool IsStarted => Volatile.Read(ref _started) != 0;

    /// <summary>Why the connection ended, once it has.</summary>
    public string? DisconnectReason { get; private set; }

    /// <summary>Sends one message; the doll delivers it on its main thread at its next frame.</summary>
    public Task SendAsync(string target, string method, string arg, CancellationToken cancel = default) =>
        SendRawAsync(HostWire.FormatMessage(target, method, arg), cancel);

    /// <summary>
    /// Sends already formed bytes as one message (one line, or one text frame). Meant for hosts that
    /// build their JSON themselves; input the doll cannot read gets an error reply. Fails with
    /// <see cref="DollDisconnectedException"/> once the connection has ended.
    /// </summary>
    public abstract Task SendRawAsync(ReadOnlyMemory<byte> message, CancellationToken cancel = default);

    /// <summary>
    /// Every callback since the client started, in order, then each new one as it comes; the
    /// sequence ends when the connection does. Meant for one reader.
    /// </summary>
    public IAsyncEnumerable<HostCallback> ReadCallbacksAsync(CancellationToken cancel = default) => _stream.Reader.ReadAllAsync(cancel);

    /// <summary>
    /// The next callback (after this call) that matches <paramref name="match"/>; fails with
    /// <see cref="TimeoutException"/> after <paramref name="timeout"/>, or with
    /// <see cref="DollDisconnectedException"/> when the connection ends first.
    /// </summary>
    public Task<HostCallback> WaitForCallbackAsync(Func<HostCallback, bool> match, TimeSpan timeout, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(match);
        var waiter = new Waiter(match);
        lock (_gate)
        {
            if (IsDisconnected) return Task.FromException<HostCallback>(new DollDisconnectedException(DisconnectReason ?? "unknown"));
            _waiters.Add(waiter);
        }
        return Wait(waiter, timeout, cancel);
    }

    /// <summary>The next callback of the named method.</summary>
    public Task<HostCallback> WaitForCallbackAsync(string method, TimeSpan timeout, CancellationToken cancel = default) =>
        WaitForCallbackAsync(c => c.Method == method, timeout, cancel);

    private async Task<HostCallback> Wait(Waiter waiter, TimeSpan timeout, CancellationToken cancel)
    {
        try
        {
            return await waiter.Done.Task.WaitAsync(timeout, cancel).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"no matching callback within {timeout.TotalSeconds:0.#} s");
        }
        finally
        {
            lock (_gate) _waiters.Remove(waiter);
        }
    }

    /// <summary>Marks the client started; a second start is refused.</summary>
    protected void MarkStarted()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) throw new InvalidOperationException("The client has already been started.");
    }

    /// <summary>Refuses to send before the start or after the end.</summary>
    protected void ThrowIfNotConnected()
    {
        if (!IsStarted) throw new InvalidOperationException("Start the client before sending.");
        if (IsDisconnected) throw new DollDisconnectedException(DisconnectReason ?? "unknown");
    }

    /// <summary>The failure to report for a send that failed because the channel is gone.</summary>
    protected DollDisconnectedException Lost(Exception cause) => new(DisconnectReason ?? cause.Message, cause);

    /// <summary>Call with each line or frame the doll sends.</summary>
    protected void OnReceived(ReadOnlySpan<byte> utf8)
    {
        if (!HostWire.TryParse(utf8, out var callback, out var error))
        {
            Raise(UnreadableReceived, System.Text.Encoding.UTF8.GetString(utf8), nameof(UnreadableReceived));
            return;
        }
        if (error is not null)
        {
            Raise(ErrorReceived, error, nameof(ErrorReceived));
            return;
        }
        Waiter[] waiters;
        lock (_gate) waiters = _waiters.ToArray();
        foreach (var w in waiters)
        {
            bool matches;
            try { matches = !w.Done.Task.IsCompleted && w.Match(callback!); }
            catch (Exception e)
            {
                w.Done.TrySetException(e);
                continue;
            }
            if (matches) w.Done.TrySetResult(callback!);
        }
        _stream.Writer.TryWrite(callback!);
        Raise(CallbackReceived, callback!, nameof(CallbackReceived));
    }

    /// <summary>Call once when the connection ends.</summary>
    protected void OnDisconnected(string reason)
    {
        Waiter[] waiters;
        lock (_gate)
        {
            if (Interlocked.Exchange(ref _disconnected, 1) != 0) return;
            DisconnectReason = reason;
            waiters = _waiters.ToArray();
        }
        foreach (var w in waiters) w.Done.TrySetException(new DollDisconnectedException(reason));
        _stream.Writer.TryComplete();
        Raise(Disconnected, reason, nameof(Disconnected));
    }

    /// <summary>Raises an event, each handler on its own: one that throws is reported and the rest still run.</summary>
    protected void Raise<T>(EventHandler<T>? handlers, T args, string eventName)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((EventHandler<T>)d)(this, args); }
            catch (Exception e) { ReportHandlerError(eventName, e); }
        }
    }

    private void ReportHandlerError(string eventName, Exception e)
    {
        var handlers = HandlerError;
        if (handlers is null) return;
        var args = new HandlerErrorEventArgs(eventName, e);
        foreach (var d in handlers.GetInvocationList())
        {
            // The error event's own handlers have nowhere further to report to.
            try { ((EventHandler<HandlerErrorEventArgs>)d)(this, args); }
            catch (Exception) { }
        }
    }

    /// <inheritdoc />
    public abstract ValueTask DisposeAsync();

    private sealed class Waiter(Func<HostCallback, bool> match)
    {
        public Func<HostCallback, bool> Match { get; } = match;
        public TaskCompletionSource<HostCallback> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
