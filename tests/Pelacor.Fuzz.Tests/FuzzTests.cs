using System.Globalization;
using Xunit.Abstractions;

namespace Pelacor.Fuzz.Tests;

/// <summary>
/// A bounded run of mutated inputs against every reader a host can reach. The seed is fixed so a
/// run is repeatable; PELACOR_FUZZ_SECONDS (per reader) and PELACOR_FUZZ_SEED make longer or other
/// runs. A finding fails with its smallest input, saved to a file, to become a regression test;
/// PELACOR_FUZZ_REPLAY=FILE runs a saved one again.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    public static TheoryData<string> Targets => new(FuzzTargets.Names);

    [Theory]
    [MemberData(nameof(Targets))]
    public void Mutated_inputs_are_read_or_refused_cleanly_in_bounded_time_and_memory(string name)
    {
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("PELACOR_FUZZ_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 4;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("PELACOR_FUZZ_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 17;
        var target = FuzzTargets.Get(name);
        // PELACOR_FUZZ_REPLAY=FILE runs a saved finding again, for the target its name starts with.
        if (Environment.GetEnvironmentVariable("PELACOR_FUZZ_REPLAY") is { Length: > 0 } replay && Path.GetFileName(replay).StartsWith(name.Replace(' ', '-') + "-", StringComparison.Ordinal))
        {
            var again = FuzzRunner.Check(target, File.ReadAllBytes(replay));
            Assert.True(again is null, $"{replay}: {again?.Kind}\n{again?.Detail}");
            return;
        }

        var result = FuzzRunner.Run(target, seed, TimeSpan.FromSeconds(seconds));

        output.WriteLine($"{name}: {result.Inputs} inputs in {seconds} s (seed {seed})");
        if (result.Finding is { } f)
        {
            string shown = f.Input.Length <= 512 ? Convert.ToBase64String(f.Input) : $"{f.Input.Length} bytes";
            Assert.Fail($"{name}: {f.Kind} after {result.Inputs} inputs; smallest input ({f.Input.Length} bytes) saved as {result.Saved}: {shown}\n{f.Detail}");
        }
    }
}
