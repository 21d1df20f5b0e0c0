using System.Diagnostics;

namespace Pelacor.Fuzz.Tests;

/// <summary>
/// Runs a target's mutated inputs for a bounded time, each on its own thread with a time limit and
/// an allocation bound, and shrinks the first finding to the smallest input that still fails the
/// same way.
/// </summary>
public static class FuzzRunner
{
    public static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(5);

    /// <summary>Bytes one input may make the process allocate: generous for real work, far below a runaway size field.</summary>
    public static long AllocationBound(int inputLength) => 256L * 1024 * 1024 + 256L * inputLength;

    public sealed record Result(int Inputs, FuzzFinding? Finding, string? Saved);

    public static Result Run(FuzzTarget target, int seed, TimeSpan budget)
    {
        var clock = Stopwatch.StartNew();
        int i = 0;
        // Every seed as it stands first: they must pass before mutants say anything.
        foreach (var s in target.Seeds)
            if (Check(target, s) is { } bad) return Report(target, seed, i, bad);
        while (clock.Elapsed < budget)
        {
            var random = new Random(HashCode.Combine(seed, i));
            var input = Mutator.Mutate(target.Seeds[i % target.Seeds.Count], random, target.Text);
            i++;
            if (Check(target, input) is { } finding) return Report(target, seed, i, finding);
        }
        return new Result(i, null, null);
    }

    private static Result Report(FuzzTarget target, int seed, int inputs, FuzzFinding finding)
    {
        var smallest = Shrink(target, finding);
        var folder = Path.Combine(Path.GetTempPath(), "pelacor-fuzz");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, $"{target.Name.Replace(' ', '-').Replace('/', '-')}-{seed}-{inputs}.bin");
        File.WriteAllBytes(file, smallest.Input);
        return new Result(inputs, smallest, file);
    }

    /// <summary>Runs one input; null when the target handled it (read it or refused it cleanly).</summary>
    public static FuzzFinding? Check(FuzzTarget target, byte[] input)
    {
        FuzzFinding? finding = null;
        var worker = new Thread(() =>
        {
            long before = GC.GetTotalAllocatedBytes(precise: false);
            try { target.Run(input); }
            catch (Exception e) when (target.IsClean(e)) { }
            catch (Exception e)
            {
                finding = new FuzzFinding("crash " + e.GetType().Name, e.ToString(), input);
                return;
            }
            long allocated = GC.GetTotalAllocatedBytes(precise: false) - before;
            if (allocated > AllocationBound(input.Length))
                finding = new FuzzFinding("allocation", $"{allocated / (1024 * 1024)} MiB for {input.Length} bytes", input);
        }) { IsBackground = true, Name = "fuzz " + target.Name };
        worker.Start();
        if (!worker.Join(HangAfter)) return new FuzzFinding("hang", $"no end within {HangAfter.TotalSeconds} s", input);
        return finding;
    }

    /// <summary>Cuts pieces out while the fault stays the same, halving the piece size down to single bytes.</summary>
    public static FuzzFinding Shrink(FuzzTarget target, FuzzFinding finding, int maxTries = 400)
    {
        var best = finding;
        int tries = finding.Kind == "hang" ? Math.Min(maxTries, 12) : maxTries;
        for (int chunk = Math.Max(1, best.Input.Length / 2); chunk >= 1 && tries > 0; chunk /= 2)
        {
            for (int at = 0; at + chunk <= best.Input.Length && tries > 0;)
            {
                var smaller = best.Input[..at].Concat(best.Input[(at + chunk)..]).ToArray();
                tries--;
                if (Check(target, smaller) is { } still && still.SameAs(best)) best = still;
                else at += chunk;
            }
        }
        return best;
    }
}
