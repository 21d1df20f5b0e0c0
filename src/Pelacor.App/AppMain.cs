using System.Diagnostics;
using Pelacor.Engine;

namespace Pelacor.App;

/// <summary>Entry point: parses options, builds the scene and runs the frame loop.</summary>
public static class AppMain
{
    public static int Run(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }

        // The sound card where one is ready; the engine falls back to its null output.
        AudioSystem.DeviceFactory = () => new Pelacor.Engine.Raylib.RaylibAudioDevice();

        var log = EngineLog.Shared;
        log.AddSink(new ConsoleLogSink());
        var scene = new Scene(log);
        scene.Resources.AddRoot(options.AssetsRoot);
        DemoScene.Build(scene);

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        RunHeadless(scene, options, stop.Token);
        return 0;
    }

    /// <summary>Frames paced by the real clock at the target rate, until stopped or the time limit.</summary>
    private static void RunHeadless(Scene scene, AppOptions options, CancellationToken stop)
    {
        const float frame = 1f / 30f;
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!stop.IsCancellationRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (options.Seconds is { } limit && now >= limit) break;
            scene.Step((float)(now - last));
            last = now;
            double wait = frame - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
}
