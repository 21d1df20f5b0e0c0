using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.Bench;

/// <summary>
/// One animator frame in the middle of a cross-fade on the 500-transform character: both clips
/// sampled (every humanoid bone keyed at 30 frames a second), blended, root motion on, and the
/// pose retargeted onto the bones. Target: under 50 µs, no allocation.
/// </summary>
[MemoryDiagnoser]
public class AnimatorCrossFadeBenchmark
{
    private Animator _animator = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene(new EngineLog(), 1);
        var root = BenchCharacter.Build(scene, 500, 1000);
        _animator = root.SceneObject.AddComponent<Animator>();
        _animator.Avatar = FbxBoneMapper.CreateHumanoidAvatar(root, out _) ?? throw new InvalidOperationException("no avatar");
        var a = Clip("A", 4f, 1);
        var b = Clip("B", 6f, 2);
        _animator.Controller = new AnimatorController("Bench", [new AnimatorLayer("Base",
            [new AnimatorState("A", a), new AnimatorState("B", b)])]);
        _animator.ApplyRootMotion = true;
        _animator.Advance(0.5f);
        // A fade that never ends: the benchmark keeps stepping in it.
        _animator.CrossFade("B", 1e6f);
        _animator.Advance(1f / 60f);
    }

    private static AnimationClip Clip(string name, float length, int seed)
    {
        var random = new Random(seed);
        var builder = new HumanoidClipBuilder(name) { RotationToleranceDegrees = 0f, HipsTolerance = 0f };
        var pose = new HumanPose();
        int frames = (int)(length * 30);
        for (int f = 0; f <= frames; f++)
        {
            for (int i = 0; i < HumanoidBones.Count; i++)
                pose.Rotations[i] = Quaternion.CreateFromYawPitchRoll(0.3f * MathF.Sin(f * 0.1f + i), 0.2f * (float)random.NextDouble(), 0.1f);
            pose.HipsPosition = new Vector3(0.05f * MathF.Sin(f * 0.05f), 1f, f * 0.001f);
            builder.Add(f / 30f, pose);
        }
        return builder.Build(length, loop: true);
    }

    [Benchmark]
    public void CrossFadeFrame() => _animator.Advance(1f / 60f);
}
