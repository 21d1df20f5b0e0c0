/*
 * Routes callbacks through the queue so they run when it is drained; Post returns at once, while
 * Send blocks until its callback has finished.
 */
namespace Pelacor.Engine;

/// <summary>Sends await continuations to the scene's main-thread queue.</summary>
internal sealed class MainThreadContext(MainThreadQueue queue, Scene scene) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => queue.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Queuing and then waiting here would deadlock, as this thread drains the queue.
        if (scene.IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        queue.Post(() =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        done.Wait();
        // Rethrows the callback's failure on the waiting caller's thread.
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
