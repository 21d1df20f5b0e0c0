using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Pelacor.Testing;

namespace Pelacor.Bench.Formats;

/// <summary>
/// Frames during loads in a real program's window (its build under dotnet, or a published one), from
/// the slow-frame lines it logs with --log-level debug (each frame over 50 ms of main-thread work):
/// the start doll (the program's first load, prepared while its window opens, requested after its
/// first frame), then uploads of Godette and Alice. The first frame itself, before any load is asked
/// for, is given apart.
/// </summary>
public static class ProgramLoadHitch
{
    private static readonly Regex SlowFrame = new(@"\[Window\] Frame (\d+): ([0-9.]+) ms of main-thread work \((logic [0-9.]+, drawing [0-9.]+)\)", RegexOptions.Compiled);

    public static async Task<List<string>> RunAsync(string label, string program, int rounds, int msaa)
    {
        string godette = FixturePaths.Get("models/vrm0/Godette_vrm_v4.vrm");
        string alice = Path.Combine(FixturePaths.RepoRoot, "assets", "Characters", "Alice.vrm");
        var slow = new List<(double At, int Frame, double Work, string Split)>();
        var clock = Stopwatch.StartNew();
        var rows = new Dictionary<string, List<double>>();
        var worst = new Dictionary<string, string>();
        var lines = new List<string>();
        {
            var doll = await HostDoll.StartProgramAsync(program, line =>
            {
                if (SlowFrame.Match(line) is not { Success: true } m) return;
                lock (slow)
                    slow.Add((clock.Elapsed.TotalMilliseconds, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                        double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[3].Value));
            }, "--model", "builtin|Alice|Alice", "--log-level", "debug", "--size", "800x600", "--settings", "none", "--msaa", msaa.ToString(CultureInfo.InvariantCulture));
            await using var _ = doll;
            var startDoll = await doll.FirstDollLoaded.WaitAsync(TimeSpan.FromSeconds(60));
            if (startDoll.Args.Count == 0 || startDoll.Args[0]?.ToString()?.StartsWith("SUCCESS", StringComparison.Ordinal) != true)
                throw new InvalidOperationException($"The program's start doll failed: {string.Join(",", startDoll.Args)}");
            double startResult = clock.Elapsed.TotalMilliseconds;
            await Task.Delay(1000);
            Take("first load after the start (frames after the first)", 0, startResult + 1000, f => f.Frame > 1);
            Take("the first frame (the window's own start, before any load)", 0, startResult + 1000, f => f.Frame == 1);
            for (int round = 0; round < rounds; round++)
                foreach (var (name, file) in new[] { (round == 0 ? "Godette (first upload)" : "Godette", godette), ("Alice", alice) })
                {
                    double from = clock.Elapsed.TotalMilliseconds;
                    var done = doll.Client.WaitForCallbackAsync("OnDollLoaded", TimeSpan.FromSeconds(60));
                    await doll.Client.SendAsync("SceneManager", "LoadDoll", $"upload|{file}|{name.Split(' ')[0]}");
                    var result = await done;
                    if (result.Args.Count == 0 || result.Args[0]?.ToString()?.StartsWith("SUCCESS", StringComparison.Ordinal) != true)
                        throw new InvalidOperationException($"The program's load failed: {string.Join(",", result.Args)}");
                    double to = clock.Elapsed.TotalMilliseconds + 1000;
                    await Task.Delay(1000);
                    Take(name, from, to, _ => true);
                }
        }
        foreach (var (name, list) in rows)
            lines.Add($"{label}: {name}: most main-thread work in a frame {list.Max():0.0} ms ({worst[name]}; median of loads {Median(list):0.0}), "
                + $"frames over 50 ms {list.Count(x => x > 50)} of {list.Count} loads");
        return lines;

        void Take(string name, double from, double to, Func<(double At, int Frame, double Work, string Split), bool> which)
        {
            List<(double At, int Frame, double Work, string Split)> inside;
            lock (slow) inside = slow.Where(f => f.At >= from && f.At <= to && which(f)).ToList();
            // No line means no frame over 50 ms.
            var top = inside.Count == 0 ? (0, 0, 0.0, "none over 50 ms") : inside.MaxBy(f => f.Work);
            if (!rows.TryGetValue(name, out var list)) rows[name] = list = [];
            list.Add(top.Item3);
            if (top.Item3 >= list.Max()) worst[name] = top.Item3 > 0 ? $"frame {top.Item2}: {top.Item4}" : top.Item4;
        }
    }

    private static double Median(List<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
