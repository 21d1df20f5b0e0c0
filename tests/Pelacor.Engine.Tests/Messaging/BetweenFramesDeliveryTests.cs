using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Messaging;

public class BetweenFramesDeliveryTests
{
    public sealed class Recorder : Component
    {
        public readonly List<string> Heard = new();
        public void Note(string text) => Heard.Add(text);
    }

    private static (Scene, Recorder) Setup()
    {
        var scene = new Scene();
        var r = scene.CreateObject("Receiver").AddComponent<Recorder>();
        scene.Step(0.1f);
        return (scene, r);
    }

    [Fact]
    public void Messages_delivered_between_frames_arrive_once_in_order_and_the_frame_skips_them()
    {
        var (scene, r) = Setup();
        var results = new List<MessageResult>();
        scene.Messages.Post("Receiver", "Note", "a", results.Add);
        scene.Messages.Post("Receiver", "Note", "b", results.Add);
        Assert.Equal(2, scene.DeliverMessagesNow());
        Assert.Equal(["a", "b"], r.Heard);
        scene.Messages.Post("Receiver", "Note", "c", results.Add);
        scene.Step(0.1f);
        Assert.Equal(0, scene.DeliverMessagesNow());
        scene.Step(0.1f);
        Assert.Equal(["a", "b", "c"], r.Heard);
        Assert.Equal(3, results.Count);
        Assert.All(results, x => Assert.Equal(MessageResult.Delivered, x));
    }

    [Fact]
    public void Only_messages_run_between_frames_other_queued_work_waits_for_the_frame()
    {
        var (scene, r) = Setup();
        bool ran = false;
        scene.MainThread.Post(() => ran = true);
        scene.Messages.Post("Receiver", "Note", "now");
        scene.DeliverMessagesNow();
        Assert.Equal(["now"], r.Heard);
        Assert.False(ran);
        scene.Step(0.1f);
        Assert.True(ran);
        Assert.Equal(["now"], r.Heard);
    }

    [Fact]
    public void A_handler_that_awaits_the_next_frame_resumes_in_the_frame()
    {
        var scene = new Scene();
        var o = scene.CreateObject("Receiver");
        var r = o.AddComponent<Recorder>();
        var w = o.AddComponent<Awaiter>();
        scene.Step(0.1f);
        scene.Messages.Post("Receiver", "Wait", "x");
        scene.DeliverMessagesNow();
        Assert.Equal(0L, w.ResumedAt);
        scene.Step(0.1f);
        Assert.Equal(scene.Clock.FrameCount, w.ResumedAt);
        _ = r;
    }

    public sealed class Awaiter : Component
    {
        public long ResumedAt;
        public async void Wait(string _)
        {
            await Scene.NextFrame();
            ResumedAt = Scene.Clock.FrameCount;
        }
    }

    [Fact]
    public void A_sleep_wakes_for_a_message_from_another_thread_and_still_stops_on_the_stop_signal()
    {
        var (scene, r) = Setup();
        using var stop = new ManualResetEvent(false);
        // A message already waiting: the sleep delivers it and then sleeps out its (short) time.
        scene.Messages.Post("Receiver", "Note", "early");
        Assert.True(scene.SleepDeliveringMessages(0.01, stop));
        Assert.Equal(["early"], r.Heard);
        stop.Set();
        Assert.False(scene.SleepDeliveringMessages(5, stop));
    }

    [Fact]
    public void Work_waiting_for_a_frame_ends_the_sleep_early_and_host_messages_alone_do_not()
    {
        var (scene, r) = Setup();
        using var stop = new ManualResetEvent(false);
        // A flow awaiting the next frame: the hour-long sleep ends once the short allowance passes.
        bool resumed = false;
        scene.Run(async () => { await scene.NextFrame(); resumed = true; });
        Assert.Equal(FrameSleepEnd.WorkWaiting, scene.SleepUntilNextFrame(3600, stop, 0.001));
        scene.Step(0.01f);
        Assert.True(resumed);

        // A worker posting in the middle of the sleep wakes it too.
        var worker = Task.Run(async () => { await Task.Delay(20); await scene.NextFrame(); });
        Assert.Equal(FrameSleepEnd.WorkWaiting, scene.SleepUntilNextFrame(3600, stop, 0.001));
        scene.Step(0.01f);
        Assert.True(SpinWait.SpinUntil(() => worker.IsCompleted, 10_000));

        // A host message is delivered during the sleep, which then runs its time out.
        scene.Messages.Post("Receiver", "Note", "between");
        Assert.Equal(FrameSleepEnd.TimeUp, scene.SleepUntilNextFrame(0.05, stop, 0.001));
        Assert.Equal(["between"], r.Heard);
        Assert.Equal(0, scene.MainThread.WorkPending);

        // Without an allowance waiting work keeps to the cadence.
        scene.Run(async () => await scene.NextFrame());
        Assert.Equal(FrameSleepEnd.TimeUp, scene.SleepUntilNextFrame(0.02, stop, double.PositiveInfinity));
        scene.Step(0.01f);
        stop.Set();
        Assert.Equal(FrameSleepEnd.Stopped, scene.SleepUntilNextFrame(3600, stop, 0.001));
    }

    [Fact]
    public void Messages_wait_for_the_frame_start_while_new_components_have_not_started()
    {
        var (scene, r) = Setup();
        var late = scene.CreateObject("Late").AddComponent<Recorder>();
        scene.Messages.Post("Late", "Note", "hello");
        Assert.Equal(0, scene.DeliverMessagesNow());
        Assert.Empty(late.Heard);
        scene.Step(0.1f);
        Assert.True(late.Started);
        Assert.Equal(["hello"], late.Heard);
        _ = r;
    }

    /// <summary>A frame whose own work runs long (a model set-up), measured on the real clock.</summary>
    public sealed class LongFrame : Component
    {
        public double Seconds;
        protected override void OnUpdate()
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < Seconds) Thread.SpinWait(100);
            Seconds = 0;
        }
    }

    [Fact]
    public void The_allowance_for_waiting_work_counts_from_the_frame_start_so_a_long_frame_adds_no_wait()
    {
        var (scene, _) = Setup();
        var frame = scene.CreateObject("Long").AddComponent<LongFrame>();
        scene.Step(0.01f);
        using var stop = new ManualResetEvent(false);

        // A frame longer than the allowance, then work that waits for a frame: the sleep ends at once,
        // where counting the allowance from the sleep's start would hold it past this short sleep.
        // (Margins of tens of milliseconds, so a busy machine's scheduler cannot turn the answer.)
        frame.Seconds = 0.12;
        scene.Run(async () => { await scene.NextFrame(); await scene.NextFrame(); });
        scene.Step(0.01f);
        Assert.Equal(1, scene.MainThread.WorkPending);
        Assert.Equal(FrameSleepEnd.WorkWaiting, scene.SleepUntilNextFrame(0.05, stop, 0.08));
        scene.Step(0.01f);

        // After a short frame the allowance still holds the work back: a flow awaiting every frame does not spin.
        scene.Run(async () => { await scene.NextFrame(); await scene.NextFrame(); });
        scene.Step(0.01f);
        Assert.Equal(1, scene.MainThread.WorkPending);
        Assert.Equal(FrameSleepEnd.TimeUp, scene.SleepUntilNextFrame(0.05, stop, 600));
        scene.Step(0.01f);
        Assert.Equal(0, scene.MainThread.WorkPending);
    }

    [Fact]
    public void A_workers_result_gets_a_frame_at_once_and_so_does_the_step_that_frame_leaves_waiting_but_not_the_one_after()
    {
        var (scene, _) = Setup();
        using var stop = new ManualResetEvent(false);
        // An allowance of ten minutes: only the rule for work from other threads can end these sleeps early
        // (where it failed, they would run their five seconds out).
        const double allowance = 600;
        var steps = new List<long>();
        var prepared = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        scene.Run(async () =>
        {
            await prepared.Task; // an import's worker: resumes through a post from its thread
            steps.Add(scene.Clock.FrameCount);
            await scene.NextFrame(); // the load's next step, posted by the frame that ran the hop
            steps.Add(scene.Clock.FrameCount);
            await scene.NextFrame(); // and one more: that frame ran no work from elsewhere
            steps.Add(scene.Clock.FrameCount);
        });
        scene.Step(0.01f);

        var worker = Task.Run(async () => { await Task.Delay(20); prepared.SetResult(); });
        Assert.Equal(FrameSleepEnd.WorkWaiting, scene.SleepUntilNextFrame(5, stop, allowance));
        Assert.True(SpinWait.SpinUntil(() => worker.IsCompleted, 10_000));
        scene.Step(0.01f);
        Assert.Single(steps);
        Assert.Equal(FrameSleepEnd.WorkWaiting, scene.SleepUntilNextFrame(5, stop, allowance));
        scene.Step(0.01f);
        Assert.Equal(2, steps.Count);
        Assert.Equal(1, scene.MainThread.WorkPending);
        Assert.Equal(FrameSleepEnd.TimeUp, scene.SleepUntilNextFrame(0.05, stop, allowance));
        scene.Step(0.01f);
        Assert.Equal([steps[0], steps[0] + 1, steps[0] + 2], steps);
        Assert.Equal(0, scene.MainThread.ArrivedPending);
    }

    [Fact]
    public void Only_work_other_threads_post_counts_as_arrived_and_a_frame_takes_it_off_the_count()
    {
        var (scene, _) = Setup();
        scene.MainThread.Post(() => { });
        scene.Messages.Post("Receiver", "Note", "host");
        Assert.Equal(0, scene.MainThread.ArrivedPending);
        var poster = new Thread(() => { scene.MainThread.Post(() => { }); scene.MainThread.Post(() => { }); });
        poster.Start();
        poster.Join();
        Assert.Equal((2, 3), (scene.MainThread.ArrivedPending, scene.MainThread.WorkPending));
        scene.Step(0.01f);
        Assert.Equal((0, 0), (scene.MainThread.ArrivedPending, scene.MainThread.WorkPending));
    }
}
