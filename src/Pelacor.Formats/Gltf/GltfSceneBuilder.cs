/*
 * Makes a root object, then one object per node of the model, then a renderer on each node that
 * draws a mesh. The whole node tree is finished before the first renderer, because a skin's bones
 * may name nodes anywhere in it. The transform and renderer arrays share the model's node indices,
 * which is how AddRenderer finds objects and bones. The resources must come from the same model,
 * since meshes are looked up by node mesh and skin.
 */
using Pelacor.Engine;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// Turns a template and its resources into scene objects: the light, main-thread half of an import.
/// On any failure everything it made is destroyed before the error goes on.
/// </summary>
public static class GltfSceneBuilder
{
    public static GltfInstance Instantiate(Scene scene, GltfModel model, GltfResources resources, string? rootName = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(resources);
        if (!scene.IsMainThread) throw new InvalidOperationException("Scene objects are made on the scene's main thread.");

        var root = scene.CreateObject(rootName ?? Path.GetFileNameWithoutExtension(model.SourceName));
        try
        {
            var nodes = new Transform[model.Nodes.Count];
            var renderers = new Renderer[model.Nodes.Count];
            var visited = new bool[model.Nodes.Count];
            // Names repeat in some files; bones are found by name, so later twins get the node index appended.
            var names = new HashSet<string>(StringComparer.Ordinal) { root.Name };
            foreach (int r in model.SceneRoots) MakeNode(r, root.Transform);
            // Nodes outside the default scene still get objects so indices stay valid; they stay hidden.
            for (int i = 0; i < nodes.Length; i++)
                if (nodes[i] is null && model.Nodes[i].Parent < 0)
                {
                    MakeNode(i, root.Transform);
                    nodes[i].SceneObject.SetActive(false);
                }
            // Catches closed loops: two nodes that are each other's parent hang from no root, so
            // neither pass above reaches them.
            for (int i = 0; i < nodes.Length; i++)
                if (nodes[i] is null) throw new ModelFormatException($"Node {i} ('{model.Nodes[i].Name}') is not reachable from any root; the node tree is corrupt.");

            for (int i = 0; i < nodes.Length; i++)
            {
                var n = model.Nodes[i];
                // The unsigned cast turns -1 into a huge number, so one test skips both "no mesh"
                // and an index past the end; that node's renderer entry stays null.
                if ((uint)n.Mesh >= (uint)model.Meshes.Count) continue;
                renderers[i] = AddRenderer(model, resources, n, nodes);
            }
            return new GltfInstance(root, nodes, renderers, resources);

            void MakeNode(int index, Transform parent)
            {
                if ((uint)index >= (uint)nodes.Length) throw new ModelFormatException($"The node tree names node {index}, which does not exist.");
                // Marked before the children are walked, so a cycle throws here instead of
                // recursing without end; a node listed under two parents is caught too.
                if (visited[index]) throw new ModelFormatException($"Node {index} appears twice in the node tree; the file is corrupt.");
                visited[index] = true;
                var n = model.Nodes[index];
                // A second "Bone" at index 7 becomes "Bone.7". That name is recorded as well, so a
                // later node 9 really called "Bone.7" becomes "Bone.7.9".
                string name = names.Add(n.Name) ? n.Name : $"{n.Name}.{index}";
                names.Add(name);
                var obj = scene.CreateObject(name, parent);
                obj.Transform.SetLocalPositionAndRotation(n.Translation, n.Rotation);
                obj.Transform.LocalScale = n.Scale;
                nodes[index] = obj.Transform;
                foreach (int c in n.Children) MakeNode(c, obj.Transform);
            }
        }
        catch
        {
            // Every node hangs below the root, so destroying it takes the partial tree along.
            scene.DestroyImmediate(root);
            throw;
        }
    }

    private static Renderer AddRenderer(GltfModel model, GltfResources resources, GltfNode n, Transform[] nodes)
    {
        var gm = model.Meshes[n.Mesh];
        // Must stay the same rule as in GltfResourceBuilder.MakeMeshes: the pair is the lookup
        // key, and a mismatch ends in the exception below.
        int skin = gm.IsSkinned && (uint)n.Skin < (uint)model.Skins.Count ? n.Skin : -1;
        var mesh = resources.GetMesh(n.Mesh, skin) ?? throw new InvalidOperationException($"No mesh was built for node '{n.Name}'.");
        var materials = new Material[gm.SubMeshes.Count];
        for (int s = 0; s < materials.Length; s++) materials[s] = resources.MaterialFor(gm.SubMeshes[s].Material);
        var obj = nodes[n.Index].SceneObject;

        // Skinned or morphing meshes need the deforming renderer; the rest draw rigidly.
        if (skin >= 0 || gm.MorphTargets.Count > 0)
        {
            var smr = obj.AddComponent<SkinnedMeshRenderer>();
            smr.SharedMesh = mesh;
            smr.Materials = materials;
            if (skin >= 0)
            {
                var s = model.Skins[skin];
                var bones = new Transform?[s.Joints.Count];
                // A bad joint index leaves a null in its slot rather than shortening the list,
                // because the vertices' bone weights refer to bones by position.
                for (int j = 0; j < bones.Length; j++) bones[j] = (uint)s.Joints[j] < (uint)nodes.Length ? nodes[s.Joints[j]] : null;
                smr.Bones = bones;
                smr.RootBone = (uint)s.Skeleton < (uint)nodes.Length ? nodes[s.Skeleton] : bones.FirstOrDefault();
            }
            // The node's weights replace the mesh's defaults as a whole; the two are not merged. A
            // weight of 0.5 is set as 50.
            var weights = n.MorphWeights.Count > 0 ? n.MorphWeights : gm.DefaultMorphWeights;
            for (int i = 0; i < weights.Count && i < mesh.BlendShapeCount; i++)
                if (weights[i] != 0f) smr.SetBlendShapeWeight(i, weights[i] * 100f);
            return smr;
        }
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var mr = obj.AddComponent<MeshRenderer>();
        mr.Materials = materials;
        return mr;
    }
}
