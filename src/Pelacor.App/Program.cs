using Pelacor.App;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;

var options = AppOptions.Parse(args);
if (options.ShowHelp)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}
var log = EngineLog.Shared;
log.AddSink(new ConsoleLogSink());
foreach (var e in options.Errors) log.Error("[App] " + e);
if (options.Errors.Count > 0)
{
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
foreach (var u in options.Unknown) log.Warning($"[App] Unknown option '{u}' ignored.");

var scene = new Scene(log);
// The sound card where one is ready; the engine falls back to its null output.
AudioSystem.DeviceFactory = () => new Pelacor.Engine.Raylib.RaylibAudioDevice();
scene.Resources.AddRoot(options.AssetsRoot);
var quality = QualitySettings.For(scene);
quality.TargetFrameRate = 30;
quality.VSyncCount = 0;
PlaceholderScene.Build(scene);

var windowOptions = new WindowOptions
{
    Title = "Pelacor",
    Width = options.Width,
    Height = options.Height,
    Frames = options.Frames,
    ScreenshotPath = options.ScreenshotPath,
    FontPath = options.FontPath,
};

using var cancel = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; cancel.Cancel(); };

IFrameHost host;
try
{
    host = options.Headless ? new HeadlessHost(scene, windowOptions) : new WindowHost(scene, windowOptions);
}
catch (Exception e)
{
    log.Error($"[App] No window: {e.Message} Use --headless to run without a display.");
    return 1;
}
using (host)
{
    return host.Run(cancel.Token);
}
