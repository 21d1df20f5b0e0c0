/*
 * Turns a glTF file into scene objects for rig tests, without materials or real geometry. Load
 * first builds the whole node tree, recording each transform by its node index, and only then adds
 * the skinned renderers, because a skin may refer to joints anywhere in the tree.
 */
using Pelacor.Engine;
using SharpGLTF.Schema2;
using Mesh = Pelacor.Engine.Mesh;
using Scene = Pelacor.Engine.Scene;

namespace Pelacor.Doll.Tests.Models;

/// <summary>
/// Just enough of a glTF file for rig tests: its node tree (names, parents, local placement) under
/// one root object, and per skinned mesh node a skinned renderer with the skin's joints and a mesh
/// holding only the vertex weights.
/// </summary>
internal static class GltfSkeleton
{
    public static Transform Load(Scene scene, string path)
    {
        var model = ModelRoot.Load(path);
        var root = scene.CreateObject(Path.GetFileNameWithoutExtension(path)).Transform;
        // Only nodes reached from the default scene are recorded; a skinned node or joint outside
        // it makes the lookups below throw.
        var made = new Dictionary<int, Transform>();
        foreach (var node in model.DefaultScene.VisualChildren) Build(node, root);

        foreach (var node in model.LogicalNodes)
        {
            if (node.Skin is null || node.Mesh is null) continue;
            var weights = new List<BoneWeight>();
            foreach (var prim in node.Mesh.Primitives)
            {
                var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                var w = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                // A primitive lacking joints or weights adds no vertices.
                if (joints is null || w is null) continue;
                for (int v = 0; v < joints.Count; v++)
                    weights.Add(new BoneWeight(
                        (int)joints[v].X, w[v].X, (int)joints[v].Y, w[v].Y,
                        (int)joints[v].Z, w[v].Z, (int)joints[v].W, w[v].W));
            }
            var renderer = made[node.LogicalIndex].SceneObject.AddComponent<SkinnedMeshRenderer>();
            // The joint numbers in the weights index the skin's joint list, so the bones must keep
            // its order.
            renderer.Bones = node.Skin.Joints.Select(j => (Transform?)made[j.LogicalIndex]).ToArray();
            // The positions stay at zero; the array only gives the mesh one vertex per weight
            // entry.
            renderer.SharedMesh = new Mesh(node.Mesh.Name ?? "") { Vertices = new System.Numerics.Vector3[weights.Count], BoneWeights = weights.ToArray() };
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
}
