/*
 * Builds a rig and a random skinned mesh with blend shapes, then times one full deformation per
 * call. Setup creates the bones, the vertex data, the bind poses and the shapes in that order,
 * hands them to the renderer and deforms once, so first-call work is not measured. Each benchmark
 * call then changes a bone rotation and a shape weight before deforming, so no call repeats the
 * inputs of the one before.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelacor.Engine;

namespace Pelacor.Bench;

/// <summary>
/// One frame of CPU deformation for an avatar-sized mesh: 50,000 vertices with four bone weights
/// each over 150 bones, and 10 blend shapes at non-zero weights. Target: under 2 ms, no allocation.
/// The bone chain's root turns every frame, so all 150 world matrices are recomputed too.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
public class SkinningBenchmark
{
    private const int Vertices = 50_000;
    private const int Bones = 150;
    private const int Shapes = 10;

    private Scene _scene = null!;
    private SkinnedMeshRenderer _renderer = null!;
    private Transform _root = null!;
    private int _frame;

    /// <summary>Vertices each blend shape moves: a face-sized region, or the whole mesh.</summary>
    [Params(5_000, 50_000)]
    public int VerticesPerShape { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(randomSeed: 1);
        var rng = new Random(7);
        var rig = _scene.CreateObject("rig");
        var bones = new Transform[Bones];
        for (int b = 0; b < Bones; b++)
        {
            // The bones form a binary tree: bones 5 and 6 both hang from bone 2, and bone 149 is
            // seven levels below bone 0. All descend from bone 0, so turning it moves every one.
            var parent = b == 0 ? rig.Transform : bones[(b - 1) / 2];
            bones[b] = _scene.CreateObject($"bone{b}", parent).Transform;
            bones[b].LocalPosition = new Vector3(0, 0.01f, 0);
        }
        _root = bones[0];

        var mesh = new Mesh("avatar");
        var pos = new Vector3[Vertices];
        var nor = new Vector3[Vertices];
        var weights = new BoneWeight[Vertices];
        for (int i = 0; i < Vertices; i++)
        {
            pos[i] = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble() * 1.6f, (float)rng.NextDouble() * 0.3f);
            nor[i] = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 1));
            int b0 = rng.Next(Bones);
            // The modulo wraps past the last bone: b0 = 148 gives bones 148, 149, 0 and 1. The
            // four are distinct and their weights add up to 1.
            weights[i] = new BoneWeight(b0, 0.4f, (b0 + 1) % Bones, 0.3f, (b0 + 2) % Bones, 0.2f, (b0 + 3) % Bones, 0.1f);
        }
        mesh.Vertices = pos;
        mesh.Normals = nor;
        mesh.BoneWeights = weights;
        var binds = new Matrix4x4[Bones];
        // Bind poses must be taken while the bones are at rest; taken after the root had turned,
        // they would make that turned pose the undeformed one.
        for (int b = 0; b < Bones; b++) binds[b] = bones[b].WorldToLocalMatrix;
        mesh.BindPoses = binds;
        // One triangle is enough, as the load under test is per vertex.
        mesh.Triangles = [0, 1, 2];
        for (int s = 0; s < Shapes; s++)
        {
            var dp = new Vector3[Vertices];
            var dn = new Vector3[Vertices];
            // Next excludes its upper bound, hence the + 1. At 50,000 vertices per shape the start
            // can only be 0; at 5,000 it is at most 45,000, so start + k ends at 49,999.
            int start = rng.Next(Vertices - VerticesPerShape + 1);
            for (int k = 0; k < VerticesPerShape; k++)
            {
                dp[start + k] = new Vector3(0.001f * s, 0.002f, 0);
                dn[start + k] = new Vector3(0, 0.01f, 0);
            }
            mesh.AddBlendShape($"shape{s}", dp, dn);
        }
        _renderer = rig.AddComponent<SkinnedMeshRenderer>();
        _renderer.SharedMesh = mesh;
        _renderer.Bones = bones;
        // Weights run from 10 to 55 in steps of 5, so no shape is at zero and could be skipped.
        for (int s = 0; s < Shapes; s++) _renderer.SetBlendShapeWeight(s, 10 + s * 5);
        _renderer.Deform();
    }

    [Benchmark]
    public Bounds SkinAndBlendOneFrame()
    {
        _frame++;
        _root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _frame * 0.01f);
        // The mask cycles through 0 to 63, so the weight climbs from 10 to 73, then drops back to
        // 10, never reaching zero.
        _renderer.SetBlendShapeWeight(0, 10 + (_frame & 63));
        return _renderer.Deform()!.Bounds;
    }
}
