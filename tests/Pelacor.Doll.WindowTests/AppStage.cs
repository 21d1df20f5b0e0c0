using Pelacor.Animation;
using Pelacor.App.Setup;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;

namespace Pelacor.Doll.WindowTests;

/// <summary>
/// The app's own scene (its set-up objects and a recording host) in a real window at 30 frames a
/// second of fixed game time, and loads made the way a host makes them. Made and used on the
/// window thread.
/// </summary>
internal sealed class AppStage : IDisposable
{
    private readonly IDisposable _hostScope;

    public AppStage(string title, int width, int height)
    {
        var log = new EngineLog();
        log.AddSink(Log);
        Scene = new Scene(log, randomSeed: 5);
        Scene.Resources.AddRoot(Paths.Assets);
        _hostScope = HostBridge.UseEndpoint(Host);
        DollScene.Build(Scene, new HostTargets(Scene));
        QualitySettings.For(Scene).VSyncCount = 0;
        QualitySettings.For(Scene).TargetFrameRate = 30;
        Window = new WindowHost(Scene, new WindowOptions
        {
            Title = title + "-" + Guid.NewGuid().ToString("N")[..8],
            Width = width,
            Height = height,
            Resizable = false,
            PaceFrames = false,
            DestroySceneOnExit = false,
            FixedFrameSeconds = 1f / 30f,
        });
        Window.Step();
    }

    public Scene Scene { get; }
    public RecordingHostEndpoint Host { get; } = new();
    public RingLogSink Log { get; } = new(4096);
    public WindowHost Window { get; }

    public List<string?> Results => Host.CallsTo(HostCallbacks.ON_DOLL_LOADED).Select(c => (string?)c.Args[0]).ToList();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Window.Step();
    }

    /// <summary>Sends a load request and steps until its result; the import works off the main thread, so the wait is by the wall clock.</summary>
    public string Load(string request)
    {
        int before = Results.Count;
        Scene.Messages.Post(SceneSetup.MessageManagerObject, "LoadDoll", request);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (Results.Count == before && DateTime.UtcNow < until) Window.Step();
        return Results.Count > before ? Results[^1] ?? "null" : "none";
    }

    public SceneObject Doll => SceneManager.Instance!.CurrentDoll!;

    /// <summary>
    /// Nothing moves but what the test moves: no blinks, a neutral face, a frozen body, eyes and
    /// hair still.
    /// </summary>
    public void HoldStill()
    {
        var expressions = Doll.GetComponentInChildren<ExpressionController>();
        if (expressions is not null)
        {
            expressions.enableAutoBlink = false;
            expressions.ResetAllExpressions(0f);
        }
        Step(5);
        var animator = Doll.GetComponentInChildren<Animator>();
        if (animator is not null) animator.Speed = 0f;
        var motion = SecondaryMotionSettings.For(Scene);
        motion.LookAtEnabled = false;
        motion.SpringsEnabled = false;
    }

    public void Dispose()
    {
        Window.Dispose();
        _hostScope.Dispose();
    }
}
