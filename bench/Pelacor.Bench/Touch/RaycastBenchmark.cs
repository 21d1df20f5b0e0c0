/*
 * Times one ray query against a fixed set of colliders. Setup builds six chains of five bones,
 * steps the scene, aims the ray at one chosen bone and checks both the collider count and a trial
 * hit. The benchmark then repeats that same query on a scene that no longer changes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelacor.Engine;

namespace Pelacor.Bench.Touch;

/// <summary>One touch ray against 30 colliders on a bone chain: spheres, capsules and boxes, one layer masked out.</summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    private Scene _scene = null!;
    private Ray _ray;
    private int _mask;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new EngineLog(), 1);
        var root = _scene.CreateObject("Doll");
        Transform? target = null;
        for (int chain = 0; chain < 6; chain++)
        {
            // Chains of five, so every collider's world matrix goes through a few parents, as bones do.
            var parent = root.Transform;
            for (int j = 0; j < 5; j++)
            {
                int i = chain * 5 + j;
                var bone = _scene.CreateObject("Bone" + i, parent);
                // Sets the world position, so each chain is a straight column although its bones
                // are tilted. The 5 degree tilts add up along the chain, reaching 25 at the fifth
                // bone.
                bone.Transform.Position = new Vector3((chain - 2.5f) * 0.2f, 0.2f + j * 0.25f, 0f);
                bone.Transform.LocalEulerAngles = new Vector3(0f, 0f, 5f);
                if (i == 29) bone.Layer = 8;
                switch (i % 3)
                {
                    // The remainder deals the shapes out in turn, ten of each over the 30 bones.
                    case 0: bone.AddComponent<SphereCollider>().Radius = 0.08f; break;
                    case 1:
                        var c = bone.AddComponent<CapsuleCollider>();
                        c.Radius = 0.06f;
                        c.Height = 0.2f;
                        break;
                    default: bone.AddComponent<BoxCollider>().Size = new Vector3(0.12f); break;
                }
                // Bone 17 is the third in the fourth chain, a box at (0.1, 0.7, 0).
                if (i == 17) target = bone.Transform;
                parent = bone.Transform;
            }
        }
        _scene.Step(0.1f);
        var eye = new Vector3(0f, 0.8f, -3f);
        _ray = new Ray(eye, target!.Position - eye);
        _mask = _scene.Layers.GetMask("Default");
        // Both checks stop the run, so a change to the scene can't quietly turn the figure into
        // the time of a miss.
        if (_scene.Physics.ColliderCount != 30) throw new InvalidOperationException("expected 30 colliders");
        if (!Raycast()) throw new InvalidOperationException("the ray should hit");
    }

    [Benchmark]
    public bool Raycast() => _scene.Physics.Raycast(_ray, out _, float.PositiveInfinity, _mask);
}
