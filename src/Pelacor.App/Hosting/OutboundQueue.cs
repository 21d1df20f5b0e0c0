using System.Threading.Channels;

namespace Pelacor.App.Hosting;

/// <summary>
/// Lines waiting for the host, in order. Adding never blocks (the main thread adds callbacks
/// during a frame). Two byte bounds: past the soft budget the transport acts on the host that does
/// not read (the stdio reader stops taking input, the WebSocket host is disconnected); past the
/// hard budget, reached only while no host reads at all, new lines are dropped and counted rather
/// than stalling the frame loop or growing without end. One consumer at a time.
/// </summary>
public sealed class OutboundQueue
{
    public const long DefaultBudgetBytes = 128L * 1024 * 1024;
    public const long DefaultSoftBudgetBytes = 64L * 1024 * 1024;

    private readonly Channel<Outbound> _channel = Channel.CreateUnbounded<Outbound>(
        new UnboundedChannelOptions { SingleReader = true, SingleWriter = false, AllowSynchronousContinuations = false });
    private readonly long _budgetBytes;
    private readonly ManualResetEventSlim _room = new(initialState: true);
    // Wakes a consumer thread blocked in WaitToRead directly from the adding thread.
    private readonly ManualResetEventSlim _available = new(initialState: false);
    private long _pendingBytes;
    private long _dropped;

    public OutboundQueue(long budgetBytes = DefaultBudgetBytes, long softBudgetBytes = DefaultSoftBudgetBytes)
    {
        _budgetBytes = budgetBytes;
        SoftBudgetBytes = Math.Min(softBudgetBytes, budgetBytes);
    }

    public long PendingBytes => Interlocked.Read(ref _pendingBytes);

    public long SoftBudgetBytes { get; }

    /// <summary>Lines dropped because the budget was full.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Raised (on the adding thread) for the first drop after the queue had room again.</summary>
    public event Action<long>? Overflowed;

    /// <summary>Raised (on the adding thread) with the bytes waiting after each add past the soft budget.</summary>
    public event Action<long>? OverSoftBudget;

    private bool _overflowing;

    /// <summary>Queues a line (without its line end). <paramref name="session"/> ties an error reply to one connection; null for callbacks.</summary>
    public bool TryAdd(byte[] line, object? session = null)
    {
        long pending = Interlocked.Add(ref _pendingBytes, line.Length);
        if (pending > _budgetBytes)
        {
            Interlocked.Add(ref _pendingBytes, -line.Length);
            long n = Interlocked.Increment(ref _dropped);
            if (!_overflowing)
            {
                _overflowing = true;
                Overflowed?.Invoke(n);
            }
            OverSoftBudget?.Invoke(pending);
            return false;
        }
        _overflowing = false;
        bool added = _channel.Writer.TryWrite(new Outbound(line, session));
        _available.Set();
        if (pending > SoftBudgetBytes)
        {
            _room.Reset();
            OverSoftBudget?.Invoke(pending);
        }
        return added;
    }

    public bool TryTake(out Outbound item)
    {
        if (_channel.Reader.TryRead(out item))
        {
            if (Interlocked.Add(ref _pendingBytes, -item.Line.Length) <= SoftBudgetBytes) _room.Set();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Waits while more than the soft budget is waiting (a reader thread holds its host back this
    /// way). Returns false when <paramref name="stop"/> ends the wait first.
    /// </summary>
    public bool WaitForRoom(CancellationToken stop)
    {
        // The event only wakes the wait early; the byte count decides, so a lost wake-up costs a tenth of a second.
        while (PendingBytes > SoftBudgetBytes)
        {
            if (stop.IsCancellationRequested) return false;
            try { _room.Wait(TimeSpan.FromMilliseconds(100), stop); }
            catch (OperationCanceledException) { return false; }
        }
        return true;
    }

    public ValueTask<bool> WaitAsync(CancellationToken cancel) => _channel.Reader.WaitToReadAsync(cancel);

    /// <summary>
    /// The same for a consumer with a thread of its own: blocks until a line waits (true) or the queue is
    /// complete and empty (false). The adding thread wakes it itself; an asynchronous wait would go
    /// through a thread-pool worker first, which a busy machine may not run for milliseconds.
    /// </summary>
    public bool WaitToRead()
    {
        var reader = _channel.Reader;
        while (true)
        {
            if (reader.TryPeek(out _)) return true;
            if (reader.Completion.IsCompleted) return false;
            _available.Reset();
            // Looked at again after the reset: an add or completion between the first look and the reset is not missed.
            if (reader.TryPeek(out _) || reader.Completion.IsCompleted) continue;
            _available.Wait();
        }
    }

    /// <summary>No more lines will be added; a waiting consumer wakes up once the rest is taken.</summary>
    public void Complete()
    {
        _channel.Writer.TryComplete();
        _available.Set();
    }
}

/// <summary>One queued line and the connection it belongs to (null: whoever is connected).</summary>
public readonly record struct Outbound(byte[] Line, object? Session);
