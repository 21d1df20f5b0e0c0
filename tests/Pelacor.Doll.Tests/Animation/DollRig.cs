/*
 * Assembles the scene that the controller tests run in and exposes its pieces. The constructor
 * installs the host endpoint, adds and wires the components, lets the caller adjust the
 * controller, and only then steps one frame, so the components start with everything in place.
 * Dispose ends the endpoint scope, so each test should hold its rig in a using declaration.
 */
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests;

/// <summary>
/// A doll named Alice with an animator whose states are the library's clips, an expression
/// controller on a VRM proxy, and a recording host. Frames are 0.1 s unless a test steps itself.
/// </summary>
internal sealed class DollRig : IDisposable
{
    private readonly IDisposable _hostScope;

    public DollRig(AnimationLibrary library, int seed = 1, Action<DollAnimationController>? configure = null,
        IEnumerable<string>? extraStates = null, bool withAnimator = true, RecordingHostEndpoint? host = null)
    {
        Scene = TestAssets.NewScene(out var log, seed, withAssets: false);
        Log = log;
        Host = host ?? new RecordingHostEndpoint();
        _hostScope = HostBridge.UseEndpoint(Host);
        // Shares the scene's seeded generator, so picks from the library follow the seed.
        library.Random = Scene.Random;

        Doll = Scene.CreateObject("Alice");
        if (withAnimator)
        {
            // Collects the clip names of the entries and both defaults, then the extra states, and
            // drops duplicates. Each state gets a new 2 s clip, whatever the length of the entry's
            // own clip.
            var clips = library.allAnimations.Select(e => e.clip).Concat(
                    new[] { library.defaultStandingAnimation?.clip, library.defaultIdleAnimation?.clip })
                .Where(c => c != null).Select(c => c!.Name).Concat(extraStates ?? []).Distinct()
                .Select(n => new AnimatorState(n, new AnimationClip(n, 2f)));
            Animator = Doll.AddComponent<Animator>();
            Animator.Controller = new AnimatorController("Test", [new AnimatorLayer("Base", clips)]);
        }
        Proxy = Doll.AddComponent<VrmBlendShapeProxy>();
        Expressions = Doll.AddComponent<ExpressionController>();
        Controller = Doll.AddComponent<DollAnimationController>();
        Controller.animationLibrary = library;
        Controller.expressionController = Expressions;
        // Must stay before the step below: it is the chance to act on a controller that has not
        // started.
        configure?.Invoke(Controller);
        Scene.Step(0.1f); // start
    }

    public Scene Scene { get; }
    public RingLogSink Log { get; }
    public RecordingHostEndpoint Host { get; }
    public SceneObject Doll { get; }
    public Animator? Animator { get; }
    public VrmBlendShapeProxy Proxy { get; }
    public ExpressionController Expressions { get; }
    public DollAnimationController Controller { get; }

    public DollState State => Controller.GetCurrentState();
    public string? Playing => Controller.CurrentAnimation?.GetAnimationName();

    public void Run(float seconds, float frame = 0.1f) => Scene.RunFor(seconds, frame);

    /// <summary>Host calls as "Method(text)" in order.</summary>
    public List<string> HostLog() => Host.Calls.Select(c => c.Method + "(" + string.Join(",", c.Args) + ")").ToList();

    public void Dispose() => _hostScope.Dispose();
}
