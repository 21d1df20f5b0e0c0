/*
 * Covers what runs over several frames: routines and their waits, calls invoked by name, the
 * main-thread queue, and async continuations, plus the seeded random generator. Each test drives
 * its own scene by hand with Step or RunFor, so game time moves only when the test says so.
 * Components write what happened, often with the clock's time, into a Journal list, and the
 * assertions compare that list with the expected order.
 */
using System.Collections;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Journal = new();
        /// <summary>
        /// One decimal hides the rounding error that adding up 0.1 steps leaves in the clock, and
        /// the invariant culture keeps the decimal point a dot on every machine.
        /// </summary>
        public void Ping() => Journal.Add(FormattableString.Invariant($"ping@{Scene.Clock.Time:0.0}"));
        private void Hidden() => Journal.Add("hidden");
    }

    /// <summary>
    /// Journals once before and once after a single wait, so a missing ":after" entry proves the
    /// wait never ended. The entry shows game time first, then real time.
    /// </summary>
    private static IEnumerator Steps(Host h, RoutineWait wait, string label)
    {
        h.Journal.Add(label + ":begin");
        yield return wait;
        h.Journal.Add(FormattableString.Invariant($"{label}:after@{h.Scene.Clock.Time:0.0}/{h.Scene.Clock.RealTime:0.0}"));
    }

    [Fact]
    public void Null_yield_resumes_next_frame_and_nested_routines_run_inline()
    {
        var (scene, _) = TestScene.Create();
        var h = scene.CreateObject("h").AddComponent<Host>();
        IEnumerator Inner() { h.Journal.Add("inner1"); yield return null; h.Journal.Add("inner2"); }
        IEnumerator Outer() { h.Journal.Add("outer1"); yield return Inner(); h.Journal.Add("outer2"); }
        var r = h.StartRoutine(Outer());
        // StartRoutine runs the body at once up to its first wait, going into the nested routine
        // too, so both entries exist before any frame.
        Assert.Equal(["outer1", "inner1"], h.Journal);
        scene.Step(0.1f);
        // One frame is enough for both: when Inner ends, Outer goes on in the same step instead of
        // waiting for another.
        Assert.Equal(["outer1", "inner1", "inner2", "outer2"], h.Journal);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Game_time_waits_follow_time_scale_and_real_time_waits_do_not()
    {
        var (scene, _) = TestScene.Create();
        var h = scene.CreateObject("h").AddComponent<Host>();
        scene.Clock.TimeScale = 0.5f;
        h.StartRoutine(Steps(h, new WaitSeconds(1f), "game"));
        h.StartRoutine(Steps(h, new WaitRealSeconds(1f), "real"));
        // Ten steps of 0.1 make 1.0 of real time but only 0.5 of game time at half speed, so just
        // the real-time wait is over. The second run brings game time to 1.0 and ends the other.
        scene.RunFor(1.0f, 0.1f);
        Assert.Contains("real:after@0.5/1.0", h.Journal);
        Assert.DoesNotContain(h.Journal, l => l.StartsWith("game:after"));
        scene.RunFor(1.0f, 0.1f);
        Assert.Contains("game:after@1.0/2.0", h.Journal);

        // With a scale of 0 game time stands still, so even a 0.1 second wait outlasts 5 real
        // seconds.
        scene.Clock.TimeScale = 0f;
        h.StartRoutine(Steps(h, new WaitSeconds(0.1f), "frozen"));
        scene.RunFor(5f, 0.1f);
        Assert.DoesNotContain(h.Journal, l => l.StartsWith("frozen:after"));
    }

    [Fact]
    public void Condition_waits_and_stopping()
    {
        var (scene, _) = TestScene.Create();
        var h = scene.CreateObject("h").AddComponent<Host>();
        bool go = false;
        var cond = h.StartRoutine(Steps(h, new WaitUntil(() => go), "until"));
        var stopped = h.StartRoutine(Steps(h, new WaitSeconds(0.2f), "stopped"));
        // Has the same wait as the routine stopped below and is left running, which shows that
        // StopRoutine ends just the one it is given.
        var all = h.StartRoutine(Steps(h, new WaitSeconds(0.2f), "all"));
        h.StopRoutine(stopped);
        scene.RunFor(0.5f, 0.1f);
        // Still waiting after 0.5 seconds, since the condition and not the time decides; one step
        // after the flag flips it is done.
        Assert.True(cond.IsRunning);
        go = true;
        scene.Step(0.1f);
        Assert.False(cond.IsRunning);
        Assert.Contains(h.Journal, l => l.StartsWith("until:after"));
        Assert.DoesNotContain(h.Journal, l => l.StartsWith("stopped:after"));
        Assert.Contains(h.Journal, l => l.StartsWith("all:after"));

        h.StartRoutine(Steps(h, new WaitSeconds(1f), "x"));
        h.StopAllRoutines();
        // Checked without a step in between: stopping takes effect at once, not at the next frame.
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    [Fact]
    public void Routines_stop_when_the_object_is_deactivated_or_destroyed()
    {
        var (scene, log) = TestScene.Create();
        var h = scene.CreateObject("h").AddComponent<Host>();
        var r = h.StartRoutine(Steps(h, new WaitSeconds(1f), "a"));
        h.SceneObject.SetActive(false);
        Assert.False(r.IsRunning);
        // On an inactive object StartRoutine neither throws nor returns null: it logs a warning
        // and hands back a routine that is not running.
        var refused = h.StartRoutine(Steps(h, new WaitSeconds(1f), "b"));
        Assert.False(refused.IsRunning);
        Assert.True(log.Contains("Routine not started", LogLevel.Warning));
        h.SceneObject.SetActive(true);
        var r2 = h.StartRoutine(Steps(h, new WaitSeconds(1f), "c"));
        scene.DestroyImmediate(h.SceneObject);
        Assert.False(r2.IsRunning);
        // Runs past the 1 second waits, so a routine that had merely been paused would show up in
        // the journal.
        scene.RunFor(2f, 0.1f);
        Assert.DoesNotContain(h.Journal, l => l.Contains(":after"));
    }

    [Fact]
    public void Invoke_by_name_runs_after_game_delay_repeats_and_cancels()
    {
        var (scene, log) = TestScene.Create();
        var h = scene.CreateObject("h").AddComponent<Host>();
        h.Invoke("Ping", 0.5f);
        h.Invoke("Hidden", 0.1f); // private methods are reachable by name
        Assert.True(h.IsInvoking("Ping"));
        scene.RunFor(1f, 0.1f);
        // Order follows the due time, not the order of the calls: Hidden is due at 0.1 and Ping at
        // 0.5.
        Assert.Equal(["hidden", "ping@0.5"], h.Journal);
        Assert.False(h.IsInvoking("Ping"));

        h.Journal.Clear();
        h.InvokeRepeating("Ping", 0.2f, 0.3f);
        scene.RunFor(1.0f, 0.1f);
        h.CancelInvoke("Ping");
        scene.RunFor(1.0f, 0.1f);
        // The clock stands at 1.0 when the repeat is set, so the first call comes at 1.0 + 0.2 =
        // 1.2 and the next two 0.3 apart. The fourth would be due at 2.1, after the cancel at 2.0.
        Assert.Equal(["ping@1.2", "ping@1.5", "ping@1.8"], h.Journal);

        h.Invoke("NoSuchMethod", 0f);
        // The warning comes from the Invoke call itself; no frame has run since.
        Assert.True(log.Contains("NoSuchMethod", LogLevel.Warning));
    }

    [Fact]
    public void Main_thread_queue_runs_posts_from_other_threads_on_the_main_thread()
    {
        var (scene, _) = TestScene.Create();
        var seenThreads = new System.Collections.Concurrent.ConcurrentBag<int>();
        // Four threads posting 100 actions each make the queue take concurrent writes; a lost post
        // would leave the count below 400.
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 100; i++) scene.MainThread.Post(() => seenThreads.Add(Environment.CurrentManagedThreadId));
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        Assert.Empty(seenThreads); // nothing runs until a frame drains the queue
        scene.Step(0.1f);
        Assert.Equal(400, seenThreads.Count);
        Assert.All(seenThreads, id => Assert.Equal(scene.MainThreadId, id));
    }

    /// <summary>
    /// Starts an await from OnStart and keeps the task, so the test can see when it finishes and on
    /// which thread each half ran.
    /// </summary>
    private sealed class Awaiter : Component
    {
        public readonly List<string> Journal = new();
        public Task? Pending;

        public async Task LoadAsync()
        {
            Journal.Add("before:" + (Scene.IsMainThread ? "main" : "other"));
            // Task.Run moves the work to the thread pool, and the rest of the method must then be
            // brought back to the main thread by the scene.
            int v = await Task.Run(() => 42);
            Journal.Add($"after:{v}:" + (Scene.IsMainThread ? "main" : "other") + $"@frame{Scene.Clock.FrameCount}");
        }

        protected override void OnStart() => Pending = LoadAsync();
    }

    [Fact]
    public void Await_continuations_come_back_to_the_main_thread_in_a_later_frame()
    {
        var (scene, _) = TestScene.Create();
        var a = scene.CreateObject("a").AddComponent<Awaiter>();
        // This step calls OnStart, which sets Pending; the loop below relies on it being non-null.
        scene.Step(0.1f);
        // The worker runs on the thread pool, which may be busy: bound the wait by wall time, not frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!a.Pending!.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Stepping is what lets the continuation run, so waiting on the task without it would
            // never finish.
            scene.Step(0.1f);
            Thread.Yield();
        }
        Assert.True(a.Pending.IsCompleted);
        Assert.Equal("before:main", a.Journal[0]);
        Assert.StartsWith("after:42:main@frame", a.Journal[1]);
        // Rules out that the continuation ran within the frame that started it.
        Assert.NotEqual("after:42:main@frame1", a.Journal[1]);
    }

    [Fact]
    public void Random_is_repeatable_per_seed_and_within_its_ranges()
    {
        var a = new EngineRandom(7);
        var b = new EngineRandom(7);
        var xs = Enumerable.Range(0, 50).Select(_ => a.Range(0, 10)).ToArray();
        var ys = Enumerable.Range(0, 50).Select(_ => b.Range(0, 10)).ToArray();
        Assert.Equal(xs, ys);
        // The upper bound of the integer range is exclusive, so Range(0, 10) gives 0 to 9; with
        // equal bounds it returns that bound.
        Assert.All(xs, x => Assert.InRange(x, 0, 9));
        Assert.Equal(5, a.Range(5, 5));
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(a.Value, 0f, 1f);
            Assert.InRange(a.NextUnit(), 0.0, 0.9999999);
            Assert.InRange(a.Range(-2f, 2f), -2f, 2f);
        }
    }
}
