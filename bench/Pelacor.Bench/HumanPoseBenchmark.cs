using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.Bench;

/// <summary>
/// One frame of a cross-fade on a humanoid: blend two poses and retarget the result onto the
/// 500-transform character (its avatar built from the bone analyzer's map). Target: under 50 µs,
/// no allocation.
/// </summary>
[MemoryDiagnoser]
public class HumanPoseBenchmark
{
    private HumanoidRetargeter _retargeter = null!;
    private readonly HumanPose _from = new();
    private readonly HumanPose _to = new();
    private readonly HumanPose _mixed = new();
    private float _weight;

    [GlobalSetup]
    public void Setup()
    {
        var root = BenchCharacter.Build(new Scene(new EngineLog(), 1), 500, 1000);
        var avatar = FbxBoneMapper.CreateHumanoidAvatar(root, out _) ?? throw new InvalidOperationException("no avatar");
        _retargeter = HumanoidRetargeter.Create(avatar, root, out var reason) ?? throw new InvalidOperationException(reason);
        var random = new Random(3);
        for (int i = 0; i < HumanoidBones.Count; i++)
        {
            _from.Rotations[i] = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, 0.2f);
            _to.Rotations[i] = Quaternion.CreateFromYawPitchRoll(0.3f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
        }
        _to.HipsPosition = new Vector3(0.1f, 0.95f, 0.2f);
    }

    [Benchmark]
    public void CrossFadeFrame()
    {
        _weight = _weight >= 1f ? 0f : _weight + 0.01f;
        HumanPose.Blend(_from, _to, _weight, _mixed);
        _retargeter.Apply(_mixed);
    }
}
