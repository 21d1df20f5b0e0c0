using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests;

/// <summary>Touch tests read and write the module-wide switches of the touch handler, so they run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class TouchCollection
{
    public const string Name = "Touch statics";
}

/// <summary>
/// A humanoid doll prepared by the model setup (colliders, controller, touch detector), a main
/// camera 3 units in front of it at chest height, synthetic fingers through the input state and
/// a recording host. Frames are 0.1 s. The scene has run 1.2 s when a test begins, so the
/// controller's one-second selection guard no longer holds back the first reaction.
/// </summary>
internal sealed class TouchScene : IDisposable
{
    public const float Frame = 0.1f;
    private readonly IDisposable _hostScope;

    public TouchScene(Action<VrmAutoSetup>? configure = null, bool withHandler = false, HumanoidModel.Options? model = null)
    {
        TouchHandler.isPositionLocked = false;
        TouchHandler.isTouchThroughEnabled = false;
        Scene = TestAssets.NewScene(out var log);
        Log = log;
        Host = new RecordingHostEndpoint();
        _hostScope = HostBridge.UseEndpoint(Host);
        Input = InputState.For(Scene);

        var cam = Scene.CreateObject("Main Camera");
        cam.Tag = TagList.MainCamera;
        cam.Transform.Position = new Vector3(0f, 1.3f, -3f);
        Camera = cam.AddComponent<Camera>();

        if (withHandler) Handler = Scene.CreateObject<TouchHandler>("TouchHandler");

        Model = HumanoidModel.Build(Scene, model);
        HoldRestPose();
        var setup = Model.Root.AddComponent<VrmAutoSetup>();
        configure?.Invoke(setup);
        Step(); // the setup runs
        Step(); // what it added starts
        Detector = Model.Root.GetComponent<TouchDetector>()!;
        Controller = Model.Root.GetComponent<DollAnimationController>()!;
        Detector.enableClick = true; // as in interaction mode
        Run(1f);
        Host.Clear();
    }

    public Scene Scene { get; }
    public RingLogSink Log { get; }
    public RecordingHostEndpoint Host { get; }
    public InputState Input { get; }
    public Camera Camera { get; }
    public HumanoidModel Model { get; }
    public TouchDetector Detector { get; }
    public DollAnimationController Controller { get; }
    public TouchHandler? Handler { get; }

    public Transform Doll => Model.Root.Transform;

    // The default controller's clips make the doll breathe and sway; these tests aim at bones
    // computed from the rest pose, so the body holds still.
    private void HoldRestPose()
    {
        foreach (var animator in Model.Root.GetComponentsInChildren<Animator>(includeInactive: true)) animator.PoseEvaluator = null;
    }

    /// <summary>One frame in the platform's order: input, logic, then the panels.</summary>
    public void Step(float seconds = Frame)
    {
        Input.BeginFrame(seconds);
        Scene.Step(seconds);
        PanelSystem.For(Scene).Run(Scene);
    }

    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Where a world point shows on the screen, in pixels from the bottom left.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public Vector2 ScreenOfBone(string bone) => ScreenOf(Model.Bone(bone).Position);

    public Vector2 Head => ScreenOfBone("Head");

    public void Down(Vector2 at, int finger = 0) => Input.PushTouchDown(finger, at);
    public void Move(Vector2 to, int finger = 0) => Input.PushTouchMove(finger, to);
    public void Up(Vector2 at, int finger = 0) => Input.PushTouchUp(finger, at);

    /// <summary>Finger down in one frame, up after <paramref name="held"/> seconds at <paramref name="releaseAt"/>.</summary>
    public void Tap(Vector2 at, float held = Frame, Vector2? releaseAt = null)
    {
        Down(at);
        Step();
        Up(releaseAt ?? at);
        Step(held);
    }

    /// <summary>Host calls as "Method(args)", oldest first.</summary>
    public List<string> Calls() => Host.Calls.Select(c => c.Method + "(" + string.Join(",", c.Args) + ")").ToList();

    public List<string> Texts(string method) => Host.CallsTo(method).Select(c => c.Text ?? "").ToList();

    public bool Logged(string text) => Log.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        _hostScope.Dispose();
        TouchHandler.isPositionLocked = false;
        TouchHandler.isTouchThroughEnabled = false;
    }
}
