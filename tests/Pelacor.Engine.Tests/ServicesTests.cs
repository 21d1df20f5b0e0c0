/*
 * Exercises the services a scene offers: messages sent to objects by name, resources loaded by
 * path, and the log with its sinks. Small receiver components record the calls that reach them,
 * and the tests read those records beside the returned MessageResult and the captured log. Deliver
 * acts at once, while Post queues a message until the next Step. The resource and file log tests
 * work on temporary files and delete them at the end.
 */
using Pelacor.Engine;

namespace Pelacor.Engine.Tests;

public class ServicesTests
{
    /// <summary>
    /// Offers one method for each outcome: SetMode succeeds, Boom throws, and NoArgs has a
    /// signature that a text message does not match.
    /// </summary>
    public sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        public void SetMode(string text) => Got.Add("mode:" + text);
        public void Boom(string text) => throw new InvalidOperationException("bad " + text);
        public void NoArgs() => Got.Add("noargs");
    }

    /// <summary>
    /// Tags each message with whether OnStart had already run, which makes the order of start and
    /// delivery visible.
    /// </summary>
    public sealed class StartedReceiver : Component
    {
        public readonly List<string> Got = new();
        private bool _started;
        protected override void OnStart() => _started = true;
        public void SetMode(string text) => Got.Add((_started ? "started:" : "unstarted:") + text);
    }

    /// <summary>
    /// A second type with the same method name, used to show that a message goes to both components
    /// and does not stop at the first.
    /// </summary>
    public sealed class SecondReceiver : Component
    {
        public string? Last;
        public void SetMode(string text) => Last = text;
    }

    [Fact]
    public void Messages_reach_every_component_with_the_method_on_the_named_active_object()
    {
        var (scene, log) = TestScene.Create();
        var o = scene.CreateObject("SceneManager");
        var r = o.AddComponent<Receiver>();
        var r2 = o.AddComponent<SecondReceiver>();
        var hidden = scene.CreateObject("Hidden");
        hidden.AddComponent<Receiver>();
        hidden.SetActive(false);

        Assert.Equal(MessageResult.Delivered, scene.Messages.Deliver("SceneManager", "SetMode", "1"));
        Assert.Equal(["mode:1"], r.Got);
        Assert.Equal("1", r2.Last);

        Assert.Equal(MessageResult.UnknownTarget, scene.Messages.Deliver("Nobody", "SetMode", "1"));
        // An inactive object cannot be found by name, so the result is the same as for a name that
        // does not exist.
        Assert.Equal(MessageResult.UnknownTarget, scene.Messages.Deliver("Hidden", "SetMode", "1"));
        // The method exists but takes no string, so it counts as unknown and is not called without
        // the argument.
        Assert.Equal(MessageResult.UnknownMethod, scene.Messages.Deliver("SceneManager", "NoArgs", "1"));
        Assert.Equal(MessageResult.UnknownMethod, scene.Messages.Deliver("SceneManager", "Missing", "1"));
        // The exception does not escape Deliver: it becomes Failed, and its text goes to the log
        // as an error.
        Assert.Equal(MessageResult.Failed, scene.Messages.Deliver("SceneManager", "Boom", "x"));
        Assert.Equal(["mode:1"], r.Got);
        // One warning for each of the two unknown targets and two unknown methods; the failed call
        // is logged as an error instead.
        Assert.Equal(4, log.Messages(LogLevel.Warning).Count(m => m.StartsWith("Message")));
        Assert.True(log.Contains("bad x", LogLevel.Error));
    }

    [Fact]
    public void Posted_messages_are_delivered_in_order_on_the_next_frame()
    {
        var (scene, _) = TestScene.Create();
        var r = scene.CreateObject("M").AddComponent<Receiver>();
        var t = new Thread(() => { scene.Messages.Post("M", "SetMode", "a"); scene.Messages.Post("M", "SetMode", "b"); });
        t.Start();
        t.Join();
        // The thread has been joined, so both messages are already queued; the empty list shows
        // that posting alone delivers nothing.
        Assert.Empty(r.Got);
        scene.Step(0.1f);
        Assert.Equal(["mode:a", "mode:b"], r.Got);
    }

    [Fact]
    public void A_component_added_in_one_frame_is_started_before_the_next_frames_messages_reach_it()
    {
        var (scene, _) = TestScene.Create();
        var o = scene.CreateObject("M");
        // Gets a frame over with first, so the component is added to a scene that is already
        // running.
        scene.Step(0.1f);
        // Added late in a frame (as a load flow's routine does), then addressed by a host message.
        var r = o.AddComponent<StartedReceiver>();
        scene.Messages.Post("M", "SetMode", "a");
        scene.Step(0.1f);
        Assert.Equal(["started:a"], r.Got);
    }

    [Fact]
    public void Resources_cache_by_path_and_stay_inside_their_roots()
    {
        var dir = Directory.CreateTempSubdirectory("res");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "assets", "Configs"));
            // The comment and the trailing comma are not strict JSON; LoadJson has to accept both.
            File.WriteAllText(Path.Combine(dir.FullName, "assets", "Configs", "Lib.json"), "{ \"name\": \"lib\", \"count\": 3, // comment\n}");
            // Lies beside the registered root, not in it, so the paths below that climb out would
            // find a real file if they were let through.
            File.WriteAllText(Path.Combine(dir.FullName, "secret.json"), "{}");
            var (scene, log) = TestScene.Create();
            scene.Resources.AddRoot(Path.Combine(dir.FullName, "assets"));

            var a = scene.Resources.Load<TextAsset>("Configs/Lib");
            Assert.NotNull(a);
            Assert.Same(a, scene.Resources.Load<TextAsset>("Configs/Lib"));
            // The doubled slash is normalised before the cache lookup, so it yields the same
            // instance and not a second copy.
            Assert.Same(a, scene.Resources.Load<TextAsset>("Configs//Lib"));
            var typed = scene.Resources.LoadJson<LibDoc>("Configs/Lib");
            Assert.Equal(("lib", 3), (typed!.name, typed.count));
            // The parsed object is cached as well, so callers share one instance and a change made
            // by one is seen by the others.
            Assert.Same(typed, scene.Resources.LoadJson<LibDoc>("Configs/Lib"));

            Assert.Null(scene.Resources.Load<TextAsset>("Configs/Missing"));
            Assert.Null(scene.Resources.Load<TextAsset>("../secret"));
            Assert.Null(scene.Resources.Load<TextAsset>("Configs/../../secret"));
            // An absolute path is refused too, although the file it points to, once the extension
            // is added, exists.
            Assert.Null(scene.Resources.Load<TextAsset>(Path.Combine(dir.FullName, "secret")));
            Assert.True(log.Contains("is not allowed", LogLevel.Warning));

            var made = new LibDoc { name = "made" };
            scene.Resources.Register("Generated/Thing", made);
            // A registered object is found by its path with no file behind it.
            Assert.Same(made, scene.Resources.Load<LibDoc>("Generated/Thing"));
        }
        finally { dir.Delete(true); }
    }

    public sealed class LibDoc
    {
        public string name = "";
        public int count;
    }

    [Fact]
    public void Log_sinks_keep_levels_and_the_ring_drops_the_oldest()
    {
        var log = new EngineLog();
        var ring = new RingLogSink(2);
        log.AddSink(ring);
        log.Info("one");
        log.Warning("two");
        log.Error("three");
        // The ring holds two entries, so the third message pushes out "one".
        Assert.Equal(["two", "three"], ring.Messages());
        Assert.Equal(["three"], ring.Messages(LogLevel.Error));

        var file = Path.GetTempFileName();
        using (var sink = new FileLogSink(file))
        {
            log.AddSink(sink);
            log.Warning("to file");
            // Removed before the sink is disposed at the end of the block, so the log no longer
            // writes to it.
            log.RemoveSink(sink);
            log.Warning("not to file");
        }
        Assert.Equal(["[warn] to file"], File.ReadAllLines(file));
        File.Delete(file);
    }
}
