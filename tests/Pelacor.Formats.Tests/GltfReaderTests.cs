/*
 * Checks what GltfReader makes of valid fixture files, and that damaged or unsupported input ends
 * in a ModelFormatException whose message tells the cause. Most tests hand the reader bytes in
 * memory, some of them cut or edited first. The side-file tests instead write a small .gltf and
 * its buffer to a temporary folder, because only ReadFile has a folder in which to look up a
 * buffer's uri. World and AssertNear serve the mirror test, which compares skinning matrices
 * between two reads of one file.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pelacor.Formats.Gltf;

namespace Pelacor.Formats.Tests;

public class GltfReaderTests
{
    [Theory]
    [InlineData("gltf/Fox.glb", 26, 1, 1, 24)]
    [InlineData("gltf/robot.glb", 58, 14, 19, 43)]
    [InlineData("gltf/RiggedFigure.glb", 22, 1, 1, 19)]
    [InlineData("gltf/AnimatedMorphCube.glb", 1, 1, 1, 0)]
    [InlineData("vrm0/Godette_vrm_v4.vrm", 71, 2, 4, 68)]
    public void Reads_node_tree_meshes_and_skins(string file, int nodes, int meshes, int subMeshes, int joints)
    {
        // Default options apply here, so images are decoded and the default axis conversion runs;
        // neither may change the counts.
        var model = GltfReader.Read(Fixtures.Bytes(file));

        Assert.Equal(nodes, model.Nodes.Count);
        Assert.Equal(meshes, model.Meshes.Count);
        Assert.Equal(subMeshes, model.Meshes.Sum(m => m.SubMeshes.Count));
        Assert.Equal(joints, model.Skins.Sum(s => s.Joints.Count));
        // Skinning pairs joint j with inverse bind matrix j, so the two lists must be equally
        // long.
        Assert.All(model.Skins, s => Assert.Equal(s.Joints.Count, s.InverseBindMatrices.Count));
        // Every node hangs from a scene root exactly once.
        var reached = new HashSet<int>();
        // Add returns false on a second visit, so a shared child or a loop fails at once instead
        // of recursing without end. Nodes that no root reaches show up in the count afterwards.
        void Walk(int i) { Assert.True(reached.Add(i)); foreach (var c in model.Nodes[i].Children) Walk(c); }
        foreach (var r in model.SceneRoots) Walk(r);
        Assert.Equal(nodes, reached.Count);
    }

    [Theory]
    [InlineData("gltf/AnimatedMorphCube.glb", "Cube", 2, "morph0", "morph1")]
    [InlineData("vrm0/Godette_vrm_v4.vrm", "FaceMesh", 15, "blink_left", "angled_eyebrows")]
    public void Morph_targets_carry_their_names(string file, string mesh, int count, string first, string last)
    {
        var model = GltfReader.Read(Fixtures.Bytes(file));
        var m = model.Meshes.Single(x => x.Name == mesh);

        Assert.Equal(count, m.MorphTargets.Count);
        Assert.Contains(m.MorphTargets, t => t.Name == first);
        Assert.Equal(last, m.MorphTargets[^1].Name);
        // Deltas are stored for the whole merged vertex array, one per vertex, even where a target
        // moves only part of the mesh.
        Assert.All(m.MorphTargets, t => Assert.Equal(m.VertexCount, t.PositionDeltas.Length));
    }

    /// <summary>
    /// One file is tried per mirror axis, and each is read twice so that the unmirrored read
    /// supplies the expected values.
    /// </summary>
    [Theory]
    [InlineData("gltf/Fox.glb", GltfAxisConversion.NegateX)]
    [InlineData("gltf/RiggedFigure.glb", GltfAxisConversion.NegateZ)]
    public void Axis_mirror_keeps_skins_consistent_with_their_joints(string file, GltfAxisConversion axes)
    {
        var raw = GltfReader.Read(Fixtures.Bytes(file), new GltfReadOptions { Axes = GltfAxisConversion.None, DecodeImages = false });
        var mirrored = GltfReader.Read(Fixtures.Bytes(file), new GltfReadOptions { Axes = axes, DecodeImages = false });

        // The mirror matrix is its own inverse, so s * M * s is the transform M expressed in
        // mirrored axes. With NegateX, a translation by (2, 0, 0) turns into one by (-2, 0, 0).
        var s = axes == GltfAxisConversion.NegateX ? Matrix4x4.CreateScale(-1, 1, 1) : Matrix4x4.CreateScale(1, 1, -1);
        var skin = raw.Skins[0];
        for (int j = 0; j < skin.Joints.Count; j++)
        {
            // With row vectors the left matrix acts first: the inverse bind takes a vertex into
            // joint space, then the joint's world matrix takes it back out. Mirroring only the
            // nodes or only the bind matrices would break this product.
            var before = skin.InverseBindMatrices[j] * World(raw, skin.Joints[j]);
            var after = mirrored.Skins[0].InverseBindMatrices[j] * World(mirrored, skin.Joints[j]);
            AssertNear(s * before * s, after);
        }
        // Positions mirror; triangles turn round so they still face outwards.
        var p0 = raw.Meshes[0].Positions.Span[0];
        Assert.Equal(GltfAxes.Point(p0, axes), mirrored.Meshes[0].Positions.Span[0]);
        var t0 = raw.Meshes[0].SubMeshes[0].Indices.Span;
        var t1 = mirrored.Meshes[0].SubMeshes[0].Indices.Span;
        // A mirror reverses winding, so the last two corners swap: (0, 1, 2) is expected as (0, 2,
        // 1).
        Assert.Equal((t0[0], t0[1], t0[2]), (t1[0], t1[2], t1[1]));
    }

    [Fact]
    public void Materials_keep_colours_textures_samplers_alpha_and_extensions()
    {
        var godette = GltfReader.Read(Fixtures.Bytes(Fixtures.Godette));
        var face = godette.Materials[0];
        Assert.Equal("Face", face.Name);
        Assert.True(face.Unlit);
        Assert.Equal(0, face.BaseColorTexture!.Texture);
        Assert.Equal(Vector2.One, face.BaseColorTexture.Transform.Scale);
        Assert.Equal(GltfFilter.Nearest, godette.Textures[1].Sampler.MagFilter);
        Assert.Equal(GltfFilter.Linear, godette.Textures[0].Sampler.MagFilter);

        var overrides = GltfReader.Read(Fixtures.Bytes(Fixtures.Overrides));
        Assert.True(overrides.Materials[0].DoubleSided);
        // Texture transforms are expected exactly as the file gives them, because the flip to the
        // engine's texture origin belongs to a later step.
        Assert.Equal(new Vector2(0.125f, 0.125f), overrides.Materials[0].BaseColorTexture!.Transform.Scale);
        Assert.Equal(GltfAlphaMode.Mask, overrides.Materials[1].AlphaMode);
        Assert.Equal(new Vector2(0.5009765625f, 0f), overrides.Materials[2].BaseColorTexture!.Transform.Offset);

        var mtoon = GltfReader.Read(Fixtures.Bytes(Fixtures.MToonUv));
        Assert.True(mtoon.Materials[0].Extensions.ContainsKey(KnownExtensions.VrmcMaterialsMtoon));
        Assert.True(mtoon.Extensions.ContainsKey(KnownExtensions.VrmcVrm));
    }

    [Fact]
    public void Embedded_images_are_decoded_to_rgba()
    {
        var model = GltfReader.Read(Fixtures.Bytes(Fixtures.Godette));

        Assert.Equal(5, model.Images.Count);
        Assert.All(model.Images, i =>
        {
            Assert.True(i.IsDecoded);
            // RGBA takes four entries per pixel, so a 2 by 2 image has 16, whether its source was
            // a JPEG or not.
            Assert.Equal(i.Width * i.Height * 4, i.Pixels.Length);
        });
        Assert.Contains(model.Images, i => i.MimeType == "image/jpeg");
        Assert.Empty(model.Warnings);
    }

    /// <summary>
    /// A binary glTF opens with a 12-byte header and an 8-byte chunk header. So 12 leaves the file
    /// header alone, 19 ends one byte short of the chunk header, and 20 ends just before the JSON
    /// text. A keep of -1 drops only the last byte.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(12)]
    [InlineData(19)]
    [InlineData(20)]
    [InlineData(1000)]
    [InlineData(300_000)]
    [InlineData(-1)]
    public void Truncated_files_fail_with_a_clear_message(int keep)
    {
        var bytes = Fixtures.Bytes(Fixtures.Godette);
        var cut = bytes.AsSpan(0, keep < 0 ? bytes.Length - 1 : keep).ToArray();

        var e = Assert.Throws<ModelFormatException>(() => GltfReader.Read(cut));
        // Which check trips first depends on where the cut falls, so any of the three wordings is
        // accepted.
        Assert.Matches("truncated|not a binary glTF|cut short", e.Message);
    }

    [Fact]
    public void A_cut_binary_chunk_fails_while_reading_accessors()
    {
        var cut = Fixtures.TruncateBinaryChunk(Fixtures.Bytes("gltf/Fox.glb"), 1000);

        var e = Assert.Throws<ModelFormatException>(() => GltfReader.Read(cut));
        // Only the start of the message is pinned, which leaves the detail after it free to
        // change.
        Assert.StartsWith("The glTF", e.Message);
    }

    [Fact]
    public void Damaged_json_is_reported_as_such()
    {
        var bytes = Fixtures.Bytes("gltf/AnimatedMorphCube.glb");
        // Byte 20 is the first of the JSON text, and no JSON value can begin with '#'. The file's
        // length stays the same, so the length checks pass and the parser has to report the
        // damage.
        bytes[20] = (byte)'#';

        var e = Assert.Throws<ModelFormatException>(() => GltfReader.Read(bytes));
        Assert.Contains("JSON is corrupt", e.Message);
    }

    [Theory]
    [InlineData("KHR_draco_mesh_compression")]
    [InlineData("EXT_meshopt_compression")]
    public void Required_extensions_we_do_not_support_are_named(string extension)
    {
        // Only the two declaration lists are edited and the mesh data is left alone, so the
        // refusal has to come from extensionsRequired itself.
        var bytes = Fixtures.EditJson(Fixtures.Bytes("gltf/AnimatedMorphCube.glb"), j =>
        {
            j["extensionsUsed"] = new JsonArray(extension);
            j["extensionsRequired"] = new JsonArray(extension);
        });

        var e = Assert.Throws<ModelFormatException>(() => GltfReader.Read(bytes));
        Assert.Contains(extension, e.Message);
        Assert.Contains("not supported", e.Message);
    }

    [Fact]
    public void Required_vrm_extensions_load()
    {
        // Listing these as required must not trigger the refusal that unsupported names get, and
        // their data must still reach the materials.
        var bytes = Fixtures.EditJson(Fixtures.Bytes(Fixtures.MToonUv), j =>
            j["extensionsRequired"] = new JsonArray("VRMC_vrm", "VRMC_materials_mtoon", "KHR_materials_unlit"));

        var model = GltfReader.Read(bytes);
        Assert.Equal(3, model.Materials.Count(m => m.Extensions.ContainsKey(KnownExtensions.VrmcMaterialsMtoon)));
    }

    /// <summary>
    /// Builds a node's world matrix by climbing its parents until a negative Parent marks a root.
    /// Scale, rotation and translation apply in that order, then the parent's matrix: a child at
    /// (1, 0, 0) under a parent scaled by 2 lands at (2, 0, 0).
    /// </summary>
    private static Matrix4x4 World(GltfModel m, int node)
    {
        var n = m.Nodes[node];
        var local = Matrix4x4.CreateScale(n.Scale) * Matrix4x4.CreateFromQuaternion(n.Rotation) * Matrix4x4.CreateTranslation(n.Translation);
        return n.Parent < 0 ? local : local * World(m, n.Parent);
    }

    /// <summary>
    /// Compares element by element within 0.001, since the two sides multiply in different orders
    /// and round differently.
    /// </summary>
    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-3f, $"[{r},{c}] {expected[r, c]} vs {actual[r, c]}");
    }
}

/// <summary>
/// Covers a buffer stored outside the .gltf, which the reader must find by uri and check before it
/// opens it.
/// </summary>
public class GltfSideFileTests
{
    // A triangle whose one buffer lives beside the .gltf under the given name.
    private static string WriteTriangle(string dir, string bufferName, bool writeBuffer)
    {
        // Three corners of three floats make 36 bytes, the length that both the view and the
        // buffer declare below.
        var positions = new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 };
        var bytes = new byte[positions.Length * 4];
        Buffer.BlockCopy(positions, 0, bytes, 0, bytes.Length);
        // The JSON names the buffer whether or not it was written, so the missing and pipe cases
        // get as far as the file check.
        if (writeBuffer) File.WriteAllBytes(Path.Combine(dir, bufferName), bytes);
        // With three dollar signs only triple braces interpolate, so the JSON's own braces stay
        // literal. The name is escaped as a uri, \"tri data.bin\" becoming \"tri%20data.bin\", and
        // the reader has to undo that to find the file.
        var json = $$$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0,"name":"tri"}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]}],
             "bufferViews":[{"buffer":0,"byteLength":{{{bytes.Length}}}}],
             "buffers":[{"uri":"{{{Uri.EscapeDataString(bufferName)}}}","byteLength":{{{bytes.Length}}}}]}
            """;
        var path = Path.Combine(dir, "model.gltf");
        File.WriteAllText(path, json);
        return path;
    }

    [Theory]
    [InlineData("regular buffer", null)]
    [InlineData("buffer is a pipe", "not a regular file")]
    [InlineData("buffer missing", "does not exist")]
    public void External_buffers_are_read_only_from_regular_files(string name, string? error)
    {
        // Each case gets its own folder, which the finally block removes even after the early
        // return.
        var dir = Directory.CreateTempSubdirectory("pelacor-gltf-").FullName;
        try
        {
            const string buffer = "tri data.bin";
            var path = WriteTriangle(dir, buffer, writeBuffer: name == "regular buffer");
            if (name == "buffer is a pipe") Pelacor.Testing.SpecialFiles.MakeFifo(Path.Combine(dir, buffer));
            if (error is null)
            {
                var model = GltfReader.ReadFile(path);
                Assert.Equal(3, model.Meshes.Single().VertexCount);
                return;
            }
            // Opening the pipe would block this thread for good; the check refuses it first.
            var e = Assert.Throws<ModelFormatException>(() => GltfReader.ReadFile(path));
            Assert.Contains(error, e.Message);
            // The message must show the file name with its space, not the escaped uri.
            Assert.Contains("tri data.bin", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
