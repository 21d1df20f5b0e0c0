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

    public int Pending => _queue.Count;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
    }

    internal void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { _log.Error($"Main-thread work failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
