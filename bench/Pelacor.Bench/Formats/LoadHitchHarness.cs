/*
 * Measures how much model loads disturb the frame rate, first in a scene and window of this
 * process, then in separately started programs. Run posts one load request at a time, steps the
 * window until a second after the result, and groups the figures by load name before printing
 * them. RunPrograms then starts each listed program afresh every round and prints the summaries
 * ProgramLoadHitch makes. The exit code is 1 without a display or after a failed load, otherwise
 * 0.
 */
using System.Diagnostics;
using Pelacor.Animation;
using Pelacor.App.Setup;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;
using Pelacor.Testing;

namespace Pelacor.Bench.Formats;

/// <summary>
/// Frames during loads in the app's own scene in a real window at 30 frames a second, paced by the
/// real clock: the longest frame start to start (what the hitch counter sees) and the most main-thread
/// work in one frame (logic + drawing, what the load itself costs the frame), from the request to a
/// second after its result. Godette (the fixture) and Alice (ours) alternate; the first load after
/// the start (the default doll) and the first upload are reported on their own. Needs a display (xvfb-run -a).
/// </summary>
public static class LoadHitchHarness
{
    public static int Run(string[] args)
    {
        // The round count is read only from the first argument; if that is a flag, 5 rounds run.
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No DISPLAY: run under xvfb-run -a.");
            return 1;
        }
        // Programs in their own windows too: the app's build under dotnet (--program) and published ones (--published PATH, repeatable).
        var programs = new List<(string Label, string Path)>();
        if (args.Contains("--program")) programs.Add(("program (dotnet, JIT)", HostDoll.ProgramPath));
        // The bound leaves room for the value after the flag, so a trailing --published without a
        // path is ignored.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--published") programs.Add(($"published {args[i + 1]}", Path.GetFullPath(args[i + 1])));
        int msaa = 0;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--msaa") msaa = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        // Returns before any scene or window exists here, so only the programs are measured.
        if (args.Contains("--programs-only")) return RunPrograms(programs, rounds, msaa);
        string godette = FixturePaths.Get("models/vrm0/Godette_vrm_v4.vrm");
        var log = new EngineLog();
        var scene = new Scene(log, randomSeed: 5);
        scene.Resources.AddRoot(Path.Combine(FixturePaths.RepoRoot, "assets"));
        var host = new RecordingHostEndpoint();
        using var scope = HostBridge.UseEndpoint(host);
        DollScene.Build(scene, new HostTargets(scene));
        QualitySettings.For(scene).VSyncCount = 0;
        QualitySettings.For(scene).TargetFrameRate = 30;
        using var window = new WindowHost(scene, new WindowOptions { Width = 800, Height = 600, Title = "pelacor-load-hitch", DestroySceneOnExit = false });
        // Mip levels made ahead on workers, as the program's window has them.
        TextureMipChains.Decide();
        // One frame before the first request, so the window's own first frame is not charged to a
        // load.
        window.Step();

        // The name is the key the results are grouped under, so the two first loads get rows of
        // their own. Five rounds make 11 loads: one first Alice, one first Godette, four Godette
        // and five Alice.
        var loads = new List<(string Name, string Request)> { ("Alice (first load)", "builtin|Alice|Alice") };
        for (int i = 0; i < rounds; i++)
        {
            loads.Add((i == 0 ? "Godette (first upload)" : "Godette", $"upload|{godette}|Godette"));
            loads.Add(("Alice", "upload|" + Path.Combine(FixturePaths.RepoRoot, "assets", "Characters", "Alice.vrm") + "|Alice"));
        }
        var rows = new Dictionary<string, List<(double Wall, double Work, string Worst, double ToResult)>>();
        foreach (var (name, request) in loads)
        {
            // The endpoint is not cleared between loads, so a result belongs to this load only if
            // it comes after this many earlier ones.
            int before = host.CallsTo(HostCallbacks.ON_DOLL_LOADED).Count;
            var clock = Stopwatch.StartNew();
            scene.Messages.Post(SceneSetup.MessageManagerObject, "LoadDoll", request);
            // toResult stays -1 until a result arrives. last starts at 0, the moment of the
            // request, so the first interval also covers posting it.
            double wall = 0, work = 0, toResult = -1, last = 0;
            string worst = "";
            // The 60 seconds cover the load and the second after it. If they run out with no
            // result, the check below the loop reports the failure.
            while (clock.Elapsed.TotalSeconds < 60)
            {
                window.Step();
                double now = clock.Elapsed.TotalMilliseconds;
                if (now - last > wall) wall = now - last;
                // Wall time includes the wait that paces frames at 30 a second, about 33 ms even
                // when idle; this sum counts only logic and drawing. The two maxima may come from
                // different frames.
                double w = window.LastLogicMilliseconds + window.LastRenderMilliseconds;
                if (w > work)
                {
                    work = w;
                    worst = $"logic {window.LastLogicMilliseconds:0.0} + draw {window.LastRenderMilliseconds:0.0}";
                }
                last = now;
                // Checked once per frame, so the time to the result is rounded up to the end of
                // the frame that delivered it.
                if (toResult < 0 && host.CallsTo(HostCallbacks.ON_DOLL_LOADED).Count > before) toResult = now;
                // Frames go on for a second after the result, so work that follows the load still
                // counts.
                if (toResult >= 0 && now - toResult > 1000) break;
            }
            var result = host.CallsTo(HostCallbacks.ON_DOLL_LOADED).Skip(before).FirstOrDefault()?.Args[0]?.ToString();
            if (result?.StartsWith("SUCCESS", StringComparison.Ordinal) != true)
            {
                Console.Error.WriteLine($"{name}: the load failed: {result ?? "no result"}");
                return 1;
            }
            (rows.TryGetValue(name, out var list) ? list : rows[name] = []).Add((wall, work, worst, toResult));
        }
        Console.WriteLine($"frames during loads at 30 fps, {rounds} rounds (longest start to start / most main-thread work in one frame, worst load):");
        foreach (var (name, list) in rows)
        {
            // The load with the most work supplies the logic and draw split printed in its row.
            var w = list.MaxBy(x => x.Work);
            // The hitch count comes from the window's overlay and covers the whole run, so each
            // row prints the same number.
            Console.WriteLine($"{name}: longest frame {list.Max(x => x.Wall):0.0} ms (median of loads {Median(list.Select(x => x.Wall)):0.0}), "
                + $"most work in a frame {w.Work:0.0} ms ({w.Worst}; median of loads {Median(list.Select(x => x.Work)):0.0}), "
                + $"request to result median {Median(list.Select(x => x.ToResult)):0} ms, frames over {FrameTimeOverlay.HitchMilliseconds:0} ms: {window.Overlay.Hitches} in the whole run");
        }
        // Closed before the programs start, so this window does not run beside theirs. The using
        // declaration disposes it again on return, so Dispose has to tolerate a second call.
        window.Dispose();
        return RunPrograms(programs, rounds, msaa);
    }

    /// <summary>
    /// Also reached with an empty list, when no program was asked for; it then prints nothing and
    /// returns 0.
    /// </summary>
    private static int RunPrograms(List<(string Label, string Path)> programs, int rounds, int msaa)
    {
        if (programs.Count == 0) return 0;
        Console.WriteLine($"the programs' own windows (800x600, MSAA {msaa}; the scene above has none), {rounds} fresh starts each, interleaved, "
            + $"every frame's main-thread work as they log it (load average {LoadAverage()}):");
        var starts = programs.Select(_ => new List<Dictionary<string, (double, string)>>()).ToArray();
        // Rounds are the outer loop, so two programs run as A, B, A, B and a slow change in
        // machine load falls on both. Each start is waited for before the next begins.
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < programs.Count; k++)
                starts[k].Add(ProgramLoadHitch.StartAsync(programs[k].Path, msaa).GetAwaiter().GetResult());
        for (int k = 0; k < programs.Count; k++)
            foreach (var line in ProgramLoadHitch.Summarise(programs[k].Label, starts[k]))
                Console.WriteLine(line);
        Console.WriteLine($"(load average {LoadAverage()})");
        return 0;
    }

    /// <summary>
    /// Printed before and after the runs to show whether other work was competing for the
    /// processor. A missing /proc/loadavg raises an IOException subtype and gives "unknown".
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static double Median(IEnumerable<double> values)
    {
        // An even count averages the two middle values: 10, 20, 30, 40 gives 25. The sequence must
        // not be empty.
        var s = values.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
