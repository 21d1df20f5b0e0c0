using System.Collections.Concurrent;

namespace Pelacor.Engine;

/// <summary>
/// Work handed to the main thread from anywhere (host channel readers, import workers, the audio
/// thread). Drained at the start of each frame; an item posted while draining runs next frame.
/// </summary>
public sealed class MainThreadQueue
{
    // Each item says whether it is a host message's place-holder (already delivered between frames,
    // kept for its place in the order) rather than work that waits for a frame.
    private readonly ConcurrentQueue<(Action Work, bool Placeholder)> _queue = new();
    private int _placeholders;
    private readonly EngineLog _log;

    internal MainThreadQueue(EngineLog log) => _log = log;

    private readonly AutoResetEvent _posted = new(false);

    public int Pending => _queue.Count;

    /// <summary>Items that wait for a frame to run: everything but host messages' place-holders.</summary>
    public int WorkPending => Math.Max(0, _queue.Count - Volatile.Read(ref _placeholders));

    /// <summary>Set by every post: a frame loop sleeping until its next frame waits on it to wake early.</summary>
    public WaitHandle Posted => _posted;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue((work, false));
        _posted.Set();
    }

    internal void PostPlaceholder(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Interlocked.Increment(ref _placeholders);
        _queue.Enqueue((work, true));
        _posted.Set();
    }

    /// <summary>Runs at most <paramref name="limit"/> items, those posted first.</summary>
    internal void Drain(int limit = int.MaxValue)
    {
        int n = Math.Min(_queue.Count, limit);
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            if (item.Placeholder) Interlocked.Decrement(ref _placeholders);
            try { item.Work(); }
            catch (Exception e) { _log.Error($"Main-thread work failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
