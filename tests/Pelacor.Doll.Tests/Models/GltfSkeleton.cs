using System.Numerics;
using Pelacor.Engine;
using SharpGLTF.Schema2;
using Scene = Pelacor.Engine.Scene;

namespace Pelacor.Doll.Tests.Models;

/// <summary>
/// Just enough of a glTF file for rig tests: its node tree (names, parents, local placement) under
/// one root object, and per skinned mesh node the skin's joints and vertex weights.
/// </summary>
internal static class GltfSkeleton
{
    public static Transform Load(Scene scene, string path)
    {
        var model = ModelRoot.Load(path);
        var root = scene.CreateObject(Path.GetFileNameWithoutExtension(path)).Transform;
        var made = new Dictionary<int, Transform>();
        foreach (var node in model.DefaultScene.VisualChildren) Build(node, root);

        foreach (var node in model.LogicalNodes)
        {
            if (node.Skin is null || node.Mesh is null) continue;
            var skin = made[node.LogicalIndex].SceneObject.AddComponent<GltfSkin>();
            skin.Joints = node.Skin.Joints.Select(j => (Transform?)made[j.LogicalIndex]).ToArray();
            foreach (var prim in node.Mesh.Primitives)
                for (int set = 0; ; set++)
                {
                    var joints = prim.GetVertexAccessor($"JOINTS_{set}");
                    var weights = prim.GetVertexAccessor($"WEIGHTS_{set}");
                    if (joints is null || weights is null) break;
                    var j4 = joints.AsVector4Array();
                    var w4 = weights.AsVector4Array();
                    for (int v = 0; v < j4.Count; v++)
                        skin.Add(j4[v], w4[v]);
                }
        }
        return root;

        void Build(Node node, Transform parent)
        {
            var t = scene.CreateObject(node.Name ?? "", parent).Transform;
            var local = node.LocalTransform.GetDecomposed();
            t.LocalScale = local.Scale;
            t.LocalRotation = local.Rotation;
            t.LocalPosition = local.Translation;
            made[node.LogicalIndex] = t;
            foreach (var child in node.VisualChildren) Build(child, t);
        }
    }

    private sealed class GltfSkin : Component, ISkinWeightSource
    {
        private readonly List<int> _indices = new();
        private readonly List<float> _weights = new();

        public Transform?[] Joints = [];

        public IReadOnlyList<Transform?> Bones => Joints;
        public bool HasMesh => _indices.Count > 0;

        public void Add(Vector4 joints, Vector4 weights)
        {
            _indices.AddRange([(int)joints.X, (int)joints.Y, (int)joints.Z, (int)joints.W]);
            _weights.AddRange([weights.X, weights.Y, weights.Z, weights.W]);
        }

        public void MarkWeightedBones(float minWeight, Span<bool> weighted) =>
            SkinWeightScan.MarkWeightedBones(
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_weights), minWeight, weighted);
    }
}
