using System.Threading.Channels;

namespace Pelacor.App.Hosting;

/// <summary>
/// Lines waiting for the host, in order. Adding never blocks (the main thread adds callbacks
/// during a frame); a host that stops reading fills it up to a byte budget, after which new
/// lines are dropped and counted rather than stalling the frame loop or growing without end.
/// One consumer at a time.
/// </summary>
public sealed class OutboundQueue
{
    private readonly Channel<Outbound> _channel = Channel.CreateUnbounded<Outbound>(
        new UnboundedChannelOptions { SingleReader = true, SingleWriter = false, AllowSynchronousContinuations = false });
    private readonly long _budgetBytes;
    private long _pendingBytes;
    private long _dropped;

    public OutboundQueue(long budgetBytes = 128L * 1024 * 1024) => _budgetBytes = budgetBytes;

    public long PendingBytes => Interlocked.Read(ref _pendingBytes);

    /// <summary>Lines dropped because the budget was full.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Raised (on the adding thread) for the first drop after the queue had room again.</summary>
    public event Action<long>? Overflowed;

    private bool _overflowing;

    /// <summary>Queues a line (without its line end). <paramref name="session"/> ties an error reply to one connection; null for callbacks.</summary>
    public bool TryAdd(byte[] line, object? session = null)
    {
        if (Interlocked.Add(ref _pendingBytes, line.Length) > _budgetBytes)
        {
            Interlocked.Add(ref _pendingBytes, -line.Length);
            long n = Interlocked.Increment(ref _dropped);
            if (!_overflowing)
            {
                _overflowing = true;
                Overflowed?.Invoke(n);
            }
            return false;
        }
        _overflowing = false;
        return _channel.Writer.TryWrite(new Outbound(line, session));
    }

    public bool TryTake(out Outbound item)
    {
        if (_channel.Reader.TryRead(out item))
        {
            Interlocked.Add(ref _pendingBytes, -item.Line.Length);
            return true;
        }
        return false;
    }

    public ValueTask<bool> WaitAsync(CancellationToken cancel) => _channel.Reader.WaitToReadAsync(cancel);

    /// <summary>No more lines will be added; a waiting consumer wakes up once the rest is taken.</summary>
    public void Complete() => _channel.Writer.TryComplete();
}

/// <summary>One queued line and the connection it belongs to (null: whoever is connected).</summary>
public readonly record struct Outbound(byte[] Line, object? Session);
