using BenchmarkDotNet.Attributes;
using Pelacor.Engine;
using Pelacor.Formats.Fbx;

namespace Pelacor.Bench.Formats;

/// <summary>
/// The Seed-san fixture (2.5 MB binary FBX, 132 bones, 5 skinned meshes, 43 blend shapes) through
/// each stage of the reader: the element tree alone (record walk and zlib arrays), the full
/// template (nodes, meshes, skins, blend shapes, materials), and on to engine meshes and
/// materials. Images are not part of it: the fixture ships without its textures.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class FbxParseBenchmark
{
    private byte[] _bytes = [];
    private FbxModel _model = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bytes = File.ReadAllBytes(FixturePath("models/fbx/new_seedsan_betterfbx.fbx"));
        _model = FbxReader.Read(_bytes, "new_seedsan_betterfbx.fbx");
    }

    [Benchmark(Baseline = true)]
    public int ElementTree() => FbxDocument.Parse(_bytes).Roots.Count;

    [Benchmark]
    public int Template() => FbxReader.Read(_bytes, "new_seedsan_betterfbx.fbx").Meshes.Count;

    [Benchmark]
    public int EngineResources() => FbxResourceBuilder.Build(_model).Meshes.Count;

    [Benchmark]
    public int SceneObjects()
    {
        var scene = new Scene(randomSeed: 1);
        var instance = FbxSceneBuilder.Instantiate(scene, _model, FbxResourceBuilder.Build(_model));
        return instance.Nodes.Count;
    }

    private static string FixturePath(string relative) => Pelacor.Testing.FixturePaths.Get(relative);
}
