using BenchmarkDotNet.Attributes;
using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.Bench;

/// <summary>
/// Bone analysis of one loaded model: a 500-transform skeleton (root and mesh object included)
/// skinned by one 50,000-vertex mesh, once with Mixamo names and once with names no table knows
/// (every name pass fails, then the skeleton's shape maps it). Target: under 20 ms each.
/// </summary>
[MemoryDiagnoser]
public class BoneAnalyzerBenchmark
{
    private const int Transforms = 500;
    private const int Vertices = 50_000;
    private Transform _root = null!;
    private Transform _unnamed = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchCharacter.Build(new Scene(new EngineLog(), 1), Transforms, Vertices);
        var check = UniversalBoneAnalyzer.Analyze(_root);
        if (!check.IsHumanoidCompatible || !check.IsValid)
            throw new InvalidOperationException("benchmark skeleton should map all bones");
        _unnamed = BenchCharacter.Build(new Scene(new EngineLog(), 1), Transforms, Vertices, namesNobodyKnows: true);
        var shaped = UniversalBoneAnalyzer.Analyze(_unnamed);
        if (!shaped.IsHumanoidCompatible || !shaped.IsValid)
            throw new InvalidOperationException("the unnamed benchmark skeleton should map by its shape");
    }

    [Benchmark]
    public BoneValidationResult Analyze() => UniversalBoneAnalyzer.Analyze(_root);

    [Benchmark]
    public BoneValidationResult AnalyzeByShape() => UniversalBoneAnalyzer.Analyze(_unnamed);
}
