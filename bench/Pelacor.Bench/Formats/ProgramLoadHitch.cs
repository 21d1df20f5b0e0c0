using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Pelacor.Testing;

namespace Pelacor.Bench.Formats;

/// <summary>
/// Frames during loads in a real program's window (its build under dotnet, or a published one), from
/// the frame lines it logs with --log-level debug (here every frame: --test-slow-frames 0). Each start
/// of the program gives the window's first frame (before any load is asked for), the start doll (the
/// program's first load, prepared while its window opens, requested after its first frame), then
/// uploads of Godette (the first), Alice and Godette again (later loads). Starts are fresh processes,
/// so the first load is measured once per start.
/// </summary>
public static class ProgramLoadHitch
{
    private static readonly Regex FrameLine = new(@"\[Window\] Frame (\d+): ([0-9.]+) ms of main-thread work \((logic [0-9.]+, drawing [0-9.]+)\)", RegexOptions.Compiled);

    public const string FirstFrame = "the first frame (the window's own start, before any load)";
    public const string FirstLoad = "first load after the start (frames after the first)";
    public const string FirstUpload = "Godette (first upload)";
    public const string LaterLoads = "later uploads (Alice, then Godette again)";
    public static readonly string[] Phases = [FirstFrame, FirstLoad, FirstUpload, LaterLoads];

    /// <summary>One start: the heaviest frame of each phase, its work and its split.</summary>
    public static async Task<Dictionary<string, (double Work, string Split)>> StartAsync(string program, int msaa)
    {
        string godette = FixturePaths.Get("models/vrm0/Godette_vrm_v4.vrm");
        string alice = Path.Combine(FixturePaths.RepoRoot, "assets", "Characters", "Alice.vrm");
        var frames = new List<(double At, int Frame, double Work, string Split)>();
        var clock = Stopwatch.StartNew();
        var result = new Dictionary<string, (double Work, string Split)>();
        var doll = await HostDoll.StartProgramAsync(program, line =>
        {
            if (FrameLine.Match(line) is not { Success: true } m) return;
            lock (frames)
                frames.Add((clock.Elapsed.TotalMilliseconds, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                    double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[3].Value));
        }, "--model", "builtin|Alice|Alice", "--log-level", "debug", "--test-slow-frames", "0", "--size", "800x600", "--settings", "none",
            "--msaa", msaa.ToString(CultureInfo.InvariantCulture));
        await using (doll)
        {
            var startDoll = await doll.FirstDollLoaded.WaitAsync(TimeSpan.FromSeconds(60));
            if (startDoll.Args.Count == 0 || startDoll.Args[0]?.ToString()?.StartsWith("SUCCESS", StringComparison.Ordinal) != true)
                throw new InvalidOperationException($"The program's start doll failed: {string.Join(",", startDoll.Args)}");
            double startResult = clock.Elapsed.TotalMilliseconds;
            await Task.Delay(1000);
            Take(FirstLoad, 0, startResult + 1000, f => f.Frame > 1);
            Take(FirstFrame, 0, startResult + 1000, f => f.Frame == 1);
            foreach (var (phase, file, name) in new[] { (FirstUpload, godette, "Godette"), (LaterLoads, alice, "Alice"), (LaterLoads, godette, "Godette") })
            {
                double from = clock.Elapsed.TotalMilliseconds;
                var done = doll.Client.WaitForCallbackAsync("OnDollLoaded", TimeSpan.FromSeconds(60));
                await doll.Client.SendAsync("SceneManager", "LoadDoll", $"upload|{file}|{name}");
                var loaded = await done;
                if (loaded.Args.Count == 0 || loaded.Args[0]?.ToString()?.StartsWith("SUCCESS", StringComparison.Ordinal) != true)
                    throw new InvalidOperationException($"The program's load failed: {string.Join(",", loaded.Args)}");
                double to = clock.Elapsed.TotalMilliseconds + 1000;
                await Task.Delay(1000);
                Take(phase, from, to, _ => true);
            }
        }
        return result;

        void Take(string phase, double from, double to, Func<(double At, int Frame, double Work, string Split), bool> which)
        {
            List<(double At, int Frame, double Work, string Split)> inside;
            lock (frames) inside = frames.Where(f => f.At >= from && f.At <= to && which(f)).ToList();
            if (inside.Count == 0) return;
            var top = inside.MaxBy(f => f.Work);
            if (!result.TryGetValue(phase, out var was) || top.Work > was.Work) result[phase] = (top.Work, $"frame {top.Frame}: {top.Split}");
        }
    }

    /// <summary>Per phase over all starts: the heaviest frame, the median of the starts' heaviest, and how many starts had one over 50 ms.</summary>
    public static List<string> Summarise(string label, List<Dictionary<string, (double Work, string Split)>> starts)
    {
        var lines = new List<string>();
        foreach (var phase in Phases)
        {
            var each = starts.Where(s => s.ContainsKey(phase)).Select(s => s[phase]).ToList();
            if (each.Count == 0) continue;
            var worst = each.MaxBy(e => e.Work);
            var works = each.Select(e => e.Work).Order().ToArray();
            double median = works.Length % 2 == 1 ? works[works.Length / 2] : (works[works.Length / 2 - 1] + works[works.Length / 2]) / 2;
            lines.Add($"{label}: {phase}: most main-thread work in a frame {worst.Work:0.0} ms ({worst.Split}); median of starts {median:0.0} ms; "
                + $"starts with a frame over 50 ms {works.Count(w => w > 50)} of {works.Length}");
        }
        return lines;
    }
}
