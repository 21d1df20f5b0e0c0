using BenchmarkDotNet.Attributes;
using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.Bench;

/// <summary>
/// Bone analysis of one loaded model: a 500-transform skeleton (root and mesh object included)
/// skinned by one 50,000-vertex mesh. Target: under 20 ms.
/// </summary>
[MemoryDiagnoser]
public class BoneAnalyzerBenchmark
{
    private const int Transforms = 500;
    private const int Vertices = 50_000;
    private Transform _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchCharacter.Build(new Scene(new EngineLog(), 1), Transforms, Vertices);
        var check = UniversalBoneAnalyzer.Analyze(_root);
        if (!check.IsHumanoidCompatible || !check.IsValid)
            throw new InvalidOperationException("benchmark skeleton should map all bones");
    }

    [Benchmark]
    public BoneValidationResult Analyze() => UniversalBoneAnalyzer.Analyze(_root);
}
