using System.Diagnostics;
using Pelacor.Animation;
using Pelacor.App.Setup;
using Pelacor.Engine;

namespace Pelacor.Bench.Formats;

/// <summary>
/// An FBX upload to a ready doll (the host's load request until its SUCCESS, in the app's headless
/// scene, frames stepped back to back) against AssimpNet 4.1 importing the same file (triangulated)
/// in the same run, alternating, each after warm-up runs, median of the timed runs. Target: at most 1.0×.
/// AssimpNet is a comparison here only; the program never references it. It needs the Debian package
/// libminizip1 and a libdl.so link beside this benchmark (made on first use).
/// </summary>
public static class FbxVsAssimpHarness
{
    private const float Frame = 1f / 30f;

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0]) : 9;
        var files = args.Length > 1 ? args[1..] : new[]
        {
            Fixture("models/fbx/new_seedsan_betterfbx.fbx"),
            Fixture("models/fbx/maya_kenney_character_7700_binary.fbx"),
        };
        PrepareAssimp();
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Error });
        var scene = new Scene(log, randomSeed: 1);
        scene.Resources.AddRoot(Path.Combine(Pelacor.Testing.FixturePaths.RepoRoot, "assets"));
        var host = new RecordingHostEndpoint();
        using var hostScope = HostBridge.UseEndpoint(host);
        DollScene.Build(scene, new HostTargets(scene));
        scene.Step(Frame);

        bool allOk = true;
        foreach (var file in files)
        {
            var ours = new List<double>();
            var theirs = new List<double>();
            for (int i = 0; i < runs + 2; i++)
            {
                double a = LoadDoll(scene, host, file);
                double b = ImportWithAssimp(file);
                if (i < 2) continue; // warm-up
                ours.Add(a);
                theirs.Add(b);
            }
            double mo = Median(ours), mt = Median(theirs);
            bool ok = mo <= mt;
            allOk &= ok;
            Console.WriteLine($"{Path.GetFileName(file)}: ready doll {mo:0.0} ms (median of {runs}), AssimpNet import {mt:0.0} ms, ratio {mo / mt:0.00}x {(ok ? "(within 1.0x)" : "(ABOVE 1.0x)")}");
        }
        return allOk ? 0 : 3;
    }

    private static double LoadDoll(Scene scene, RecordingHostEndpoint host, string path)
    {
        SceneManager.Instance!.CleanupCurrentDoll();
        scene.Step(Frame);
        GC.Collect();
        host.Clear();
        string name = Path.GetFileNameWithoutExtension(path);
        var watch = Stopwatch.StartNew();
        scene.Messages.Post(SceneSetup.MessageManagerObject, "LoadDoll", "upload|" + path + "|" + name);
        var until = DateTime.UtcNow.AddSeconds(120);
        while (host.CallsTo(HostCallbacks.ON_DOLL_LOADED).Count == 0)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("no load result for " + path);
            scene.Step(Frame);
        }
        watch.Stop();
        string result = (string)host.CallsTo(HostCallbacks.ON_DOLL_LOADED)[0].Args[0]!;
        if (result != "SUCCESS|" + name) throw new InvalidOperationException(path + ": " + result);
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double ImportWithAssimp(string path)
    {
        GC.Collect();
        var watch = Stopwatch.StartNew();
        using var context = new Assimp.AssimpContext();
        var imported = context.ImportFile(path, Assimp.PostProcessSteps.Triangulate);
        watch.Stop();
        if (imported is null || imported.MeshCount == 0) throw new InvalidOperationException("AssimpNet read no mesh from " + path);
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>AssimpNet 4.1 opens "libdl.so", which Debian ships only as libdl.so.2.</summary>
    private static void PrepareAssimp()
    {
        string link = Path.Combine(AppContext.BaseDirectory, "libdl.so");
        if (File.Exists(link)) return;
        foreach (var target in new[] { "/lib/x86_64-linux-gnu/libdl.so.2", "/usr/lib/x86_64-linux-gnu/libdl.so.2" })
        {
            if (!File.Exists(target)) continue;
            File.CreateSymbolicLink(link, target);
            return;
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : 0.5 * (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]);
    }

    private static string Fixture(string relative) => Pelacor.Testing.FixturePaths.Get(relative);
}
