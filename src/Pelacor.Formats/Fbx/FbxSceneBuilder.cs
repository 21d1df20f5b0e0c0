/*
 * Creates the scene objects for one FBX model in two passes. MakeNode first walks down from the
 * model's roots and creates an object for each node, filling an array indexed like model.Nodes.
 * The second pass adds renderers, colliders, cameras and lights, and needs that array complete
 * because a skin may name bones anywhere in the tree. Everything hangs under one root object, so
 * destroying it undoes a failed build. The resources must come from the same model, as both are
 * read with the same indices.
 */
using Pelacor.Engine;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// Turns a template and its resources into scene objects: the light, main-thread half of an import.
/// On any failure everything it made is destroyed before the error goes on.
/// </summary>
public static class FbxSceneBuilder
{
    /// <param name="active">False leaves the root inactive, so nothing draws before the caller has finished with it.</param>
    public static FbxInstance Instantiate(Scene scene, FbxModel model, FbxResources resources, string? rootName = null,
        Transform? parent = null, FbxImportOptions? options = null, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(resources);
        // All checks come before the first object is created, so a refused call leaves the scene
        // as it was.
        if (!scene.IsMainThread) throw new InvalidOperationException("Scene objects are made on the scene's main thread.");
        options ??= FbxImportOptions.CreateDefault();

        // Without a given name, "hero.fbx" yields "hero"; an empty name falls back to the fixed
        // one below.
        string name = rootName ?? Path.GetFileNameWithoutExtension(model.SourceName);
        var root = scene.CreateObject(name.Length > 0 ? name : "FBX_Model", parent);
        if (!active) root.SetActive(false);
        try
        {
            var nodes = new Transform[model.Nodes.Count];
            var renderers = new Renderer?[model.Nodes.Count];
            foreach (int r in model.Roots) MakeNode(r, root.Transform, 0);
            // A node that no root leads to, such as one in a closed loop, was never visited and
            // still has a null entry.
            for (int i = 0; i < nodes.Length; i++)
                if (nodes[i] is null) throw new ModelFormatException($"Node {i} ('{model.Nodes[i].Name}') is not reachable from the scene root; the node tree is corrupt.");

            for (int i = 0; i < nodes.Length; i++)
            {
                var n = model.Nodes[i];
                var obj = nodes[i].SceneObject;
                // The range is tested against the model's mesh list and then used on the
                // resources, which relies on their having one slot per FBX mesh.
                if ((uint)n.Mesh < (uint)model.Meshes.Count && resources.Meshes[n.Mesh] is { } mesh)
                {
                    renderers[i] = AddRenderer(model, resources, model.Meshes[n.Mesh], mesh, obj, nodes);
                    // Hiding acts on this renderer alone; the object stays active, so its children
                    // are not hidden with it.
                    renderers[i]!.Enabled = n.Visible;
                    if (options.GenerateColliders)
                    {
                        var box = obj.AddComponent<BoxCollider>();
                        box.Center = mesh.Bounds.Center;
                        box.Size = mesh.Bounds.Size;
                    }
                }
                if (n.Kind == "Camera" && options.ImportCameras) obj.AddComponent<Camera>();
                if (n.Kind == "Light" && options.ImportLights) obj.AddComponent<Light>();
            }
            if (options.AddAssetUnloader) root.AddComponent<FbxAssetUnloader>().Resources = resources;
            return new FbxInstance(root, nodes, renderers, resources);

            void MakeNode(int index, Transform parentTransform, int depth)
            {
                // Refuses an index out of range, a node reached twice (a loop or two parents) and
                // a tree deep enough to threaten the stack, since this method calls itself per
                // level.
                if ((uint)index >= (uint)nodes.Length || nodes[index] is not null || depth > 4096)
                    throw new ModelFormatException($"The node tree of '{model.SourceName}' is corrupt.");
                var n = model.Nodes[index];
                var o = scene.CreateObject(n.Name, parentTransform);
                o.Transform.SetLocalPositionAndRotation(n.Translation, n.Rotation);
                o.Transform.LocalScale = n.Scale;
                // Recorded before the children are visited, so a child that leads back here is
                // caught by the check above.
                nodes[index] = o.Transform;
                foreach (int c in n.Children) MakeNode(c, o.Transform, depth + 1);
            }
        }
        catch
        {
            scene.DestroyImmediate(root);
            throw;
        }
    }

    private static Renderer AddRenderer(FbxModel model, FbxResources resources, FbxMesh fm, Mesh mesh, SceneObject obj, Transform[] nodes)
    {
        // One material per submesh, and at least one, in step with the submesh count MakeMesh
        // sets.
        var materials = new Material[Math.Max(1, fm.SubMeshes.Count)];
        for (int s = 0; s < materials.Length; s++)
            materials[s] = s < fm.SubMeshes.Count ? resources.MaterialFor(fm.SubMeshes[s].Material) : resources.DefaultMaterial;

        // Skinned or morphing meshes need the deforming renderer; the rest draw rigidly.
        if (mesh.IsSkinned || mesh.BlendShapeCount > 0)
        {
            var smr = obj.AddComponent<SkinnedMeshRenderer>();
            smr.SharedMesh = mesh;
            smr.Materials = materials;
            if (mesh.IsSkinned)
            {
                var bones = new Transform?[fm.Bones.Count];
                // Bones keep the order of fm.Bones, because the vertices' joint numbers count in
                // it; an unknown bone becomes null rather than shifting the rest.
                for (int j = 0; j < bones.Length; j++) bones[j] = (uint)fm.Bones[j] < (uint)nodes.Length ? nodes[fm.Bones[j]] : null;
                smr.Bones = bones;
                smr.RootBone = TopBone(model, fm, nodes);
            }
            // The second limit matters when blend shapes were not imported: the mesh then has
            // none, although fm still lists them.
            for (int i = 0; i < fm.BlendShapes.Count && i < mesh.BlendShapeCount; i++)
                if (fm.BlendShapes[i].DefaultWeight != 0f) smr.SetBlendShapeWeight(i, fm.BlendShapes[i].DefaultWeight);
            return smr;
        }
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var mr = obj.AddComponent<MeshRenderer>();
        mr.Materials = materials;
        return mr;
    }

    /// <summary>The bone of the skin nearest the root: the skeleton's top.</summary>
    private static Transform? TopBone(FbxModel model, FbxMesh fm, Transform[] nodes)
    {
        int best = -1, bestDepth = int.MaxValue;
        foreach (int b in fm.Bones)
        {
            int depth = 0;
            // Counts the steps up to the root, the bone itself included, so a bone with no parent
            // has depth 1; the cap ends the walk if parents form a loop.
            for (int n = b; n >= 0 && depth < 4096; n = model.Nodes[n].Parent) depth++;
            // With hips at depth 2 and spine at 3, hips wins; among equals the first listed stays,
            // because the comparison is strict.
            if (depth < bestDepth) { bestDepth = depth; best = b; }
        }
        return best >= 0 ? nodes[best] : null;
    }
}
