using System.Diagnostics;
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;
using Pelacor.Formats.Vrm;

namespace Pelacor.Doll.WindowTests;

/// <summary>
/// The fixture VRM avatar in a real window, prepared by the model setup as the VRM load flow
/// does and switched to interaction mode, with a recording host. Runs on the window thread.
/// </summary>
internal sealed class DollWindow : IDisposable
{
    public const int Width = 480;
    public const int Height = 640;
    private readonly IDisposable _hostScope;

    public DollWindow()
    {
        Title = "pelacor-touch-" + Guid.NewGuid().ToString("N")[..8];
        Log = new RingLogSink(4096);
        var log = new EngineLog();
        log.AddSink(Log);
        Scene = new Scene(log, randomSeed: 3);
        Scene.Resources.AddRoot(Paths.Assets);
        var screen = ScreenInfo.For(Scene);
        screen.Width = Width;
        screen.Height = Height;
        DollSceneSetup.EnsureTags(Scene);
        Host = new RecordingHostEndpoint();
        _hostScope = HostBridge.UseEndpoint(Host);

        var camObj = Scene.CreateObject("Main Camera");
        camObj.Tag = Pelacor.Engine.TagList.MainCamera;
        // The avatar faces +Z; look at her face.
        camObj.Transform.Position = new Vector3(0f, 0.85f, 2.8f);
        camObj.Transform.LookAt(new Vector3(0f, 0.75f, 0f));
        Camera = camObj.AddComponent<Camera>();
        Camera.FieldOfView = 40f;
        Camera.NearClipPlane = 0.05f;
        Camera.BackgroundColor = new Color(0.62f, 0.74f, 0.86f);
        var sun = Scene.CreateObject("Directional Light");
        sun.Transform.LocalEulerAngles = new Vector3(40f, 150f, 0f);
        sun.AddComponent<Light>().Intensity = 1.05f;
        RenderSettings.For(Scene).AmbientLight = new Color(0.4f, 0.4f, 0.45f);

        Model = VrmLoader.CreateContext(VrmLoader.ParseFile(Paths.Godette)).Load(Scene);
        Model.Root.AddComponent<VrmAutoSetup>(); // every switch on, as the VRM load flow sets them

        QualitySettings.For(Scene).VSyncCount = 0;
        QualitySettings.For(Scene).TargetFrameRate = 60;
        Window = new WindowHost(Scene, new WindowOptions
        {
            Title = Title,
            Width = Width,
            Height = Height,
            Resizable = false,
            PaceFrames = true,
            DestroySceneOnExit = false,
            FixedFrameSeconds = 1f / 60f,
        });
        Window.Step();
        Window.Step();
        Detector = Model.Root.GetComponent<TouchDetector>()!;
        Controller = Model.Root.GetComponent<DollAnimationController>()!;
        // Interaction mode.
        Detector.enableDrag = false;
        Detector.enableDoubleFingerDrag = true;
        Detector.enableScale = true;
        Detector.enableRotation = true;
        Detector.enableClick = true;
        Detector.enableStroke = true;
        // The controller selects at most once a second from its start.
        while (Scene.Clock.Time < 1.1f) Window.Step();
        Host.Clear();
    }

    public string Title { get; }
    public RingLogSink Log { get; }
    public Scene Scene { get; }
    public RecordingHostEndpoint Host { get; }
    public Camera Camera { get; }
    public VrmModel Model { get; }
    public WindowHost Window { get; }
    public TouchDetector Detector { get; }
    public DollAnimationController Controller { get; }

    /// <summary>A world point in window pixels (top left, y down), as xdotool takes them.</summary>
    public (int X, int Y) WindowPixel(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(Height - s.Y));
    }

    /// <summary>Steps the window while xdotool plays a script against it ({W} is the window id).</summary>
    public void Play(string script)
    {
        string id = FindWindow();
        using var xdo = Process.Start(new ProcessStartInfo("xdotool", script.Replace("{W}", id)) { UseShellExecute = false })!;
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!xdo.HasExited && DateTime.UtcNow < until) Window.Step();
        for (int i = 0; i < 5; i++) Window.Step();
        if (!xdo.HasExited || xdo.ExitCode != 0) throw new InvalidOperationException("xdotool did not run its script");
    }

    /// <summary>Runs one xdotool script, then steps until the condition holds (or a frame budget runs out).</summary>
    public bool PlayUntil(string script, Func<bool> condition, int maxFrames = 600)
    {
        Play(script);
        for (int i = 0; i < maxFrames && !condition(); i++) Window.Step();
        return condition();
    }

    public void Screenshot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name + ".png");
        Window.AfterDraw = _ =>
        {
            var rgba = ScreenCapture.Capture(out int w, out int h);
            PngEncoder.Write(path, rgba, w, h);
        };
        Window.Step();
        Window.AfterDraw = null;
    }

    private string FindWindow()
    {
        for (int attempt = 0; attempt < 40; attempt++)
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", $"search --name {Title}")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            string output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            if (output.Length > 0) return output.Split('\n')[0];
            Window.Step();
        }
        throw new InvalidOperationException($"xdotool did not find the window '{Title}'.");
    }

    public void Dispose()
    {
        Window.Dispose();
        _hostScope.Dispose();
    }
}

internal static class Paths
{
    public static string Assets => Path.Combine(Pelacor.Testing.FixturePaths.RepoRoot, "assets");

    /// <summary>The shared fixture avatar, read in place beside the repository.</summary>
    public static string Godette => Fixture("models/vrm0/Godette_vrm_v4.vrm");

    public static string Fixture(string relative) => Pelacor.Testing.FixturePaths.Get(relative);
}
