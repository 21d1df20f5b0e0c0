using System.Diagnostics;
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Core;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;
using Pelacor.Formats.Vrm;
using StbImageSharp;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;
using ReadSettings = SharpGLTF.Schema2.ReadSettings;

namespace Pelacor.Bench.Formats;

/// <summary>
/// Model loads timed side by side in one process, in interleaved rounds: each operation starts
/// after the same forced full collection and is timed by the same stopwatch, so no side pays
/// for the other's garbage. Sides, per model:
/// - raylib's own LoadModel of the same file copied as .glb (it skips morph targets and VRM data);
/// - our load to engine objects with the window's decoder, and with its first drawn frame (GPU upload);
/// - our load with the managed decoder on one thread, against its floor measured the same way:
///   SharpGLTF's parse plus decoding every image once on one thread, and SharpGLTF's parse alone;
/// - with --program: the headless program, LoadDoll to OnDollLoaded over stdio, against our in-process
///   load with the decoder the program uses (raylib's, in parallel), and against that load followed by
///   the doll set-up the program's flow runs before it answers (stepped as logic frames, no drawing), the
///   latter also started from the heap the program loads from (after its compaction, not a plain collection);
///   and the program's later rounds alone, once its own load code has run a few times.
/// Needs a display (xvfb-run -a).
/// </summary>
public static class LoadSpeedHarness
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 15;
        // The programs timed: the app's build run by dotnet (--program) and published ones (--published PATH, repeatable).
        var programs = new List<(string Label, string Path)>();
        if (args.Contains("--program")) programs.Add(("headless program (dotnet, JIT)", HostDoll.ProgramPath));
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--published") programs.Add(($"published {args[i + 1]}", Path.GetFullPath(args[i + 1])));
        bool program = programs.Count > 0;
        // The pause between a program's result and its next load (--gap MS): loads in quick succession
        // meet what the last one left (its compaction waits a few frames after its result).
        int gap = 200;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--gap" && int.TryParse(args[i + 1], out var g) && g >= 0) gap = g;
        // Further VRM files named on the command line are timed too (models held apart from any tuning).
        var models = new (string Name, string Path)[]
        {
            ("Godette", Fixture("models/vrm0/Godette_vrm_v4.vrm")),
            ("Alice", Path.Combine(RepoRoot(), "assets", "Characters", "Alice.vrm")),
        }.Concat(args.Where((a, i) => a.EndsWith(".vrm", StringComparison.OrdinalIgnoreCase) && File.Exists(a) && (i == 0 || args[i - 1] != "--published"))
            .Select(a => (Path.GetFileNameWithoutExtension(a), Path.GetFullPath(a)))).ToArray();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No DISPLAY: run under xvfb-run -a.");
            return 1;
        }
        var scene = new Scene(randomSeed: 1);
        // What the program's doll set-up reads: the default animator controller and the body-part tags.
        scene.Resources.AddRoot(Path.Combine(RepoRoot(), "assets"));
        DollAssetLoaders.Register(scene);
        DollSceneSetup.EnsureTags(scene);
        QualitySettings.For(scene).VSyncCount = 0;
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Pelacor.Engine.TagList.MainCamera;
        cam.Transform.Position = new Vector3(0, 1, -3);
        cam.Transform.LookAt(new Vector3(0, 1, 0));
        cam.AddComponent<Camera>();
        scene.CreateObject("Sun").AddComponent<Light>();
        using var host = new WindowHost(scene, new WindowOptions { Width = 800, Height = 600, PaceFrames = false, Title = "pelacor-load-speed" });
        for (int i = 0; i < 3; i++) host.Step();

        var temp = Directory.CreateTempSubdirectory("pelacor-load-speed");
        var results = new List<string>();
        try
        {
            foreach (var (name, path) in models)
            {
                var glb = Path.Combine(temp.FullName, name + ".glb");
                File.Copy(path, glb, overwrite: true);
                var bytes = File.ReadAllBytes(path);
                var raylib = new List<double>();
                var ours = new List<double>();
                var oursDrawn = new List<double>();
                var managedOne = new List<double>();
                var inProcess = new List<double>();
                var inProcessSetUp = new List<double>();
                var inProcessSetUpCompacted = new List<double>();
                var floor = new List<double>();
                var parseOnly = new List<double>();
                for (int round = -2; round < rounds; round++) // two warm-up rounds, not scored
                {
                    double a = Time(() => Raylib_cs.Raylib.UnloadModel(Raylib_cs.Raylib.LoadModel(glb)), unloadAfter: false);
                    RaylibImageDecoder.Register();
                    var (load, drawn) = OursInWindow(path, host, new VrmImportOptions());
                    ImageDecoding.Current = ManagedImageDecoder.Instance;
                    var (one, _) = OursInWindow(path, host, new VrmImportOptions { DecodeImagesInParallel = false }, draw: false);
                    // The program's own decoder, headless too.
                    RaylibImageDecoder.Register();
                    var (headlessLoad, _) = OursInWindow(path, host, new VrmImportOptions(), draw: false);
                    var (headlessSetUp, _) = OursInWindow(path, host, new VrmImportOptions(), draw: false, setUp: true);
                    var (headlessSetUpCompacted, _) = program
                        ? OursInWindow(path, host, new VrmImportOptions(), draw: false, setUp: true, compactFirst: true)
                        : (0, 0);
                    double f = Time(() => Floor(bytes), unloadAfter: false);
                    double p = Time(() => Parse(bytes), unloadAfter: false);
                    if (round < 0) continue;
                    raylib.Add(a);
                    ours.Add(load);
                    oursDrawn.Add(drawn);
                    managedOne.Add(one);
                    inProcess.Add(headlessLoad);
                    inProcessSetUp.Add(headlessSetUp);
                    inProcessSetUpCompacted.Add(headlessSetUpCompacted);
                    floor.Add(f);
                    parseOnly.Add(p);
                }
                results.Add($"{name}: raylib LoadModel {Median(raylib):0.0} ms");
                results.Add($"{name}: our load, window decoder {Median(ours):0.0} ms ({Median(ours) / Median(raylib):0.00}x raylib); with its first drawn frame {Median(oursDrawn):0.0} ms ({Median(oursDrawn) / Median(raylib):0.00}x)");
                results.Add($"{name}: our load, managed decoder, one thread {Median(managedOne):0.0} ms vs its floor (parse + one-thread decode) {Median(floor):0.0} ms: {Median(managedOne) / Median(floor):0.00}x");
                results.Add($"{name}:   SharpGLTF's parse alone (JSON to its objects, no image decoded) {Median(parseOnly):0.0} ms: {Median(parseOnly) / Median(raylib):0.00}x raylib's whole load");
                if (program)
                {
                    RaylibImageDecoder.Register();
                    results.Add($"{name}: the in-process loads below run JIT-compiled in this process, warm (every round of every side has run them)");
                    var timed = ProgramLoads(path, name, rounds, programs.Select(p => p.Path).ToList(), gap).GetAwaiter().GetResult();
                    for (int k = 0; k < programs.Count; k++) AddProgramRows(results, name, programs[k].Label, timed[k], inProcess, ours, inProcessSetUp, inProcessSetUpCompacted);
                }
            }
        }
        finally
        {
            ImageDecoding.Current = ManagedImageDecoder.Instance;
            temp.Delete(recursive: true);
        }
        Console.WriteLine($"medians of {rounds} interleaved rounds{(program ? $", {gap} ms between a program's result and its next load" : "")}:");
        foreach (var line in results) Console.WriteLine(line);
        return 0;
    }

    private static void AddProgramRows(List<string> results, string name, string label, List<double> program_, List<double> inProcess, List<double> ours,
        List<double> inProcessSetUp, List<double> inProcessSetUpCompacted)
    {
        // The headless program decodes with raylib's decoder, so its in-process load is timed with that one too.
        results.Add($"{name}: {label} LoadDoll to OnDollLoaded {Median(program_):0.0} ms ({Median(program_) / Median(inProcess):0.00}x the in-process load "
            + $"with the same decoder, {Median(inProcess):0.0} ms; {Median(program_) / Median(ours):0.00}x the window decoder's)");
        results.Add($"{name}:   the same in-process load with the doll set-up the program runs after it (colliders fitted to the mesh, "
            + $"animation controller, touch detector; one logic frame) {Median(inProcessSetUp):0.0} ms: the program takes {Median(program_) / Median(inProcessSetUp):0.00}x");
        results.Add($"{name}:   that load and set-up started from the heap the program loads from (the compaction it runs after every load "
            + $"has handed the collector's and the C heap's free memory back) {Median(inProcessSetUpCompacted):0.0} ms: the program takes {Median(program_) / Median(inProcessSetUpCompacted):0.00}x");
        // A fresh program runs its load code a few times only, mostly before the JIT has optimised it;
        // the in-process side has run it in every round of every model by then.
        var warm = program_.Skip(program_.Count / 2).ToList();
        results.Add($"{name}:   the program's last {warm.Count} rounds (its code warmer) {Median(warm):0.0} ms: "
            + $"{Median(warm) / Median(inProcess):0.00}x the in-process load, {Median(warm) / Median(inProcessSetUpCompacted):0.00}x the load and set-up from the program's heap");
    }

    /// <param name="setUp">then the set-up the program's VRM flow runs on the new doll, in logic frames as a headless program steps them</param>
    /// <param name="compactFirst">start after the program's own compaction (<see cref="MemoryCompaction.CompactNow"/>) instead of a plain full collection</param>
    private static (double Load, double Drawn) OursInWindow(string path, WindowHost host, VrmImportOptions options, bool draw = true, bool setUp = false,
        bool compactFirst = false)
    {
        if (compactFirst) MemoryCompaction.CompactNow();
        else Collect();
        var sw = Stopwatch.StartNew();
        var context = VrmLoader.CreateContext(VrmLoader.Parse(path, File.ReadAllBytes(path)), options);
        var model = context.Load(host.Scene);
        if (setUp)
        {
            FileTouchColliders.Apply(model);
            var setup = model.Root.AddComponent<VrmAutoSetup>();
            setup.fitCollidersToMesh = true;
            while (setup != null) host.Scene.Step(1f / 30f);
        }
        double load = sw.Elapsed.TotalMilliseconds;
        double drawn = load;
        if (draw)
        {
            host.Step();
            drawn = sw.Elapsed.TotalMilliseconds;
        }
        host.Scene.DestroyImmediate(model.Root);
        context.Dispose();
        host.Step();
        return (load, drawn);
    }

    private static int Parse(byte[] bytes) =>
        ModelRoot.ParseGLB(bytes, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).LogicalNodes.Count;

    private static int Floor(byte[] bytes)
    {
        var model = ModelRoot.ParseGLB(bytes, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        int pixels = 0;
        foreach (var image in model.LogicalImages)
        {
            var decoded = ImageResult.FromMemory(image.Content.Content.ToArray(), ColorComponents.RedGreenBlueAlpha);
            pixels += decoded.Width * decoded.Height;
        }
        return pixels;
    }

    /// <summary>Each program started fresh, headless; their rounds interleaved (one load of each per round, <paramref name="gapMs"/> after the last result), timed the same way.</summary>
    private static async Task<List<List<double>>> ProgramLoads(string path, string name, int rounds, List<string> programs, int gapMs)
    {
        var times = programs.Select(_ => new List<double>()).ToList();
        var dolls = new List<HostDoll>();
        try
        {
            foreach (var program in programs) dolls.Add(await HostDoll.StartProgramAsync(program, null, "--headless"));
            for (int round = -2; round < rounds; round++)
                for (int k = 0; k < dolls.Count; k++)
                {
                    var doll = dolls[k];
                    var done = doll.Client.WaitForCallbackAsync("OnDollLoaded", TimeSpan.FromSeconds(60));
                    var sw = Stopwatch.StartNew();
                    await doll.Client.SendAsync("SceneManager", "LoadDoll", $"upload|{path}|{name}{round + 3}");
                    var result = await done;
                    if (round >= 0) times[k].Add(sw.Elapsed.TotalMilliseconds);
                    if (result.Args.Count == 0 || result.Args[0]?.ToString()?.StartsWith("SUCCESS", StringComparison.Ordinal) != true)
                        throw new InvalidOperationException($"The program's load failed ({programs[k]}): {string.Join(",", result.Args)}");
                    await Task.Delay(gapMs);
                }
        }
        finally
        {
            foreach (var doll in dolls) await doll.DisposeAsync();
        }
        return times;
    }

    private static double Time(Action work, bool unloadAfter)
    {
        Collect();
        var sw = Stopwatch.StartNew();
        work();
        _ = unloadAfter;
        return sw.Elapsed.TotalMilliseconds;
    }

    private static void Collect()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    private static double Median(List<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pelacor.slnx"))) return dir.FullName;
        throw new InvalidOperationException("No folder above the benchmark holds Pelacor.slnx.");
    }

    private static string Fixture(string relative) => Path.GetFullPath(Path.Combine(RepoRoot(), "..", "shared", "fixtures", relative));
}
