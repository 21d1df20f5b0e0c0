/*
 * Checks that code awaiting inside a scene resumes on the scene's main thread, one frame at a
 * time. The test thread creates the scene and so plays the main thread: nothing resumes until it
 * calls Step. Where a worker is involved, a test first waits for MainThread.Pending to rise and
 * then steps, because a step taken too early would find nothing to resume.
 */
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Messaging;

public class MainThreadHopTests
{
    [Fact]
    public void NextFrame_resumes_at_the_next_frame_even_when_awaited_on_the_main_thread()
    {
        var scene = new Scene();
        var frames = new List<long>();
        scene.Run(async () =>
        {
            frames.Add(scene.Clock.FrameCount);
            await scene.NextFrame();
            frames.Add(scene.Clock.FrameCount);
            await scene.NextFrame();
            frames.Add(scene.Clock.FrameCount);
        });
        Assert.Single(frames); // the flow ran up to its first await before Run returned
        scene.Step(0.1f);
        scene.Step(0.1f);
        // Step releases one NextFrame per call: 0 is recorded before any step, 1 and 2 after the
        // two steps.
        Assert.Equal([0L, 1L, 2L], frames);
    }

    [Fact]
    public void Awaits_inside_Run_come_back_to_the_main_thread_after_a_worker()
    {
        var scene = new Scene();
        int workerThread = -1, resumedThread = -1;
        var done = scene.Run(async () =>
        {
            await Task.Run(() => workerThread = Environment.CurrentManagedThreadId);
            resumedThread = Environment.CurrentManagedThreadId;
        });
        // The test thread has to pump frames itself, so it polls instead of awaiting done. The cap
        // of 100 passes turns a flow that never ends into a failed assertion.
        for (int i = 0; i < 100 && !done.IsCompleted; i++)
        {
            Assert.True(SpinWait.SpinUntil(() => scene.MainThread.Pending > 0, 30_000), "the worker never posted back");
            scene.Step(0.1f);
        }
        Assert.True(done.IsCompletedSuccessfully);
        Assert.NotEqual(scene.MainThreadId, workerThread);
        Assert.Equal(scene.MainThreadId, resumedThread);
    }

    [Fact]
    public void A_worker_that_awaits_NextFrame_continues_on_the_main_thread()
    {
        var scene = new Scene();
        // Managed thread ids are positive, so -1 still being there after the step means the
        // continuation did not run.
        int resumed = -1;
        var hop = Task.Run(async () =>
        {
            await scene.NextFrame();
            resumed = Environment.CurrentManagedThreadId;
        });
        Assert.True(SpinWait.SpinUntil(() => scene.MainThread.Pending > 0, 30_000), "the worker never posted back");
        scene.Step(0.1f);
        // The continuation ran in that frame; Task.Run's own task may still be finishing on the worker.
        Assert.NotEqual(-1, resumed);
        Assert.True(SpinWait.SpinUntil(() => hop.IsCompleted, 30_000));
        Assert.True(hop.IsCompletedSuccessfully);
        Assert.Equal(scene.MainThreadId, resumed);
    }

    [Fact]
    public void A_failure_that_escapes_a_flow_is_logged_and_the_frames_go_on()
    {
        var sink = new RingLogSink();
        var log = new EngineLog();
        log.AddSink(sink);
        var scene = new Scene(log);
        scene.Run(async () =>
        {
            await scene.NextFrame();
            throw new InvalidOperationException("lost wiring");
        });
        // The first step resumes the flow, which throws; the second must still run normally, so
        // the exception may not leave Step.
        scene.Step(0.1f);
        scene.Step(0.1f);
        Assert.True(sink.Contains("InvalidOperationException: lost wiring", LogLevel.Error));
    }
}
