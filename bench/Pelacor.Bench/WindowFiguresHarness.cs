using System.Diagnostics;
using Pelacor.Bench.Hosting;

namespace Pelacor.Bench;

/// <summary>
/// Whole-process figures against minimal Raylib-cs programs (bench/Pelacor.RaylibReference), each a
/// fresh process timed and sampled the same way (needs a display: xvfb-run -a):
/// - start to first frame: the program with its default doll (`--frames 1` ends after the first
///   frame with the doll in), in the window and headless, against a program that opens a window and
///   draws one frame; process start to exit, medians of interleaved runs;
/// - resident memory: the window with the fixture Godette against a program drawing the same file
///   (copied as .glb) with raylib's LoadModel in a window of the same size, both without
///   multisampling and both with 4 samples; the resident set sampled every 50 ms for some seconds.
/// The program runs as its dll under `dotnet`, and with --program PATH (repeatable) as each published
/// program too; the reference runs under `dotnet`, and with --reference PATH (repeatable) as each
/// published reference too (say, compiled ahead of time like the program). Every program is compared
/// with every reference, all in the same interleaved rounds.
/// </summary>
public static class WindowFiguresHarness
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var programs = new List<string> { HostDoll.ProgramPath };
        var references = new List<string> { Path.Combine(AppContext.BaseDirectory, "Pelacor.RaylibReference.dll") };
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--program") programs.Add(Path.GetFullPath(args[i + 1]));
            if (args[i] == "--reference") references.Add(Path.GetFullPath(args[i + 1]));
        }
        var window = programs.Select(_ => new List<double>()).ToArray();
        var headless = programs.Select(_ => new List<double>()).ToArray();
        var minimal = references.Select(_ => new List<double>()).ToArray();
        for (int i = -1; i < runs; i++) // one warm-up run each for the disk cache
        {
            for (int k = 0; k < programs.Count; k++)
            {
                // Without the user's settings: they would bring back the last doll loaded instead of the default one.
                double a = Wall(programs[k], "--settings", "none", "--frames", "1");
                double b = Wall(programs[k], "--settings", "none", "--headless", "--frames", "1");
                if (i >= 0) { window[k].Add(a); headless[k].Add(b); }
            }
            for (int k = 0; k < references.Count; k++)
            {
                double c = Wall(references[k], "raylib-minimal");
                if (i >= 0) minimal[k].Add(c);
            }
        }
        Console.WriteLine($"start to first frame, medians of {runs} (load average {LoadAverage()}):");
        for (int k = 0; k < references.Count; k++)
            Console.WriteLine($"  reference {Label(references[k], k)}: minimal Raylib-cs window and one frame {Median(minimal[k]):0} ms");
        for (int k = 0; k < programs.Count; k++)
            Console.WriteLine($"  {Label(programs[k], k)}: window with the default doll {Median(window[k]):0} ms, headless {Median(headless[k]):0} ms; "
                + string.Join("; ", references.Select((_, q) =>
                    $"vs reference {q}: {Median(window[k]) / Median(minimal[q]):0.00}x, headless {Median(headless[k]) / Median(minimal[q]):0.00}x")));
        if (args.Contains("--no-memory")) return 0;

        string godette = Path.GetFullPath(Path.Combine(RepoRoot(), "..", "shared", "fixtures", "models", "vrm0", "Godette_vrm_v4.vrm"));
        string glb = Path.Combine(Path.GetTempPath(), $"pelacor-figures-{Environment.ProcessId}.glb");
        File.Copy(godette, glb, overwrite: true);
        try
        {
            // The same window on both sides (the program's default size), without multisampling and
            // with 4 samples (the program's default; raylib's own 4x hint), interleaved rounds.
            var ours = programs.Select(_ => (Plain: new List<double>(), Msaa: new List<double>(), Peak: new List<double>())).ToArray();
            var theirs = references.Select(_ => (Plain: new List<double>(), Msaa: new List<double>())).ToArray();
            for (int i = 0; i < runs; i++)
            {
                for (int k = 0; k < programs.Count; k++)
                {
                    var plain = Resident(programs[k], "--settings", "none", "--model", $"upload|{godette}|Godette", "--seconds", "6", "--size", "1280x720", "--msaa", "0");
                    var msaa = Resident(programs[k], "--settings", "none", "--model", $"upload|{godette}|Godette", "--seconds", "6", "--size", "1280x720", "--msaa", "4");
                    ours[k].Plain.Add(plain.Settled);
                    ours[k].Msaa.Add(msaa.Settled);
                    ours[k].Peak.Add(Math.Max(plain.Peak, msaa.Peak));
                }
                for (int k = 0; k < references.Count; k++)
                {
                    theirs[k].Plain.Add(Resident(references[k], "raylib-draw", glb, "6", "1280", "720").Settled);
                    theirs[k].Msaa.Add(Resident(references[k], "raylib-draw", glb, "6", "1280", "720", "msaa").Settled);
                }
            }
            static double MiB(List<double> bytes) => Median(bytes) / 1048576.0;
            Console.WriteLine($"resident memory with Godette drawn at 1280x720 (last second's median, medians of {runs}; load average {LoadAverage()}):");
            for (int k = 0; k < references.Count; k++)
                Console.WriteLine($"  reference {Label(references[k], k)}: raylib program {MiB(theirs[k].Plain):0} MiB, 4 samples {MiB(theirs[k].Msaa):0} MiB");
            for (int k = 0; k < programs.Count; k++)
                Console.WriteLine($"  {Label(programs[k], k)}: window {MiB(ours[k].Plain):0} MiB, 4 samples {MiB(ours[k].Msaa):0} MiB, peak {MiB(ours[k].Peak):0} MiB; "
                    + string.Join("; ", references.Select((_, q) =>
                        $"vs reference {q}: {MiB(ours[k].Plain) / MiB(theirs[q].Plain):0.00}x, 4 samples {MiB(ours[k].Msaa) / MiB(theirs[q].Msaa):0.00}x")));
        }
        finally { File.Delete(glb); }
        return 0;
    }

    private static string Label(string path, int index) =>
        $"{index} ({(path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? "dotnet " + Path.GetFileName(path) : path)})";

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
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
