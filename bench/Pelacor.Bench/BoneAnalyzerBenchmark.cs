using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.Bench;

/// <summary>
/// Bone analysis of one loaded model: a 500-transform skeleton (a Mixamo humanoid with fingers,
/// hair, skirt and sleeve chains, IK helpers, accessories; root and mesh object included)
/// skinned by one 50,000-vertex mesh with four influences per vertex.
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
        var scene = new Scene(new EngineLog(), 1);
        _root = scene.CreateObject("Character").Transform;
        var all = new List<Transform>();
        Transform Add(string name, Transform parent)
        {
            var t = scene.CreateObject(name, parent).Transform;
            all.Add(t);
            return t;
        }

        const string p = "mixamorig:";
        var hips = Add(p + "Hips", _root);
        var spine = Add(p + "Spine", hips);
        var spine2 = Add(p + "Spine2", Add(p + "Spine1", spine));
        var head = Add(p + "Head", Add(p + "Neck", spine2));
        Add(p + "HeadTop_End", head);
        foreach (var side in new[] { "Left", "Right" })
        {
            var hand = Add(p + side + "Hand", Add(p + side + "ForeArm", Add(p + side + "Arm", Add(p + side + "Shoulder", spine2))));
            foreach (var finger in new[] { "Thumb", "Index", "Middle", "Ring", "Pinky" })
            {
                var t = hand;
                for (int k = 1; k <= 4; k++) t = Add(p + side + "Hand" + finger + k, t);
            }
            var toe = Add(p + side + "ToeBase", Add(p + side + "Foot", Add(p + side + "Leg", Add(p + side + "UpLeg", hips))));
            Add(p + side + "Toe_End", toe);
            for (int c = 0; c < 4; c++)
            {
                var t = Transform(p + side + "ForeArm");
                for (int k = 0; k < 5; k++) t = Add($"{side}Sleeve_{c}_{k}", t);
            }
            Add("IK_" + side + "Hand", _root);
            Add(side + "Foot_IK", _root);
            Add(side + "HandCollider", hand);
        }
        for (int c = 0; c < 20; c++)
        {
            var t = head;
            for (int k = 0; k < 8; k++) t = Add($"J_Sec_Hair{c}_{k}", t);
        }
        for (int c = 0; c < 16; c++)
        {
            var t = hips;
            for (int k = 0; k < 6; k++) t = Add($"Skirt_{c}_{k}", t);
        }
        for (int i = 0; all.Count < Transforms - 2; i++) Add($"Acc_{i}", i % 2 == 0 ? spine2 : head);

        var renderer = scene.CreateObject("Body", _root).AddComponent<SkinnedMeshRenderer>();
        renderer.Bones = all.ToArray<Transform?>();
        var random = new Random(7);
        var weights = new BoneWeight[Vertices];
        var bone = new int[4];
        var w = new float[4];
        for (int v = 0; v < Vertices; v++)
        {
            float left = 1f;
            for (int i = 0; i < 4; i++)
            {
                bone[i] = random.Next(all.Count);
                w[i] = i == 3 ? left : left * (float)random.NextDouble();
                left -= w[i];
            }
            weights[v] = new BoneWeight(bone[0], w[0], bone[1], w[1], bone[2], w[2], bone[3], w[3]);
        }
        renderer.SharedMesh = new Mesh("Body")
        {
            Vertices = new Vector3[Vertices],
            BoneWeights = weights,
            BindPoses = Enumerable.Repeat(Matrix4x4.Identity, all.Count).ToArray(),
        };

        Transform Transform(string name) => all.First(t => t.SceneObject.Name == name);

        var check = UniversalBoneAnalyzer.Analyze(_root);
        if (!check.IsHumanoidCompatible || !check.IsValid)
            throw new InvalidOperationException("benchmark skeleton should map all bones");
    }

    [Benchmark]
    public BoneValidationResult Analyze() => UniversalBoneAnalyzer.Analyze(_root);
}
