using System.Collections.Concurrent;

namespace Pelacor.Engine;

/// <summary>
/// Work handed to the main thread from anywhere (host channel readers, import workers, the audio
/// thread). Drained at the start of each frame; an item posted while draining runs next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly EngineLog _log;

    internal MainThreadQueue(EngineLog log) => _log = log;

    private readonly AutoResetEvent _posted = new(false);

    public int Pending => _queue.Count;

    /// <summary>Set by every post: a frame loop sleeping until its next frame waits on it to wake early.</summary>
    public WaitHandle Posted => _posted;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
        _posted.Set();
    }

    /// <summary>Runs at most <paramref name="limit"/> items, those posted first.</summary>
    internal void Drain(int limit = int.MaxValue)
    {
        int n = Math.Min(_queue.Count, limit);
        for (int i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { _log.Error($"Main-thread work failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
