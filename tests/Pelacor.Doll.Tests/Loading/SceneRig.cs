using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests;

/// <summary>The scene manager and the message manager are process-wide singletons: their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SingletonCollection
{
    public const string Name = "Scene and message manager singletons";
}

/// <summary>
/// A scene as the app sets it up for loading dolls: a main camera, the lip-sync receiver, the
/// touch handler and the scene manager, with a recording host. Frames are 0.1 s. The singletons
/// are forgotten before and after, so each rig starts clean.
/// </summary>
internal sealed class SceneRig : IDisposable
{
    public const float Frame = 0.1f;
    private readonly IDisposable _hostScope;

    public SceneRig(bool withReceiver = true, bool withHandler = true, bool withSceneManager = true, bool debug = true,
        RecordingHostEndpoint? host = null, string? assetsRoot = null, IHostEndpoint? endpoint = null, int seed = 1)
    {
        ResetSingletons();
        var log = new EngineLog();
        Log = new RingLogSink(4096);
        log.AddSink(Log);
        Scene = new Scene(log, randomSeed: seed);
        Scene.Resources.AddRoot(TestAssets.Root);
        if (assetsRoot is not null) Scene.Resources.AddRoot(assetsRoot);
        DollSceneSetup.EnsureTags(Scene);
        Host = host ?? new RecordingHostEndpoint();
        _hostScope = HostBridge.UseEndpoint(endpoint ?? Host);

        var cam = Scene.CreateObject("Main Camera");
        cam.Tag = TagList.MainCamera;
        cam.Transform.Position = new Vector3(0f, 1.3f, -3f);
        Camera = cam.AddComponent<Camera>();

        if (withReceiver) Receiver = Scene.CreateObject<LipSyncAudioReceiver>("LipSyncAudioReceiver");
        if (withHandler) Handler = Scene.CreateObject<TouchHandler>("TouchHandler");
        if (withSceneManager)
        {
            Manager = Scene.CreateObject<SceneManager>("SceneManager");
            Manager.showDebugInfo = debug;
        }
        Step();
    }

    public Scene Scene { get; }
    public RingLogSink Log { get; }
    public RecordingHostEndpoint Host { get; }
    public Camera Camera { get; }
    public LipSyncAudioReceiver? Receiver { get; }
    public TouchHandler? Handler { get; }
    public SceneManager? Manager { get; }
    public SceneManager SM => Manager ?? throw new InvalidOperationException("no scene manager in this rig");

    /// <summary>Every "OnDollLoaded" text so far, oldest first.</summary>
    public List<string> Results => Host.CallsTo(HostCallbacks.ON_DOLL_LOADED).Select(c => (string)c.Args[0]!).ToList();

    /// <summary>Sends a load request to the scene manager and steps until its result; returns it.</summary>
    public string Load(string request)
    {
        int before = Results.Count;
        SM.LoadDoll(request);
        StepUntilResults(before + 1);
        return Results[before];
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Step(Frame);
    }

    /// <summary>
    /// Steps frames until <paramref name="count"/> results arrived. Imports run on a worker, so
    /// frames are spaced a little in real time; the limit only keeps a broken test from hanging.
    /// </summary>
    public void StepUntilResults(int count = 1) =>
        StepUntil(() => Results.Count >= count, $"{count} load results");

    /// <summary>Steps frames, spaced a little in real time for the import's worker, until the condition holds.</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"waited for {what}, have: {string.Join("; ", Results)}");
            Scene.Step(Frame);
            if (!done() && Scene.MainThread.Pending == 0) Thread.Sleep(2);
        }
    }

    /// <summary>Steps while the import's worker finishes anything it still had in hand.</summary>
    public void Settle(int frames = 20)
    {
        for (int i = 0; i < frames; i++)
        {
            Scene.Step(Frame);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// An inactive template registered as "Characters/" + name, with a 1-unit cube drawn 1 unit up
    /// on a child "Body" (unless <paramref name="withRenderer"/> is false).
    /// </summary>
    public SceneObject Template(string name, bool withRenderer = true, Action<SceneObject>? build = null)
    {
        var root = Scene.CreateObject(name);
        if (withRenderer)
        {
            var body = Scene.CreateObject("Body", root.Transform);
            body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            body.AddComponent<MeshFilter>().Mesh = Cube();
            body.AddComponent<MeshRenderer>();
        }
        build?.Invoke(root);
        root.SetActive(false);
        Scene.Resources.Register(SceneManager.CHARACTERS_PATH + name, root);
        return root;
    }

    public static Mesh Cube()
    {
        var mesh = new Mesh("cube")
        {
            Vertices =
            [
                new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
                new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
            ],
            Triangles = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7],
        };
        mesh.Bounds = new Bounds(Vector3.Zero, Vector3.One);
        return mesh;
    }

    public int ObjectCount => Scene.AllObjects().Count();

    public static void ResetSingletons()
    {
        SceneManager.ResetInstanceForTests();
        UnityMessageManager.ResetInstanceForTests();
        TouchHandler.isPositionLocked = false;
        TouchHandler.isTouchThroughEnabled = false;
    }

    public void Dispose()
    {
        _hostScope.Dispose();
        ResetSingletons();
    }
}
