using System.Diagnostics;
using Raylib_cs;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// The desktop window and its frame loop: input from the window, the scene's logic, its panels,
/// the 3D view, the frame-time overlay (F3) and screenshots (F12, or after N frames). Frames are
/// paced at the quality settings' target frame rate, with vertical sync when they ask for it.
/// Focus changes reach <see cref="Scene.SetFocus"/>. Closing the window ends <see cref="Run"/> cleanly.
/// Everything here must run on the thread that made the host.
/// </summary>
public sealed class WindowHost : IFrameHost
{
    private readonly WindowOptions _options;
    private readonly FrameBudget _budget;
    private readonly QualitySettings _quality;
    private readonly InputState _input;
    private readonly ScreenInfo _screen;
    private readonly PanelSystem _panels;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Stopwatch _section = new();
    private double _lastFrameStart;
    private int _appliedFps = -1;
    private int _pacedFps;
    private bool _unseen;
    private nint _xWindow;
    private int _appliedVSync = -1;
    private readonly int _windowAntiAliasing;
    private bool _warnedAntiAliasing;
    private bool _focused = true;
    private string? _pendingScreenshot;
    private bool _disposed;
    private MsaaTarget? _msaa;
    private int _msaaSamples;

    private readonly string _rayFolder;

    public WindowHost(Scene scene, WindowOptions? options = null)
    {
        Scene = scene;
        _options = options ?? new WindowOptions();
        _budget = new FrameBudget(_options);
        _quality = QualitySettings.For(scene);
        _input = InputState.For(scene);
        _screen = ScreenInfo.For(scene);
        _panels = PanelSystem.For(scene);

        // raylib crashes the process when GLFW cannot reach a display, so look first.
        if (!DisplayAvailable(out var reason)) throw new InvalidOperationException(reason);
        RaylibLog.Attach(scene.Log);
        bool transparent = false;
        if (_options.Desktop)
        {
            // A transparent window needs a compositor; without one X shows black where nothing is drawn.
            transparent = X11Desktop.CompositorRunning() != false;
            if (!transparent) scene.Log.Warning("[Window] No compositor is running, so the desktop window cannot be transparent; it stays opaque.");
        }
        var flags = WindowFlags.BeforeOpen(_options, _quality, transparent);
        _windowAntiAliasing = _quality.AntiAliasing;
        RL.SetConfigFlags(flags);
        // raylib takes its own screenshot (and GIF) on F12 into the folder current at start; ours
        // are the ones that count, so its folder is a private one, removed with the window.
        string current = Directory.GetCurrentDirectory();
        _rayFolder = Directory.CreateTempSubdirectory("pelacor-raylib-").FullName;
        Directory.SetCurrentDirectory(_rayFolder);
        try
        {
            RL.InitWindow(_options.Width, _options.Height, _options.Title);
            // A busy X server now and then refuses a first window; a second try a moment later gets one.
            // (raylib gives up before its GL state exists, so there is nothing to close first.)
            if (!RL.IsWindowReady())
            {
                Thread.Sleep(250);
                RL.SetConfigFlags(flags);
                RL.InitWindow(_options.Width, _options.Height, _options.Title);
            }
        }
        finally { Directory.SetCurrentDirectory(current); }
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is there a display?)"
                + (RaylibLog.LastProblem is { } why ? ": " + why : "."));
        if (_options.Desktop)
        {
            Desktop = new DesktopMode(_options, scene.Log, transparent);
            Desktop.AfterOpen(flags);
        }
        else if (_options.Position is { } at) RL.SetWindowPosition((int)at.X, (int)at.Y);
        RL.SetExitKey(KeyboardKey.Null);
        _xWindow = X11Desktop.FindWindow(_options.Title);
        _appliedVSync = _quality.VSyncCount > 0 && _options.PaceFrames ? 1 : 0;

        Renderer = new RaylibRenderer(scene.Log);
        _msaa = OpenMsaa(_options.Msaa);
        Input = new RaylibInputProvider(_input);
        Font = new PanelFont(scene.Log, _options.FontPath);
        Painter = new PanelPainter(Font);
        _panels.Measurer = Font;
        UpdateScreen();
        ApplyQuality();
    }

    public Scene Scene { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibInputProvider Input { get; }
    public PanelFont Font { get; }
    public PanelPainter Painter { get; }
    public FrameTimeOverlay Overlay { get; } = new();
    public long Frames { get; private set; }

    /// <summary>The last frame's logic (scene step and panels) on this thread, in milliseconds.</summary>
    public double LastLogicMilliseconds { get; private set; }

    /// <summary>The last frame's drawing (renderer, GPU uploads, panels) on this thread, in milliseconds.</summary>
    public double LastRenderMilliseconds { get; private set; }

    /// <summary>Desktop mode's pointer, passthrough and drag; null in an ordinary window.</summary>
    internal DesktopMode? Desktop { get; }

    /// <summary>The window shows the desktop where nothing is drawn.</summary>
    public bool Transparent => Desktop?.Transparent ?? false;

    /// <summary>This frame's mouse passthrough (desktop mode: the pointer is off the doll).</summary>
    public bool PassesClicks => Desktop?.PassesClicks ?? false;

    /// <summary>The window on the desktop (top-left corner and size) and its monitor; kept from the last moment it was open.</summary>
    public (Rect Window, int Monitor) Placement => _disposed ? _placement : ReadPlacement();

    private (Rect Window, int Monitor) _placement;

    private static (Rect, int) ReadPlacement()
    {
        var p = RL.GetWindowPosition();
        return (new Rect(p.X, p.Y, RL.GetScreenWidth(), RL.GetScreenHeight()), RL.GetCurrentMonitor());
    }

    /// <summary>Frames skipped drawing because the window was minimised.</summary>
    public long UndrawnFrames { get; private set; }

    /// <summary>Called after everything is drawn and before the frame is shown (captures, tests).</summary>
    public Action<WindowHost>? AfterDraw { get; set; }

    /// <summary>Writes a PNG of the next drawn frame.</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;

    public int Run(CancellationToken cancel = default)
    {
        while (!cancel.IsCancellationRequested && Step()) { }
        return 0;
    }

    public bool Step()
    {
        if (_disposed || RL.WindowShouldClose()) return false;
        double start = _clock.Elapsed.TotalSeconds;
        float realDelta = _options.FixedFrameSeconds
            ?? (Frames == 0 ? 1f / Math.Max(1, _quality.TargetFrameRate) : (float)(start - _lastFrameStart));
        // The overlay counts the frame just ended as the clock saw it, even under fixed game time.
        if (Frames > 0) Overlay.Record((float)((start - _lastFrameStart) * 1000));
        _lastFrameStart = start;

        // raylib knows the hiding it did and the minimising it heard of; X also knows a window
        // unmapped by someone else (another client, a window manager withdrawing or iconifying it).
        bool minimised = RL.IsWindowMinimized(), hidden = RL.IsWindowHidden() || X11Desktop.Viewable(_xWindow) == false;
        bool slow = (minimised || hidden) && !(_options.Busy?.Invoke() ?? false);
        ApplyQuality(slow);
        UpdateScreen();
        if (minimised || hidden) RL.PollInputEvents(); // nothing is drawn, so EndDrawing does not poll
        Desktop?.BeforeFrame();
        Input.Poll();
        TakeDroppedFiles();
        _input.BeginFrame(realDelta);
        UpdateFocus();
        if (_input.GetKeyDown(_options.OverlayKey)) Overlay.Visible = !Overlay.Visible;
        if (_input.GetKeyDown(_options.ScreenshotKey))
            _pendingScreenshot = Path.Combine(_options.ScreenshotFolder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");

        _section.Restart();
        Scene.Step(realDelta, realDelta);
        var commands = _panels.Run(Scene);
        double logicMs = _section.Elapsed.TotalMilliseconds;
        LastLogicMilliseconds = logicMs;
        LastRenderMilliseconds = 0;

        bool unseen = !FramePacing.Draws(minimised || hidden);
        if (unseen != _unseen)
        {
            _unseen = unseen;
            Scene.Log.Info(unseen ? "[Window] Nobody sees the window: frames slow down and nothing is drawn." : "[Window] The window is seen again: drawing at the full rate.");
        }
        if (unseen)
        {
            // Nobody sees a minimised or hidden window: logic and panels go on, nothing is drawn.
            Frames++;
            UndrawnFrames++;
            bool done = _budget.CountFrame(_clock.Elapsed.TotalSeconds);
            PaceUndrawn(start);
            return !done;
        }
        RL.BeginDrawing();
        bool multisampled = BeginView();
        RL.ClearBackground(Transparent ? Raylib_cs.Color.Blank : Raylib_cs.Color.Black);
        _section.Restart();
        Renderer.FrameWorkMilliseconds = logicMs;
        try { Renderer.Render(Scene); }
        catch (Exception e) { Scene.Log.Error($"[Renderer] Frame failed: {e.GetType().Name}: {e.Message}"); }
        if (multisampled)
        {
            Rlgl.DrawRenderBatchActive();
            _msaa!.ResolveToWindow();
        }
        Painter.Draw(commands);
        double renderMs = _section.Elapsed.TotalMilliseconds;
        LastRenderMilliseconds = renderMs;
        Overlay.Draw(realDelta * 1000.0, logicMs, renderMs, Renderer.Stats, _quality.TargetFrameRate);

        Frames++;
        if (_options.LogSlowFrames && logicMs + renderMs > _options.SlowFrameMilliseconds)
            Scene.Log.Info($"[Window] Frame {Frames}: {logicMs + renderMs:0.0} ms of main-thread work (logic {logicMs:0.0}, drawing {renderMs:0.0})");
        MemoryCompaction.AfterFrame();
        bool last = _budget.CountFrame(_clock.Elapsed.TotalSeconds);
        if (last && _options.ScreenshotPath is { } finalShot) _pendingScreenshot = finalShot;
        if (_pendingScreenshot is { } shot)
        {
            _pendingScreenshot = null;
            try
            {
                ScreenCapture.WritePng(shot, keepAlpha: Transparent);
                Scene.Log.Info($"[Window] Screenshot written to {Path.GetFullPath(shot)}");
            }
            catch (Exception e) { Scene.Log.Error($"[Window] Screenshot '{shot}' failed: {e.Message}"); }
        }
        Desktop?.AfterDraw();
        AfterDraw?.Invoke(this);
        RL.EndDrawing();
        return !last;
    }

    private void TakeDroppedFiles()
    {
        if (!RL.IsFileDropped()) return;
        foreach (var path in RL.GetDroppedFiles())
        {
            Scene.Log.Info($"[Window] File dropped: {path}");
            try { _options.FileDropped?.Invoke(path); }
            catch (Exception e) { Scene.Log.Error($"[Window] The dropped file '{path}' could not be handled: {e.Message}"); }
        }
    }

    // EndDrawing paces drawn frames; an undrawn one waits here, waking early for main-thread work.
    private void PaceUndrawn(double start)
    {
        if (_pacedFps <= 0) return;
        IdleWait.Until(start + 1.0 / _pacedFps, () => _clock.Elapsed.TotalSeconds, () => Scene.MainThread.Pending > 0,
            s => Thread.Sleep(TimeSpan.FromSeconds(s)));
    }

    /// <summary>The multisampled view for this many samples, or null (off, or not to be had here: logged).</summary>
    private MsaaTarget? OpenMsaa(int samples)
    {
        if (samples < 2) return null;
        var target = new MsaaTarget();
        if (!target.Load(out var reason))
        {
            Scene.Log.Warning($"[Window] MSAA {samples}x is not available ({reason}); drawing without it.");
            return null;
        }
        int max = target.MaxSampleCount();
        int used = Math.Min(samples, Math.Max(max, 0));
        if (used < 2)
        {
            Scene.Log.Warning($"[Window] MSAA {samples}x is not available (the driver allows {max}); drawing without it.");
            return null;
        }
        if (used != samples) Scene.Log.Warning($"[Window] MSAA {samples}x asked; the driver allows {max}, so {used}x it is.");
        _msaaSamples = used;
        return target;
    }

    /// <summary>Binds the multisampled view at the window's size; false draws straight to the window.</summary>
    private bool BeginView()
    {
        if (_msaa is null) return false;
        int w = Math.Max(1, RL.GetRenderWidth()), h = Math.Max(1, RL.GetRenderHeight());
        if (!_msaa.Ensure(w, h, _msaaSamples))
        {
            Scene.Log.Warning($"[Window] The {_msaaSamples}x multisampled view could not be made; drawing without it.");
            _msaa.Dispose();
            _msaa = null;
            Renderer.TargetFramebuffer = 0;
            return false;
        }
        _msaa.Bind();
        Renderer.TargetFramebuffer = _msaa.Id;
        return true;
    }

    /// <summary>On Linux: a Wayland display, or an X display whose local socket exists.</summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "No display: DISPLAY is not set.";
            return false;
        }
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!Path.Exists($"/tmp/.X11-unix/X{number}"))
            {
                reason = $"No display: nothing listens on DISPLAY {display}.";
                return false;
            }
        }
        return true;
    }

    private void UpdateScreen()
    {
        _screen.Width = Math.Max(1, RL.GetScreenWidth());
        _screen.Height = Math.Max(1, RL.GetScreenHeight());
    }

    private void UpdateFocus()
    {
        bool focused = RL.IsWindowFocused();
        if (focused == _focused) return;
        _focused = focused;
        if (!focused) Input.OnFocusLost();
        Scene.SetFocus(focused);
    }

    private void ApplyQuality(bool slow = false)
    {
        int fps = _options.PaceFrames ? Math.Max(0, _quality.TargetFrameRate) : 0;
        if (fps > 0) fps = FramePacing.FramesPerSecond(fps, slow, slow, playing: false);
        _pacedFps = fps;
        if (fps != _appliedFps)
        {
            RL.SetTargetFPS(fps);
            _appliedFps = fps;
        }
        int vsync = _quality.VSyncCount > 0 && _options.PaceFrames ? 1 : 0;
        if (vsync != _appliedVSync)
        {
            if (vsync == 1) RL.SetWindowState(ConfigFlags.VSyncHint); else RL.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
        if (_quality.AntiAliasing != _windowAntiAliasing && !_warnedAntiAliasing)
        {
            _warnedAntiAliasing = true;
            Scene.Log.Info($"[Window] Anti-aliasing {_quality.AntiAliasing} is kept; the window keeps the {_windowAntiAliasing} it was opened with.");
        }
    }

    /// <summary>Destroys the scene's objects (their destroy callbacks run), frees GPU resources and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_options.DestroySceneOnExit)
            foreach (var root in Scene.RootObjects.ToArray()) Scene.DestroyImmediate(root);
        _placement = ReadPlacement();
        _xWindow = 0; // gone with the window: never asked about again
        // raylib keeps its flags across windows of one process: a later window must not inherit these.
        if (Desktop is not null) WindowFlags.ClearDesktop();
        Renderer.Dispose();
        _msaa?.Dispose();
        Font.Dispose();
        RL.CloseWindow();
        RaylibLog.Detach();
        try { Directory.Delete(_rayFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
