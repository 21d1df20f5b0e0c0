using System.Diagnostics;
using Pelacor.Animation;
using Pelacor.App.Setup;
using Pelacor.Engine;

namespace Pelacor.Bench.Formats;

/// <summary>
/// Loads the fixture avatar through the scene manager and removes it again, many times, in the
/// app's own headless scene. After each cycle the heap is collected and measured: what a cycle
/// leaves behind shows as growth from the tenth cycle (caches warm by then) to the last. Target:
/// the last cycle within 5 % of the tenth. Any model file the scene manager takes (VRM, FBX, GLB).
/// </summary>
public static class LoadCycleHarness
{
    private const float Frame = 1f / 30f;

    public static int Run(string[] args)
    {
        int cycles = args.Length > 0 ? int.Parse(args[0]) : 50;
        string path = args.Length > 1 ? args[1] : FixturePath("models/vrm0/Godette_vrm_v4.vrm");
        if (!File.Exists(path))
        {
            Console.Error.WriteLine("no fixture at " + path);
            return 1;
        }

        string name = Path.GetFileNameWithoutExtension(path);
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Error });
        var scene = new Scene(log, randomSeed: 1);
        scene.Resources.AddRoot(AssetsRoot());
        var host = new RecordingHostEndpoint();
        using var hostScope = HostBridge.UseEndpoint(host);
        DollScene.Build(scene, new HostTargets(scene));
        scene.Step(Frame);

        var managed = new long[cycles];
        var resident = new long[cycles];
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < cycles; i++)
        {
            host.Clear();
            scene.Messages.Post(SceneSetup.MessageManagerObject, "LoadDoll", "upload|" + path + "|" + name);
            var until = DateTime.UtcNow.AddSeconds(120);
            while (host.CallsTo(HostCallbacks.ON_DOLL_LOADED).Count == 0)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("no load result in cycle " + (i + 1));
                scene.Step(Frame);
                // The import runs on workers; give them the processor between frames.
                if (scene.MainThread.Pending == 0) Thread.Sleep(1);
            }
            string result = (string)host.CallsTo(HostCallbacks.ON_DOLL_LOADED)[0].Args[0]!;
            if (result != "SUCCESS|" + name) throw new InvalidOperationException("cycle " + (i + 1) + ": " + result);
            // A few seconds of the doll's own life (state changes, blinks) before it goes.
            scene.RunFor(3f, Frame);

            SceneManager.Instance!.CleanupCurrentDoll();
            scene.RunFor(0.5f, Frame);

            for (int g = 0; g < 3; g++)
            {
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
            }
            managed[i] = GC.GetTotalMemory(forceFullCollection: true);
            using (var self = Process.GetCurrentProcess()) resident[i] = self.WorkingSet64;
            if (i == 0 || (i + 1) % 10 == 0)
                Console.WriteLine($"cycle {i + 1,3}: managed heap {managed[i] / 1024.0 / 1024.0,8:0.00} MiB, committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1024.0 / 1024.0,8:0.0} MiB, working set {resident[i] / 1024.0 / 1024.0,8:0.0} MiB");
        }

        int reference = Math.Min(10, cycles) - 1;
        double growth = (double)managed[^1] / managed[reference] - 1.0;
        Console.WriteLine($"{cycles} cycles of {name} in {clock.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"managed heap after cycle 1: {managed[0] / 1024.0 / 1024.0:0.00} MiB; after cycle {reference + 1}: {managed[reference] / 1024.0 / 1024.0:0.00} MiB; after cycle {cycles}: {managed[^1] / 1024.0 / 1024.0:0.00} MiB ({growth * 100:+0.0;-0.0} % from cycle {reference + 1})");
        Console.WriteLine($"working set after cycle 1: {resident[0] / 1024.0 / 1024.0:0.0} MiB; after cycle {cycles}: {resident[^1] / 1024.0 / 1024.0:0.0} MiB");
        bool ok = growth <= 0.05;
        Console.WriteLine(ok ? $"within 5 % of cycle {reference + 1}" : $"MORE than 5 % above cycle {reference + 1}");
        return ok ? 0 : 3;
    }

    internal static string RepoRoot() => Pelacor.Testing.FixturePaths.RepoRoot;

    private static string AssetsRoot() => Path.Combine(RepoRoot(), "assets");

    private static string FixturePath(string relative) =>
        Path.GetFullPath(Path.Combine(RepoRoot(), "..", "shared", "fixtures", relative));
}
