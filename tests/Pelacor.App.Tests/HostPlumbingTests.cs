/*
 * Exercises the parts between a transport and the scene without a process or socket. Inbound,
 * HostInlet takes messages from another thread and the scene delivers them as it steps. Outbound,
 * HostCallbacks go through HostBridge to the endpoint in use; JsonHostEndpoint turns them into
 * lines in an OutboundQueue, from which a writer takes them. The endpoint is set for a using
 * scope, so it is in place only for the calls inside.
 */
using Pelacor.App.Hosting;
using Pelacor.App.Setup;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.App.Tests;

/// <summary>The in-process pieces between a transport and the scene.</summary>
public sealed class HostPlumbingTests
{
    private sealed class Receiver : Component
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Puts the object's name before the text, so the test can tell which of the two receivers
        /// heard it.
        /// </summary>
        public void Take(string text) => Heard.Add(Name + ":" + text);
    }

    [Fact]
    public void MessagesFromAnotherThreadArriveInOrderOnTheMainThread_WithReasonsForTheUndeliverable()
    {
        var scene = new Scene(new EngineLog());
        var targets = new HostTargets(scene);
        var receiver = targets.Add<Receiver>("Receiver");
        var alias = targets.Add<Receiver>("Other");
        SceneObject? current = null;
        targets.AddAlias("Current", () => current);
        // Far fewer than the messages sent, and none is refused, so the writer has to wait for
        // frames to make room. That is why it has a thread of its own: submitting from the thread
        // that steps the scene would block it.
        var inlet = new HostInlet(scene, maxInFlight: 8);
        var reasons = new List<string>();

        var writer = new Thread(() =>
        {
            for (int i = 0; i < 100; i++) inlet.Submit(new HostMessage("Receiver", "Take", i.ToString()), reasons.Add);
            inlet.Submit(new HostMessage("Nobody", "Take", ""), reasons.Add);
            inlet.Submit(new HostMessage("Receiver", "Missing", ""), reasons.Add);
            inlet.Submit(new HostMessage("Current", "Take", "before"), reasons.Add);
            // Takes its turn among the messages, so the alias has no object for "before" and
            // points to "Other" for "after".
            inlet.After(() => current = alias.SceneObject);
            inlet.Submit(new HostMessage("Current", "Take", "after"), reasons.Add);
            inlet.After(() => reasons.Add("done"));
        });
        writer.Start();
        // Frames run until the writer's last item has been delivered; the deadline only guards against a hang.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!reasons.Contains("done") && DateTime.UtcNow < deadline) scene.Step(1f / 30f);
        // Checked before Join, so a stuck writer shows as a failed test and not as a hang.
        Assert.Contains("done", reasons);
        writer.Join();

        Assert.Equal(Enumerable.Range(0, 100).Select(i => "Receiver:" + i), receiver.Heard);
        Assert.Equal(["Other:after"], alias.Heard);
        Assert.Equal(["no active object named \"Nobody\"", "\"Receiver\" has no method \"Missing\" taking one text", "no active object named \"Current\"", "done"], reasons);
        // Messages that could not be delivered give their place back too.
        Assert.Equal(0, inlet.InFlight);
        Assert.Equal([("Receiver", typeof(Receiver)), ("Other", typeof(Receiver))], targets.Registered);
    }

    [Fact]
    public void TheEndpointNamesTheBridgeAndTheActivity_AndKnowsNoOtherClass()
    {
        var queue = new OutboundQueue();
        var endpoint = new JsonHostEndpoint(queue);
        using (HostBridge.UseEndpoint(endpoint))
        {
            HostCallbacks.SendModelLoaded("SUCCESS|Alice");
            HostCallbacks.SendPositionLocked(false);
            HostCallbacks.SendAudioPlaybackStarted();
            // The call fails with a reason and adds nothing to the queue, as the three lines below
            // show.
            var e = Assert.Throws<HostCallException>(() => HostBridge.CallStatic("com.example.Other", "OnDollLoaded", "x"));
            Assert.Equal(HostCallFailure.NoSuchClass, e.Reason);
        }
        var lines = new List<string>();
        while (queue.TryTake(out var item)) lines.Add(Encoding.UTF8.GetString(item.Line));
        // The argument false is written as a JSON value and not as text, and a call without
        // arguments still has an empty array.
        Assert.Equal([
            """{"to":"bridge","method":"OnDollLoaded","args":["SUCCESS|Alice"]}""",
            """{"to":"activity","method":"setPositionLocked","args":[false]}""",
            """{"to":"activity","method":"onUnityAudioPlaybackStarted","args":[]}""",
        ], lines);
        Assert.Equal(0, queue.PendingBytes);
    }

    [Fact]
    public void AFullQueueDropsAndCountsInsteadOfBlocking()
    {
        // Of a budget of 10 bytes the first line takes 6. Each further line of 6 would make 12, so
        // both are dropped.
        var queue = new OutboundQueue(budgetBytes: 10);
        long reported = 0;
        queue.Overflowed += n => reported = n;
        Assert.True(queue.TryAdd(new byte[6]));
        Assert.False(queue.TryAdd(new byte[6]));
        Assert.False(queue.TryAdd(new byte[6]));
        // Two lines are lost but the event last carried 1: it was raised for the first drop and
        // not again for the second.
        Assert.Equal((2L, 1L), (queue.Dropped, reported));
        Assert.True(queue.TryTake(out _));
        // With the queue empty, a line of exactly 10 bytes fits, so the budget itself is still
        // allowed.
        Assert.True(queue.TryAdd(new byte[10]));
    }

    [Fact]
    public void AWriterThreadWaitingForLinesWakesForEachAddAndEndsOnceTheQueueIsCompleteAndEmpty()
    {
        var queue = new OutboundQueue();
        var taken = new List<int>();
        bool ended = false;
        // The stdio writer's loop: wait, take what waits, wait again.
        var writer = new Thread(() =>
        {
            // WaitToRead returns true while there may be lines to take and false once the queue is
            // complete and empty, which ends the thread.
            while (queue.WaitToRead())
                while (queue.TryTake(out var item)) taken.Add(item.Line.Length);
            ended = true;
        });
        writer.Start();
        // Adds one at a time, each after the writer had time to go back to waiting, then a burst.
        for (int i = 1; i <= 20; i++)
        {
            Assert.True(queue.TryAdd(new byte[i]));
            // The next line is added only after this one was taken, so each add has to wake the
            // writer anew; a missed wake-up would stop the test here.
            Assert.True(SpinWait.SpinUntil(() => queue.PendingBytes == 0, 10_000), $"line {i} was not taken");
        }
        for (int i = 21; i <= 200; i++) queue.TryAdd(new byte[i]);
        // Lines of the burst may still be waiting. Completing the queue must not discard them, and
        // the check for all 200 in order proves it.
        queue.Complete();
        // Once Join has returned, the list and the flag can be read without a lock.
        Assert.True(writer.Join(10_000));
        Assert.True(ended);
        Assert.Equal(Enumerable.Range(1, 200), taken);
        Assert.False(queue.WaitToRead());
    }

    [Fact]
    public void TheDemoHostLogsCallbacksAndKeepsTheNewestFirst()
    {
        var log = new EngineLog();
        var lines = new RingLogSink(16);
        log.AddSink(lines);
        // Three callbacks follow but only two are kept, so the oldest, readiness, falls out of
        // Recent and is found in the log alone.
        var demo = new DemoHostEndpoint(log, keep: 2);
        using (HostBridge.UseEndpoint(demo))
        {
            HostCallbacks.SendUnityReady();
            HostCallbacks.SendModelLoaded("SUCCESS|Alice");
            HostCallbacks.SendPositionLocked(true);
        }
        Assert.Equal(["activity.setPositionLocked(true)", "bridge.OnDollLoaded(\"SUCCESS|Alice\")"], demo.Recent);
        Assert.Contains("[DemoHost] bridge.OnUnityReady(\"\")", lines.Messages());
    }
}
