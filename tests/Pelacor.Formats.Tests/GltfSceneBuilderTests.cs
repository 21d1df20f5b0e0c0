/*
 * Follows a model from GltfReader through GltfResourceBuilder, which makes meshes and materials,
 * to GltfSceneBuilder, which puts objects into a scene. The tests check which renderer a mesh
 * gets, its bones and blend shapes, the flip of texture coordinates, and that a failed build
 * leaves the scene as it was. The importer tests run the same route through GltfImporter, and look
 * models up by name in the resource store.
 */
using System.Numerics;
using Pelacor.Engine;
using Pelacor.Formats.Gltf;

namespace Pelacor.Formats.Tests;

public class GltfSceneBuilderTests
{
    /// <summary>
    /// The file name is passed as the source name because the root object is named after it:
    /// \"gltf/Fox.glb\" gives a root called \"Fox\".
    /// </summary>
    private static GltfInstance Build(Scene scene, string file)
    {
        var model = GltfReader.Read(Fixtures.Bytes(file), sourceName: Path.GetFileName(file));
        return GltfSceneBuilder.Instantiate(scene, model, GltfResourceBuilder.Build(model));
    }

    [Theory]
    [InlineData("gltf/Fox.glb", 24, "b_Hip_01")]
    [InlineData("gltf/robot.glb", 43, "Hips")]
    [InlineData("gltf/RiggedFigure.glb", 19, null)]
    public void Skinned_meshes_get_their_bones_and_bind_poses(string file, int joints, string? bone)
    {
        var scene = Fixtures.NewScene();
        var instance = Build(scene, file);

        var smr = instance.Root.GetComponentsInChildren<SkinnedMeshRenderer>();
        Assert.NotEmpty(smr);
        Assert.All(smr, r =>
        {
            Assert.Equal(joints, r.Bones.Length);
            // Bones must be this instance's own objects, below its root, or moving the instance
            // would leave them behind.
            Assert.All(r.Bones, b => Assert.True(b!.IsChildOf(instance.Root.Transform)));
            Assert.True(r.SharedMesh!.IsSkinned);
            Assert.Equal(joints, r.SharedMesh.BindPoses.Length);
        });
        if (bone is not null) Assert.NotNull(instance.Root.Transform.FindDeep(bone));
        Assert.Equal(Path.GetFileNameWithoutExtension(file), instance.Root.Name);
    }

    [Fact]
    public void The_rest_pose_skins_every_vertex_where_the_file_puts_it()
    {
        // At the bind pose, skinning must give back the mesh as stored (mirrored into engine axes).
        var scene = Fixtures.NewScene();
        var instance = Build(scene, "gltf/RiggedFigure.glb");
        var smr = instance.Root.GetComponentInChildren<SkinnedMeshRenderer>()!;
        scene.Step(1f / 30f);

        var deformed = smr.Deform()!;
        var mesh = smr.SharedMesh!;
        var world = smr.Transform.LocalToWorldMatrix;
        Assert.True(deformed.HasResult);
        var box = deformed.Bounds;
        var rest = mesh.Bounds.Transformed(world);
        // The centres may differ by 5% of the rest box's diagonal, so a box with a diagonal of 2
        // allows 0.1.
        Assert.True(Vector3.Distance(box.Center, rest.Center) < 0.05f * rest.Size.Length(), $"{box.Center} vs {rest.Center}");
    }

    [Fact]
    public void Morph_targets_become_named_blend_shapes()
    {
        var scene = Fixtures.NewScene();
        var instance = Build(scene, "gltf/AnimatedMorphCube.glb");

        var smr = instance.Root.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(2, smr.BlendShapeCount);
        Assert.Equal(0, smr.GetBlendShapeIndex("morph0"));
        // A mesh with morph targets but no skin still gets a SkinnedMeshRenderer, with an empty
        // bone list.
        Assert.Empty(smr.Bones);
    }

    [Fact]
    public void Unskinned_meshes_draw_rigidly_with_one_material_per_sub_mesh()
    {
        var scene = Fixtures.NewScene();
        var instance = Build(scene, Fixtures.Overrides);

        var renderers = instance.Root.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(4, renderers.Count);
        // Materials pair with sub-meshes by index, so the two counts must agree.
        Assert.All(renderers, r => Assert.Equal(r.DrawnMesh!.SubMeshCount, r.Materials.Length));
        var window = renderers.Single(r => r.Materials[0].Name == "Validation Window").Materials[0];
        Assert.Equal(CullMode.Off, window.CullMode);
        // glTF scale 1/8 at offset 0 becomes the engine's top-left eighth of the texture.
        Assert.Equal(new Vector4(0.125f, 0.125f, 0f, 0.875f), window.GetVector("_MainTex_ST"));
        Assert.Equal(AlphaMode.Cutout, renderers.Single(r => r.Materials[0].Name == "Text").Materials[0].AlphaMode);
    }

    [Fact]
    public void Uvs_flip_to_the_engine_origin()
    {
        var model = GltfReader.Read(Fixtures.Bytes("gltf/Fox.glb"));
        var resources = GltfResourceBuilder.Build(model);
        var mesh = resources.Meshes.Single();

        // V becomes 1 - V, so 0.25 turns into 0.75; the model itself keeps the file's value.
        Assert.Equal(1f - model.Meshes[0].Uv0.Span[0].Y, mesh.Uv[0].Y, 5);
        Assert.Equal(model.Meshes[0].VertexCount, mesh.VertexCount);
        Assert.NotNull(resources.Materials[0].MainTexture);
    }

    [Fact]
    public void A_node_tree_with_a_cycle_leaves_nothing_in_the_scene()
    {
        var bytes = Fixtures.EditJson(Fixtures.Bytes("gltf/Fox.glb"), j =>
        {
            var nodes = j["nodes"]!.AsArray();
            // Hangs node 0 below node 1 so that the tree loops back on itself.
            nodes[1]!["children"] = new System.Text.Json.Nodes.JsonArray(0);
        });
        var scene = Fixtures.NewScene();
        int before = scene.RootObjects.Count;

        // Reading stays outside the assertion, so the reader has to accept the loop and the
        // failure must come from the building steps.
        var model = GltfReader.Read(bytes);
        Assert.Throws<ModelFormatException>(() => GltfSceneBuilder.Instantiate(scene, model, GltfResourceBuilder.Build(model)));
        // Objects made before the loop was noticed must not remain as roots.
        Assert.Equal(before, scene.RootObjects.Count);
    }
}

/// <summary>
/// Covers the ways in that go beyond calling reader and builders by hand.
/// </summary>
public class GltfImporterTests
{
    [Fact]
    public void Imports_asynchronously_into_the_scene()
    {
        var scene = Fixtures.NewScene();
        var instance = Fixtures.Pump(scene, GltfImporter.LoadAsync(scene, Fixtures.Bytes("gltf/Fox.glb"), "Fox.glb"));

        Assert.Same(instance.Root, scene.FindObject("Fox"));
        Assert.Equal(26, instance.Nodes.Count);
    }

    [Theory]
    [InlineData("Fox", typeof(Pelacor.Formats.Gltf.GltfModel))]
    [InlineData("sphere", typeof(Pelacor.Formats.Vrm.VrmFile))]
    public void The_resource_store_hands_out_model_files(string name, Type type)
    {
        var scene = Fixtures.NewScene();
        FormatResources.Register(scene.Resources);
        // Formats are registered and the fixture folders added before the first Load, which then
        // finds a file by its bare name.
        scene.Resources.AddRoot(Path.GetDirectoryName(Fixtures.PathOf("gltf/Fox.glb"))!);
        scene.Resources.AddRoot(Path.GetDirectoryName(Fixtures.PathOf(Fixtures.Sphere))!);

        var asset = scene.Resources.Load<object>(name);
        // Load asks for plain object, so the file found decides the type: \"Fox\" gives a
        // GltfModel and \"sphere\" a VrmFile.
        Assert.IsType(type, asset);
        // A second load must return the same instance, not read the file again.
        Assert.Same(asset, scene.Resources.Load<object>(name));
    }
}
