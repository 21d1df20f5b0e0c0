using System.Diagnostics;
using System.Numerics;
using Pelacor.Bench.Hosting;
using Raylib_cs;

namespace Pelacor.Bench;

/// <summary>
/// Whole-process figures against minimal Raylib-cs programs run by this same benchmark, each a
/// fresh `dotnet` process timed and sampled the same way (needs a display: xvfb-run -a):
/// - start to first frame: the program with its default doll (`--frames 1` ends after the first
///   frame with the doll in), in the window and headless, against a program that opens a window and
///   draws one frame; process start to exit, medians of interleaved runs;
/// - resident memory: the window with the fixture Godette against a program drawing the same file
///   (copied as .glb) with raylib's LoadModel in a window of the same size, both without
///   multisampling and both with 4 samples; the resident set sampled every 50 ms for some seconds.
/// - with --program PATH (repeatable): a published program's start to first frame, window and headless,
///   timed in the same interleaved runs (say, ReadyToRun against the same program without it).
/// </summary>
public static class WindowFiguresHarness
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var published = new List<string>();
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--program") published.Add(Path.GetFullPath(args[i + 1]));
        var publishedWindow = published.Select(_ => new List<double>()).ToArray();
        var publishedHeadless = published.Select(_ => new List<double>()).ToArray();
        string self = typeof(WindowFiguresHarness).Assembly.Location;
        string app = HostDoll.ProgramPath;
        var window = new List<double>();
        var headless = new List<double>();
        var minimal = new List<double>();
        for (int i = -1; i < runs; i++) // one warm-up run each for the disk cache
        {
            // Without the user's settings: they would bring back the last doll loaded instead of the default one.
            double a = Wall(app, "--settings", "none", "--frames", "1");
            double b = Wall(app, "--settings", "none", "--headless", "--frames", "1");
            double c = Wall(self, "raylib-minimal");
            var pw = published.Select(p => Wall(p, "--settings", "none", "--frames", "1")).ToArray();
            var ph = published.Select(p => Wall(p, "--settings", "none", "--headless", "--frames", "1")).ToArray();
            if (i < 0) continue;
            for (int k = 0; k < published.Count; k++)
            {
                publishedWindow[k].Add(pw[k]);
                publishedHeadless[k].Add(ph[k]);
            }
            window.Add(a);
            headless.Add(b);
            minimal.Add(c);
        }
        Console.WriteLine($"start to first frame, medians of {runs}: window with the default doll {Median(window):0} ms, headless {Median(headless):0} ms, "
            + $"minimal Raylib-cs window and one frame {Median(minimal):0} ms ({Median(window) / Median(minimal):0.00}x, headless {Median(headless) / Median(minimal):0.00}x)");
        for (int k = 0; k < published.Count; k++)
            Console.WriteLine($"  {published[k]}: window {Median(publishedWindow[k]):0} ms ({Median(publishedWindow[k]) / Median(minimal):0.00}x), "
                + $"headless {Median(publishedHeadless[k]):0} ms ({Median(publishedHeadless[k]) / Median(minimal):0.00}x)");
        if (args.Contains("--no-memory")) return 0;

        string godette = Path.GetFullPath(Path.Combine(RepoRoot(), "..", "shared", "fixtures", "models", "vrm0", "Godette_vrm_v4.vrm"));
        string glb = Path.Combine(Path.GetTempPath(), $"pelacor-figures-{Environment.ProcessId}.glb");
        File.Copy(godette, glb, overwrite: true);
        try
        {
            // The same window on both sides (the program's default size), without multisampling and
            // with 4 samples (the program's default; raylib's own 4x hint), interleaved rounds.
            var rounds = new List<(long Ours, long Theirs, long OursMsaa, long TheirsMsaa, long OursPeak)>();
            for (int i = 0; i < runs; i++)
            {
                var ours = Resident(app, "--settings", "none", "--model", $"upload|{godette}|Godette", "--seconds", "6", "--size", "1280x720", "--msaa", "0");
                var theirs = Resident(self, "raylib-draw", glb, "6", "1280", "720");
                var oursMsaa = Resident(app, "--settings", "none", "--model", $"upload|{godette}|Godette", "--seconds", "6", "--size", "1280x720", "--msaa", "4");
                var theirsMsaa = Resident(self, "raylib-draw", glb, "6", "1280", "720", "msaa");
                rounds.Add((ours.Settled, theirs.Settled, oursMsaa.Settled, theirsMsaa.Settled, Math.Max(ours.Peak, oursMsaa.Peak)));
            }
            double MiB(Func<(long Ours, long Theirs, long OursMsaa, long TheirsMsaa, long OursPeak), long> pick) =>
                Median(rounds.Select(r => (double)pick(r)).ToList()) / 1048576.0;
            double o = MiB(r => r.Ours), t = MiB(r => r.Theirs), om = MiB(r => r.OursMsaa), tm = MiB(r => r.TheirsMsaa);
            Console.WriteLine($"resident memory with Godette drawn at 1280x720 (last second's median, medians of {runs}): "
                + $"no multisampling: window {o:0} MiB, raylib program {t:0} MiB ({o / t:0.00}x); "
                + $"4 samples: window {om:0} MiB, raylib program {tm:0} MiB ({om / tm:0.00}x); window's peak {MiB(r => r.OursPeak):0} MiB");
        }
        finally { File.Delete(glb); }
        return 0;
    }

    /// <summary>A window, one drawn frame, closed.</summary>
    public static int Minimal()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(800, 600, "raylib-minimal");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>raylib's own loader and drawing of a model, for the given seconds at 30 frames a second.</summary>
    public static int Draw(string path, double seconds, int width = 800, int height = 600, bool msaa = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "raylib-draw");
        Raylib.SetTargetFPS(30);
        var model = Raylib.LoadModel(path);
        var camera = new Camera3D(new Vector3(0, 1.2f, 3), new Vector3(0, 1, 0), Vector3.UnitY, 40, CameraProjection.Perspective);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            Raylib.DrawModel(model, Vector3.Zero, 1, Color.White);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        Raylib.UnloadModel(model);
        Raylib.CloseWindow();
        return 0;
    }

    private static ProcessStartInfo Start(string dll, string[] args)
    {
        // A .dll runs under dotnet; a published program runs itself.
        bool managed = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(managed ? "dotnet" : dll) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (managed) psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static double Wall(string dll, params string[] args)
    {
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(Start(dll, args))!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) { p.Kill(entireProcessTree: true); throw new TimeoutException($"{dll} {string.Join(' ', args)}"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} exited with {p.ExitCode}");
        return sw.Elapsed.TotalMilliseconds;
    }

    private static (long Settled, long Peak) Resident(string dll, params string[] args)
    {
        using var p = Process.Start(Start(dll, args))!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var samples = new List<(double T, long Rss)>();
        var clock = Stopwatch.StartNew();
        while (!p.HasExited)
        {
            if (ResidentMemory.Of(p.Id) is { } rss) samples.Add((clock.Elapsed.TotalSeconds, rss));
            Thread.Sleep(50);
        }
        if (samples.Count == 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} left no samples");
        double end = samples[^1].T;
        var last = samples.Where(s => s.T >= end - 1.5 && s.T <= end - 0.5).Select(s => (double)s.Rss).ToList();
        if (last.Count == 0) last = [samples[^1].Rss];
        return ((long)Median(last), samples.Max(s => s.Rss));
    }

    private static double Median(List<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pelacor.slnx"))) return dir.FullName;
        throw new InvalidOperationException("No folder above the benchmark holds Pelacor.slnx.");
    }
}
