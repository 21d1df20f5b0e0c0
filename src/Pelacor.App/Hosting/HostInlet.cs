using Pelacor.Engine;

namespace Pelacor.App.Hosting;

/// <summary>
/// Where both transports hand their messages to the scene. Messages go through the by-name
/// channel in the order given and are delivered on the main thread at the next frame start, or at
/// once while the loop sleeps. A host
/// that writes faster than frames consume is held back here, on the transport's own thread,
/// once a bounded number of messages or of bytes is waiting, so the main-thread queue stays small,
/// one frame's share of message work stays short and a flood of large messages cannot grow the
/// memory: the transport stops reading and the host's own writes wait.
/// </summary>
public sealed class HostInlet
{
    /// <summary>Several frames' worth for a fast host at 30 frames a second.</summary>
    public const int DefaultMaxInFlight = 4096;

    /// <summary>What the waiting messages may hold, in bytes of their texts.</summary>
    public const long DefaultMaxInFlightBytes = 64L * 1024 * 1024;

    // Error replies and other work hold a slot of about this size.
    private const long WorkBytes = 64;

    private readonly Scene _scene;
    private readonly int _maxInFlight;
    private readonly long _maxInFlightBytes;
    private readonly object _gate = new();
    private int _count;
    private long _bytes;
    private TaskCompletionSource? _released; // made only while an asynchronous sender waits

    public HostInlet(Scene scene, int maxInFlight = DefaultMaxInFlight, long maxInFlightBytes = DefaultMaxInFlightBytes)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxInFlight, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxInFlightBytes, 1);
        _scene = scene;
        _maxInFlight = maxInFlight;
        _maxInFlightBytes = maxInFlightBytes;
    }

    /// <summary>Messages posted and not yet delivered.</summary>
    public int InFlight { get { lock (_gate) return _count; } }

    /// <summary>Bytes those messages hold.</summary>
    public long InFlightBytes { get { lock (_gate) return _bytes; } }

    /// <summary>
    /// Posts one message; waits (off the main thread) while too many messages or bytes are in flight.
    /// <paramref name="undeliverable"/> is called on the main thread with a reason when no object
    /// or method answers to the message, or the method failed.
    /// </summary>
    public void Submit(HostMessage message, Action<string>? undeliverable)
    {
        long size = SizeOf(message);
        Enter(size);
        Post(message, size, undeliverable);
    }

    /// <inheritdoc cref="Submit"/>
    public async ValueTask SubmitAsync(HostMessage message, Action<string>? undeliverable, CancellationToken cancel)
    {
        long size = SizeOf(message);
        await EnterAsync(size, cancel).ConfigureAwait(false);
        Post(message, size, undeliverable);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the main thread after every message submitted so far, holding a
    /// slot like a message does (error replies go this way, so they keep their place among the
    /// callbacks and a flood of bad input is held back like good input).
    /// </summary>
    public void After(Action work)
    {
        Enter(WorkBytes);
        PostWork(work);
    }

    /// <inheritdoc cref="After"/>
    public async ValueTask AfterAsync(Action work, CancellationToken cancel)
    {
        await EnterAsync(WorkBytes, cancel).ConfigureAwait(false);
        PostWork(work);
    }

    // The texts as the strings hold them, plus the record around them.
    private static long SizeOf(HostMessage m) => 2L * (m.Target.Length + m.Method.Length + m.Arg.Length) + WorkBytes;

    // One message bigger than the whole budget still goes, alone.
    private bool Fits(long size) => _count < _maxInFlight && (_bytes == 0 || _bytes + size <= _maxInFlightBytes);

    private void Enter(long size)
    {
        lock (_gate)
        {
            while (!Fits(size)) Monitor.Wait(_gate);
            _count++;
            _bytes += size;
        }
    }

    private async ValueTask EnterAsync(long size, CancellationToken cancel)
    {
        while (true)
        {
            Task released;
            lock (_gate)
            {
                if (Fits(size))
                {
                    _count++;
                    _bytes += size;
                    return;
                }
                _released ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                released = _released.Task;
            }
            await released.WaitAsync(cancel).ConfigureAwait(false);
        }
    }

    private void Leave(long size)
    {
        TaskCompletionSource? waiting;
        lock (_gate)
        {
            _count--;
            _bytes -= size;
            Monitor.PulseAll(_gate);
            waiting = _released;
            _released = null;
        }
        waiting?.TrySetResult();
    }

    private void PostWork(Action work) => _scene.Messages.PostInOrder(() =>
    {
        try { work(); }
        finally { Leave(WorkBytes); }
    });

    private void Post(HostMessage m, long size, Action<string>? undeliverable)
    {
        // The channel's own queue: delivered at the next frame start, or at once when the loop sleeps;
        // the slot is given back even if delivery itself fails.
        _scene.Messages.PostInOrder(() =>
        {
            MessageResult result;
            try { result = _scene.Messages.Deliver(m.Target, m.Method, m.Arg); }
            finally { Leave(size); }
            if (undeliverable is null) return;
            if (result == MessageResult.UnknownTarget) undeliverable($"no active object named \"{m.Target}\"");
            else if (result == MessageResult.UnknownMethod) undeliverable($"\"{m.Target}\" has no method \"{m.Method}\" taking one text");
            // A method that threw has made no callback of its own; the host still hears of it.
            else if (result == MessageResult.Failed) undeliverable($"\"{m.Method}\" on \"{m.Target}\" failed; the log has the details");
        });
    }
}
