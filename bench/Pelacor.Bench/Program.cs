/*
 * Picks what to run from the first argument: a named harness or probe, or else the BenchmarkDotNet
 * switcher. Names are matched exactly, case included, and each matching branch returns, so at most
 * one runs. Most harnesses get the arguments after their name, and what they return becomes the
 * exit code.
 */
using BenchmarkDotNet.Running;
using Pelacor.Bench;
using Pelacor.Bench.LipSync;
using Pelacor.VowelTrainer;

if (args.Length > 0 && args[0] == "host-latency")
    return await HostLatencyReport.RunAsync(args.Length > 1 ? int.Parse(args[1]) : 600);

// Harnesses that measure rather than time: run by name; everything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "lipsync-accuracy") return LipSyncAccuracyHarness.Run(args[1..]);
if (args.Length > 0 && args[0] == "lipsync-speech") return SpeechFixtureHarness.Run(args[1..]);
if (args.Length > 0 && args[0] == "lipsync-gate") return GateTuningHarness.Run(args[1..]);
if (args.Length > 0 && args[0] == "gate-probe") return GateProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "pause-probe") return PauseProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "lipsync-delay") return LipSyncDelayHarness.Run(args[1..]);
if (args.Length > 0 && args[0] == "window-figures") return WindowFiguresHarness.Run(args[1..]);
if (args.Length > 0 && args[0] == "idle-cost") return IdleCostHarness.Run(args[1..]);
// The pattern's "or" binds inside the "is", so the length check guards both names. The whole
// argument array is passed on, name included, since two names share this branch.
if (args.Length > 0 && args[0] is "raylib-minimal" or "raylib-draw") return Pelacor.RaylibReference.RaylibReference.Run(args);
if (args.Length > 0 && args[0] == "load-speed") return Pelacor.Bench.Formats.LoadSpeedHarness.Run(args[1..]);
if (args.Length > 0 && args[0] == "load-hitch") return Pelacor.Bench.Formats.LoadHitchHarness.Run(args[1..]);
if (args.Length > 0 && args[0] == "soak") return await Pelacor.Bench.Hosting.HostSoak.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "host-flood") return await Pelacor.Bench.Hosting.HostFlood.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "load-cycles") return Pelacor.Bench.Formats.LoadCycleHarness.Run(args[1..]);
if (args.Length > 0 && args[0] == "fbx-vs-assimp") return Pelacor.Bench.Formats.FbxVsAssimpHarness.Run(args[1..]);
if (args.Length > 0 && args[0] == "espeak-probe")
{
    // Speech is only requested once initialisation has succeeded; otherwise the error is printed
    // and the exit code is 1.
    if (!Espeak.TryInitialize(out var error)) { Console.Error.WriteLine(error); return 1; }
    var (samples, phonemes) = Espeak.Speak(args[1], args[2]);
    Console.WriteLine($"{samples.Length} samples at {Espeak.SampleRate} Hz");
    Console.WriteLine(string.Join(" ", phonemes.Select(p => $"{p.Phoneme}@{p.Ms}")));
    return 0;
}
if (args.Length > 0 && args[0] == "profile-cost")
{
    foreach (int rate in new[] { 24000, 48000 })
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The result is dropped because only the build time matters. The 24000 pass goes first, so
        // it also bears one-off costs such as JIT compilation.
        Pelacor.LipSync.Analysis.BuiltInProfiles.For(rate);
        Console.WriteLine($"profiles at {rate} Hz built in {watch.Elapsed.TotalMilliseconds:0} ms");
    }
    return 0;
}
// A first argument that matched no name above arrives here with the rest intact, so
// BenchmarkDotNet's own options, such as a filter, work unchanged.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
