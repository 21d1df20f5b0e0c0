using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Numerics;
using Pelacor.Animation;
using Pelacor.App.Desktop;
using Pelacor.App.Hosting;
using Pelacor.App.Hosting.Mcp;
using Pelacor.App.Settings;
using Pelacor.App.Setup;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;

namespace Pelacor.App;

/// <summary>Entry point: parses options, connects the host channel, builds the scene and runs the frame loop.</summary>
public static class AppMain
{
    public static int Run(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("pelacor: " + error);
            Console.Error.WriteLine("run with --help for the options");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(AppOptions.Usage);
            return 0;
        }

        // With stdio or MCP standard output belongs to the host; anything else printed goes to standard error.
        Stream? hostOutput = null;
        if (options.Host is HostTransportKind.Stdio or HostTransportKind.Mcp)
        {
            hostOutput = HostStdout.Take();
            Console.SetOut(Console.Error);
        }

        var log = new EngineLog();
        // The static log facade of the module writes where the app's log goes.
        Pelacor.Animation.Logger.Target = log;
        log.AddSink(new ConsoleLogSink { MinimumLevel = options.LogLevel });
        using var fileSink = options.LogFile is { } path ? OpenLogFile(path) : null;
        if (fileSink is not null) log.AddSink(new LevelFilterSink(fileSink, options.LogLevel));
        RaylibNative.RouteLogs(log, options.NativeLog);

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var term = OperatingSystem.IsWindows() ? null
            : PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

        if (!ResourceRoot.IsValid(options.AssetsRoot))
        {
            log.Error("[App] " + ResourceRoot.Missing(options.AssetsRoot, options.AssetsGiven, AppContext.BaseDirectory));
            return 2;
        }
        var scene = new Scene(log);
        // The sound card where one is ready; the engine falls back to its null output.
        scene.Services.Set(new AudioDeviceFactory(() => new RaylibAudioDevice()));
        scene.Resources.AddRoot(options.AssetsRoot);

        var store = options.SettingsPath is { } settingsPath ? new SettingsStore(settingsPath, log) : null;
        var settings = store?.Load() ?? new UserSettings();
        options.TakeSettings(settings);
        SettingsBridge.ApplyMotion(settings, SecondaryMotionSettings.For(scene));

        IHostTransport? transport;
        try { transport = CreateTransport(options, scene, hostOutput, stop, log); }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            log.Error("[App] " + e.Message);
            return 2;
        }
        if (transport is null && options.Host != HostTransportKind.Demo) return 2;
        HostBridge.Endpoint = transport?.Endpoint ?? new DemoHostEndpoint(log);

        var quality = QualitySettings.For(scene);
        quality.TargetFrameRate = options.Fps;
        quality.VSyncCount = 0;
        SceneSetup.Build(scene, options);
        bool? switchTo = null;
        if (scene.FindFirst<DemoHost.DemoHostPanel>(includeInactive: true) is { } panel)
        {
            panel.DesktopMode = options.Desktop;
            panel.WindowModeSwitch = desktop =>
            {
                switchTo = desktop;
                stop.Cancel();
            };
        }

        // A start doll imported while the window opens hands its textures over to the window's mip levels too.
        if (!options.Headless) TextureMipChains.Register();
        PrepareStartModel(scene, options);
        IFrameHost frames;
        var startModel = new StartModelWatch();
        try { frames = CreateFrameHost(scene, options, startModel, settings); }
        catch (Exception e)
        {
            log.Error($"[App] No window: {e.Message} Use --headless to run without a display.");
            transport?.Close(TimeSpan.FromSeconds(1));
            HostBridge.Endpoint = null;
            return 1;
        }

        try
        {
            using (frames)
            {
                if (frames is WindowHost { Transparent: false } && options.Desktop)
                foreach (var cam in scene.FindAll<Camera>()) cam.BackgroundColor = DollScene.Sky; // opaque after all: the sky again
            RunFrames(frames, pace: options.Headless, options, stop.Token, afterFirstFrame: () =>
                {
                    StartModel(scene, options, startModel);
                    transport?.Start();
                });
            }
        }
        finally
        {
            transport?.Close(TimeSpan.FromSeconds(5));
            HostBridge.Endpoint = null;
            bool switching = switchTo is { } mode && mode != options.Desktop;
            if (switching) options.SwitchDesktop(switchTo!.Value);
            // A window of the other mode keeps the place and size the settings had for that mode.
            if (store is not null) store.Save(SettingsBridge.Collect(settings, options, switching ? null : frames as WindowHost, SecondaryMotionSettings.For(scene)));
            if (switching) StartAgain(args, options.Desktop, log);
        }
        return 0;
    }

    private static IFrameHost CreateFrameHost(Scene scene, AppOptions options, StartModelWatch startModel, UserSettings settings)
    {
        var window = new WindowOptions
        {
            Title = "Pelacor",
            Width = options.Width,
            Height = options.Height,
            Frames = options.Frames,
            // The start model imports on a worker: a frame budget (and its screenshot) starts once it is in.
            Settling = startModel.Settling,
            // With a frame budget and no frame named, the screenshot is of the last frame.
            ScreenshotPath = options.ScreenshotGiven && options.ScreenshotAfter is null && options.Frames > 0 && !options.Headless
                ? options.ScreenshotPath : null,
            FontPath = options.FontPath,
            Msaa = options.Msaa,
            LogSlowFrames = options.NativeLog,
            SlowFrameMilliseconds = options.SlowFrameMilliseconds ?? FrameTimeOverlay.HitchMilliseconds,
            // Headless frames keep the app's own cadence below.
            PaceFrames = !options.Headless,
            Desktop = options.Desktop,
            Position = settings.WindowX is { } x && settings.WindowY is { } y ? new Vector2(x, y) : null,
            Monitor = settings.Monitor,
            LeftDrags = settings.LeftDrags ?? false,
            DollHitTest = p => ColliderHitTest.Over(scene, p),
            TouchThrough = () => TouchHandler.isTouchThroughEnabled,
            PositionLocked = TouchHandler.IsPositionLockedStatic,
            Busy = () => scene.Services.Get<AudioSystem>()?.Mixer.AnyPlaying ?? false,
            FileDropped = path => DroppedModel.Handle(scene, path),
        };
        // The window's native library decodes model images several times faster than managed code;
        // its decoder needs no window, so the headless program uses it too.
        RaylibImageDecoder.Register();
        if (options.Headless) return new HeadlessHost(scene, window);
        var host = new WindowHost(scene, window);
        TextureMipChains.Decide();
        return host;
    }

    private static IHostTransport? CreateTransport(AppOptions options, Scene scene, Stream? hostOutput, CancellationTokenSource stop, EngineLog log)
    {
        switch (options.Host)
        {
            case HostTransportKind.Stdio:
                // What the last messages started finishes and reports before the program ends.
                return new StdioHostTransport(scene, Console.OpenStandardInput(), hostOutput!,
                    endOfInput: () => EndOfInputDrain.Begin(scene, stop.Cancel));
            case HostTransportKind.Mcp:
                return new McpHostTransport(scene, Console.OpenStandardInput(), hostOutput!,
                    endOfInput: () => EndOfInputDrain.Begin(scene, stop.Cancel), options.AssetsRoot);
            case HostTransportKind.WebSocket:
                var token = HostToken.Load(options.TokenFile, Environment.GetEnvironmentVariable, out var error, out var warning);
                if (token is null)
                {
                    log.Error("[App] " + error);
                    return null;
                }
                if (warning is not null) log.Warning("[App] " + warning);
                var ws = new WebSocketHostTransport(scene, token, options.Bind, options.Port,
                    keepAlive: options.KeepAliveSeconds is { } ka ? TimeSpan.FromSeconds(ka) : null,
                    everyAddress: options.BindGiven);
                // Bind before the scene runs, so a taken port fails the start instead of a later frame.
                ws.Listen();
                return ws;
            default:
                return null;
        }
    }

    /// <summary>A built-in start doll is read and prepared on a worker while the window opens; its load, after the first frame, then only builds it.</summary>
    private static void PrepareStartModel(Scene scene, AppOptions options)
    {
        if (options.Host != HostTransportKind.Demo && !options.ModelGiven) return;
        var parts = options.Model.Split('|');
        if (parts.Length < 2 || parts[0] != SceneManager.KIND_BUILTIN) return;
        Pelacor.Core.CharacterTemplates.PrepareAhead(scene, SceneManager.CHARACTERS_PATH + parts[1]);
    }

    /// <summary>
    /// The start model goes in as the host's own messages would. With a host attached it loads only
    /// when asked for, so the host sees just the loads it requested.
    /// </summary>
    private static void StartModel(Scene scene, AppOptions options, StartModelWatch watch)
    {
        if (options.Host != HostTransportKind.Demo && !options.ModelGiven) return;
        watch.Requested();
        scene.Messages.Post(SceneSetup.MessageManagerObject, "SetMode", options.Mode);
        scene.Messages.Post(SceneSetup.MessageManagerObject, "LoadDoll", options.Model);
    }

    /// <summary>
    /// Frames paced by the real clock at the frame-rate cap (30 a second unless --fps says), until stopped or the time limit. Frame starts
    /// keep to a fixed cadence (oversleeping one frame does not push back the next), so a message
    /// waits at most one frame for delivery; after a stall the cadence starts over instead of
    /// running frames back to back to catch up.
    /// </summary>
    private static void RunFrames(IFrameHost frames, bool pace, AppOptions options, CancellationToken stop, Action afterFirstFrame)
    {
        var clock = Stopwatch.StartNew();
        double next = 0;
        bool first = true;
        while (!stop.IsCancellationRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (options.Seconds is { } limit && now >= limit) break;
            if (!frames.Step()) break;
            if (first)
            {
                first = false;
                afterFirstFrame();
            }
            if (options.ScreenshotAfter == frames.Frames)
            {
                if (frames is WindowHost window) window.RequestScreenshot(options.ScreenshotPath);
                else frames.Scene.Log.Warning("[App] --screenshot-after: screenshots need a window; none is taken");
            }
            if (!pace) continue; // the window paces itself at the quality settings' rate
            double frameSeconds = 1.0 / options.Fps;
            next += frameSeconds;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait < -frameSeconds)
            {
                next = clock.Elapsed.TotalSeconds;
                continue;
            }
            // A host message arriving while the loop sleeps is answered at once, not a frame later;
            // work waiting for a frame (a worker's result, a load's next step) gets an early one, off the cadence.
            if (wait > 0 && frames.Scene.SleepUntilNextFrame(wait, stop.WaitHandle, HeadlessHost.WorkWaitsSeconds) == FrameSleepEnd.WorkWaiting)
                next -= frameSeconds;
        }
    }

    /// <summary>The program again, in the other window mode (a window is transparent only if it opens so).</summary>
    private static void StartAgain(string[] args, bool desktop, EngineLog log)
    {
        try
        {
            var exe = Environment.ProcessPath ?? "dotnet";
            var start = new ProcessStartInfo(exe) { UseShellExecute = false };
            // Run through the dotnet host, the program is its first argument.
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
            foreach (var a in AppOptions.ArgumentsFor(args, desktop)) start.ArgumentList.Add(a);
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error("[App] Could not start again in the other window mode: " + e.Message);
        }
    }

    private static FileLogSink? OpenLogFile(string path)
    {
        try { return new FileLogSink(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pelacor: cannot open the log file {path}: {e.Message}");
            return null;
        }
    }
}
