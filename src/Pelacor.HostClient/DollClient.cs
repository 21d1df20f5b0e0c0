namespace Pelacor.HostClient;

/// <summary>
/// A host's connection to the doll. Send messages by object name, method and one text; hear every
/// callback and every error reply as an event. Events are raised on the connection's reader
/// thread, one at a time and in the order the doll sent them; a handler that blocks holds up
/// the ones after it.
/// </summary>
public abstract class DollClient : IAsyncDisposable
{
    private readonly object _gate = new();
    private readonly List<Waiter> _waiters = new();
    private int _disconnected;

    /// <summary>A callback from the doll.</summary>
    public event Action<HostCallback>? CallbackReceived;

    /// <summary>The doll could not take one of our messages.</summary>
    public event Action<HostError>? ErrorReceived;

    /// <summary>A line or frame that is neither a callback nor an error reply (the doll sends none; useful when debugging).</summary>
    public event Action<string>? UnreadableReceived;

    /// <summary>The connection ended; the text says why (for a refused WebSocket, the doll's reason).</summary>
    public event Action<string>? Disconnected;

    /// <summary>Whether the connection has ended.</summary>
    public bool IsDisconnected => Volatile.Read(ref _disconnected) != 0;

    /// <summary>Why the connection ended, once it has.</summary>
    public string? DisconnectReason { get; private set; }

    /// <summary>Sends one message; the doll delivers it on its main thread at its next frame.</summary>
    public Task SendAsync(string target, string method, string arg, CancellationToken cancel = default) =>
        SendRawAsync(HostWire.FormatMessage(target, method, arg), cancel);

    /// <summary>
    /// Sends already formed bytes as one message (one line, or one text frame). Meant for hosts that
    /// build their JSON themselves; input the doll cannot read gets an error reply.
    /// </summary>
    public abstract Task SendRawAsync(ReadOnlyMemory<byte> message, CancellationToken cancel = default);

    /// <summary>
    /// The next callback (after this call) that matches <paramref name="match"/>; fails with
    /// <see cref="TimeoutException"/> after <paramref name="timeout"/>, or when the connection ends first.
    /// </summary>
    public Task<HostCallback> WaitForCallbackAsync(Func<HostCallback, bool> match, TimeSpan timeout, CancellationToken cancel = default)
    {
        var waiter = new Waiter(match);
        lock (_gate)
        {
            if (IsDisconnected) return Task.FromException<HostCallback>(new TimeoutException("the connection has ended: " + DisconnectReason));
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

    /// <summary>Call with each line or frame the doll sends.</summary>
    protected void OnReceived(ReadOnlySpan<byte> utf8)
    {
        if (!HostWire.TryParse(utf8, out var callback, out var error))
        {
            UnreadableReceived?.Invoke(System.Text.Encoding.UTF8.GetString(utf8));
            return;
        }
        if (error is not null)
        {
            ErrorReceived?.Invoke(error);
            return;
        }
        Waiter[] waiters;
        lock (_gate) waiters = _waiters.ToArray();
        foreach (var w in waiters)
            if (!w.Done.Task.IsCompleted && w.Match(callback!)) w.Done.TrySetResult(callback!);
        CallbackReceived?.Invoke(callback!);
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
        foreach (var w in waiters) w.Done.TrySetException(new TimeoutException("the connection has ended: " + reason));
        Disconnected?.Invoke(reason);
    }

    /// <inheritdoc />
    public abstract ValueTask DisposeAsync();

    private sealed class Waiter(Func<HostCallback, bool> match)
    {
        public Func<HostCallback, bool> Match { get; } = match;
        public TaskCompletionSource<HostCallback> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
