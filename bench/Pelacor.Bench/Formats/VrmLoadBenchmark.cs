using BenchmarkDotNet.Attributes;
using Pelacor.Engine;
using Pelacor.Formats.Vrm;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;
using ReadSettings = SharpGLTF.Schema2.ReadSettings;
using StbImageSharp;

namespace Pelacor.Bench.Formats;

/// <summary>
/// The fixture avatar from file bytes to engine objects (meshes, materials, textures, the node
/// tree, the face proxy and the humanoid avatar), against the floor any loader has to pay:
/// SharpGLTF's parse plus decoding every embedded image on one thread. Target: at most 1.5 times
/// the floor. The loader decodes images in parallel by default; the one-thread run shows the
/// cost of everything else on equal terms.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class VrmLoadBenchmark
{
    private byte[] _bytes = [];
    private string _path = string.Empty;
    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _path = FixturePath("models/vrm0/Godette_vrm_v4.vrm");
        _bytes = File.ReadAllBytes(_path);
        _scene = new Scene(randomSeed: 1);
    }

    [Benchmark(Baseline = true)]
    public int SharpGltfParseAndDecodeImages()
    {
        var model = ModelRoot.ParseGLB(_bytes, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        int pixels = 0;
        foreach (var image in model.LogicalImages)
        {
            var decoded = ImageResult.FromMemory(image.Content.Content.ToArray(), ColorComponents.RedGreenBlueAlpha);
            pixels += decoded.Width * decoded.Height;
        }
        return pixels;
    }

    [Benchmark]
    public int LoadToEngineObjects() => Load(new VrmImportOptions());

    [Benchmark]
    public int LoadToEngineObjectsOneThread() => Load(new VrmImportOptions { DecodeImagesInParallel = false });

    /// <summary>The way the load flow uses it: worker, then a frame to build on the main thread.</summary>
    [Benchmark]
    public int LoadAsyncThroughAFrame()
    {
        var context = VrmLoader.CreateContext(VrmLoader.Parse(_path, _bytes));
        var task = context.LoadAsync(_scene);
        while (!task.IsCompleted)
        {
            SpinWait.SpinUntil(() => task.IsCompleted || _scene.MainThread.Pending > 0);
            _scene.Step(1f / 30f);
        }
        int n = task.Result.Instance.Nodes.Count;
        context.Dispose();
        return n;
    }

    private int Load(VrmImportOptions options)
    {
        var context = VrmLoader.CreateContext(VrmLoader.Parse(_path, _bytes), options);
        int n = context.Load(_scene).Instance.Nodes.Count;
        context.Dispose();
        return n;
    }

    private static string FixturePath(string relative) => Pelacor.Testing.FixturePaths.Get(relative);
}
