using System.Collections.Concurrent;

namespace Pelacor.Engine;

/// <summary>
/// Work handed to the main thread from anywhere (host channel readers, import workers, the audio
/// thread). Drained at the start of each frame; an item posted while draining runs next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private enum Kind : byte
    {
        // Posted on the main thread itself (a flow awaiting the next frame).
        Work,
        // Posted by another thread: a worker's result coming back.
        Arrived,
        // A host message's place-holder, already delivered between frames, kept for its place in the order.
        Placeholder,
    }

    private readonly ConcurrentQueue<(Action Work, Kind Kind)> _queue = new();
    private readonly int _mainThreadId;
    private int _placeholders;
    private int _arrived;
    private readonly EngineLog _log;

    internal MainThreadQueue(EngineLog log, int mainThreadId)
    {
        _log = log;
        _mainThreadId = mainThreadId;
    }

    private readonly AutoResetEvent _posted = new(false);

    public int Pending => _queue.Count;

    /// <summary>Items that wait for a frame to run: everything but host messages' place-holders.</summary>
    public int WorkPending => Math.Max(0, _queue.Count - Volatile.Read(ref _placeholders));

    /// <summary>Of those, the items other threads posted (a worker's continuation), not the main thread itself.</summary>
    public int ArrivedPending => Volatile.Read(ref _arrived);

    /// <summary>Set by every post: a frame loop sleeping until its next frame waits on it to wake early.</summary>
    public WaitHandle Posted => _posted;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (Environment.CurrentManagedThreadId == _mainThreadId) _queue.Enqueue((work, Kind.Work));
        else
        {
            // Counted before it is queued, so a drain never takes it uncounted.
            Interlocked.Increment(ref _arrived);
            _queue.Enqueue((work, Kind.Arrived));
        }
        _posted.Set();
    }

    internal void PostPlaceholder(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Interlocked.Increment(ref _placeholders);
        _queue.Enqueue((work, Kind.Placeholder));
        _posted.Set();
    }

    /// <summary>Runs at most <paramref name="limit"/> items, those posted first; returns how many of them other threads posted.</summary>
    internal int Drain(int limit = int.MaxValue)
    {
        int n = Math.Min(_queue.Count, limit);
        int arrived = 0;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            if (item.Kind == Kind.Placeholder) Interlocked.Decrement(ref _placeholders);
            else if (item.Kind == Kind.Arrived)
            {
                Interlocked.Decrement(ref _arrived);
                arrived++;
            }
            try { item.Work(); }
            catch (Exception e) { _log.Error($"Main-thread work failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
        return arrived;
    }
}
