/*
 * Runs test bodies one after another on a single background thread. Run queues a job in Work, the
 * loop begun by Start takes it, and the caller blocks until the result or the exception comes back
 * through a task.
 */
using System.Collections.Concurrent;
using SysThread = System.Threading.Thread;

namespace Pelacor.Doll.WindowTests;

/// <summary>One thread for every window: a GL context belongs to the thread that made it.</summary>
internal static class WindowThread
{
    private static readonly BlockingCollection<Action> Work = new();
    /// <summary>
    /// Must stay below Work: static fields are initialised in textual order, and the loop reads
    /// Work.
    /// </summary>
    private static readonly SysThread Thread = Start();

    private static SysThread Start()
    {
        var t = new SysThread(() =>
        {
            foreach (var job in Work.GetConsumingEnumerable()) job();
        }) { IsBackground = true, Name = "doll window tests" };
        t.Start();
        return t;
    }

    public static T Run<T>(Func<T> body)
    {
        PrivateDisplay.Ensure();
        // A nested call runs at once; queued, it would wait for the very thread it blocks.
        if (SysThread.CurrentThread == Thread) return body();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Work.Add(() =>
        {
            try { done.SetResult(body()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }
}
