using System.Diagnostics;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// The same frame loop without a window or GL: input (pushed by the host), logic and panels run,
/// nothing is drawn. Frames are paced by the real clock at the quality settings' frame rate.
/// </summary>
public sealed class HeadlessHost : IFrameHost
{
    private readonly WindowOptions _options;
    private readonly FrameBudget _budget;
    private readonly QualitySettings _quality;
    private readonly InputState _input;
    private readonly PanelSystem _panels;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrameStart;
    private bool _disposed;

    public HeadlessHost(Scene scene, WindowOptions? options = null)
    {
        Scene = scene;
        _options = options ?? new WindowOptions();
        _budget = new FrameBudget(_options);
        _quality = QualitySettings.For(scene);
        _input = InputState.For(scene);
        _panels = PanelSystem.For(scene);
        var screen = ScreenInfo.For(scene);
        screen.Width = _options.Width;
        screen.Height = _options.Height;
        if (_options.ScreenshotPath is not null)
            scene.Log.Warning("[Headless] Screenshots need a window; none will be written.");
    }

    public Scene Scene { get; }
    public NullRenderer Renderer { get; } = new();
    public long Frames { get; private set; }

    public int Run(CancellationToken cancel = default)
    {
        while (!cancel.IsCancellationRequested && Step()) Pace(cancel);
        return 0;
    }

    public bool Step()
    {
        if (_disposed) return false;
        double start = _clock.Elapsed.TotalSeconds;
        float fallback = 1f / Math.Max(1, _quality.TargetFrameRate > 0 ? _quality.TargetFrameRate : 60);
        float realDelta = Frames == 0 ? fallback : (float)(start - _lastFrameStart);
        _lastFrameStart = start;
        _input.BeginFrame(realDelta);
        Scene.Step(realDelta, realDelta);
        _panels.Run(Scene);
        Renderer.Render(Scene);
        Frames++;
        MemoryCompaction.AfterFrame();
        return !_budget.CountFrame(_clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// How soon after a frame began work the main thread posted for itself gets the next one: soon enough
    /// that such steps do not each wait out a frame, late enough that a flow awaiting every frame does not
    /// spin. A worker's result, and what the frame that ran it left waiting, get one at once.
    /// </summary>
    public const double WorkWaitsSeconds = 0.004;

    private void Pace(CancellationToken cancel)
    {
        int fps = _quality.TargetFrameRate;
        if (!_options.PaceFrames || fps <= 0) return;
        double due = _lastFrameStart + 1.0 / fps;
        double wait = due - _clock.Elapsed.TotalSeconds;
        if (wait > 0) Scene.SleepUntilNextFrame(wait, cancel.WaitHandle, WorkWaitsSeconds);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_options.DestroySceneOnExit)
            foreach (var root in Scene.RootObjects.ToArray()) Scene.DestroyImmediate(root);
    }
}
