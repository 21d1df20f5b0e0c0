/*
 * Builds a synthetic skinned character under one root object in a given scene, for benchmarks that
 * need a skeleton of a chosen size. The local function Add creates every joint and records it in
 * one list, and that list drives the rest: its count names anonymous joints, decides how many
 * filler joints are needed, and bounds the bone indices of the mesh. Joints therefore have to be
 * complete before the renderer, weights and bind poses are made. The random seed is fixed, so
 * equal arguments give the same weights.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Bench;

/// <summary>
/// A character as imports deliver them: a Mixamo humanoid with fingers, T-posed, plus hair, skirt
/// and sleeve chains, IK helpers and accessories, skinned by one mesh with four influences per vertex.
/// </summary>
internal static class BenchCharacter
{
    /// <summary><paramref name="transforms"/> counts every transform, root and mesh object included.</summary>
    /// <paramref name="namesNobodyKnows"/> names every joint "jnt_N", so only the skeleton's shape can map it.
    public static Transform Build(Scene scene, int transforms, int vertices, bool namesNobodyKnows = false)
    {
        var root = scene.CreateObject("Character").Transform;
        // Holds neither the root nor the mesh object, which is why the filler loop stops at
        // transforms - 2.
        var all = new List<Transform>();
        Transform Add(string name, Transform parent, float x = 0, float y = 0, float z = 0)
        {
            // The number is the joint's index in the list. Nested Add calls run their inner call
            // first, so a parent always has a lower number than its child.
            if (namesNobodyKnows) name = "jnt_" + all.Count;
            var t = scene.CreateObject(name, parent).Transform;
            t.LocalPosition = new Vector3(x, y, z);
            all.Add(t);
            return t;
        }

        const string p = "mixamorig:";
        var hips = Add(p + "Hips", root, 0, 1, 0);
        var spine = Add(p + "Spine", hips, 0, 0.1f, 0);
        var spine2 = Add(p + "Spine2", Add(p + "Spine1", spine, 0, 0.12f, 0), 0, 0.12f, 0);
        var head = Add(p + "Head", Add(p + "Neck", spine2, 0, 0.15f, 0), 0, 0.1f, 0);
        Add(p + "HeadTop_End", head, 0, 0.2f, 0);
        // sx mirrors the x offsets, so left joints lie at negative x. Each side adds 52 joints: 4
        // arm, 20 finger, 5 leg, 20 sleeve and 3 helpers.
        foreach (var (side, sx) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var shoulder = Add(p + side + "Shoulder", spine2, sx * 0.05f, 0.12f, 0);
            var foreArm = Add(p + side + "ForeArm", Add(p + side + "Arm", shoulder, sx * 0.12f, 0, 0), sx * 0.27f, 0, 0);
            var hand = Add(p + side + "Hand", foreArm, sx * 0.25f, 0, 0);
            foreach (var finger in new[] { "Thumb", "Index", "Middle", "Ring", "Pinky" })
            {
                var t = hand;
                for (int k = 1; k <= 4; k++) t = Add(p + side + "Hand" + finger + k, t, sx * 0.03f, 0, 0);
            }
            var foot = Add(p + side + "Foot", Add(p + side + "Leg", Add(p + side + "UpLeg", hips, sx * 0.09f, -0.05f, 0), 0, -0.42f, 0), 0, -0.42f, 0);
            Add(p + side + "Toe_End", Add(p + side + "ToeBase", foot, 0, -0.08f, 0.12f), 0, 0, 0.06f);
            for (int c = 0; c < 4; c++)
            {
                var t = foreArm;
                for (int k = 0; k < 5; k++) t = Add($"{side}Sleeve_{c}_{k}", t, sx * 0.04f, -0.02f, 0);
            }
            Add("IK_" + side + "Hand", root, sx * 0.6f, 1.4f, 0);
            Add(side + "Foot_IK", root, sx * 0.1f, 0, 0);
            Add(side + "HandCollider", hand);
        }
        for (int c = 0; c < 20; c++)
        {
            var t = head;
            for (int k = 0; k < 8; k++) t = Add($"J_Sec_Hair{c}_{k}", t, 0.01f * (c - 10), -0.03f, -0.02f);
        }
        for (int c = 0; c < 16; c++)
        {
            var t = hips;
            for (int k = 0; k < 6; k++) t = Add($"Skirt_{c}_{k}", t, 0.01f * (c - 8), -0.06f, 0.01f);
        }
        // The fixed part makes 7 + 2 * 52 + 160 + 96 = 367 joints, so 500 transforms need 131
        // fillers to reach 498. Below 369 nothing is added and the character is larger than asked.
        for (int i = 0; all.Count < transforms - 2; i++) Add($"Acc_{i}", i % 2 == 0 ? spine2 : head, 0, 0.01f, 0.05f);

        var renderer = scene.CreateObject("Body", root).AddComponent<SkinnedMeshRenderer>();
        // Bone indices in the weights and the bind poses below both follow this list's order and
        // length.
        renderer.Bones = all.ToArray<Transform?>();
        var random = new Random(7);
        var weights = new BoneWeight[vertices];
        var bone = new int[4];
        var w = new float[4];
        for (int v = 0; v < vertices; v++)
        {
            float left = 1f;
            for (int i = 0; i < 4; i++)
            {
                bone[i] = random.Next(all.Count);
                // Each influence takes a random share of what is left and the fourth takes the
                // remainder, so the weights sum to 1 up to rounding. Draws of 0.5 give 0.5, 0.25,
                // 0.125, 0.125.
                w[i] = i == 3 ? left : left * (float)random.NextDouble();
                left -= w[i];
            }
            weights[v] = new BoneWeight(bone[0], w[0], bone[1], w[1], bone[2], w[2], bone[3], w[3]);
        }
        renderer.SharedMesh = new Mesh("Body")
        {
            Vertices = new Vector3[vertices],
            BoneWeights = weights,
            BindPoses = Enumerable.Repeat(Matrix4x4.Identity, all.Count).ToArray(),
        };
        return root;
    }
}
