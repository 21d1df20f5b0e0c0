/*
 * Checks FbxReader on FBX fixtures, binary and ASCII, from the parsed data up to a model standing
 * in a scene. The first tests read a fixture through Model and compare its skeleton, skin weights,
 * blend shapes, materials and images with known values. Others go on through Instantiate and a
 * Scene to check height, ground contact and facing. The rest feed broken, cut short, randomly
 * damaged or hand-built bytes, where the reader may refuse the input only with a
 * ModelFormatException.
 */
using System.Numerics;
using Pelacor.Engine;
using Pelacor.Formats.Fbx;
using static Pelacor.Formats.Tests.Fbx.FbxFixtures;

namespace Pelacor.Formats.Tests.Fbx;

public class FbxReaderTests
{
    /// <summary>
    /// The rows with zeros matter as well: a reader that invents bones or a skin for BlendCube, Box
    /// or AsciiBox fails on the counts.
    /// </summary>
    public static TheoryData<string, bool, uint, int, int> Files => new()
    {
        // file, binary, version, bones, skinned meshes
        { SeedSan, true, 7500, 132, 5 },
        { Kenney, true, 7700, 58, 1 },
        { Huesitos, true, 7400, 11, 1 },
        { AnimatedSkeleton, true, 7400, 16, 1 },
        { BlendCube, true, 7700, 0, 0 },
        { Box, true, 7400, 0, 0 },
        { AsciiBox, false, 7400, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Fixtures_read_with_their_skeletons_and_skins(string file, bool binary, uint version, int bones, int skinned)
    {
        var model = Model(file);

        Assert.Equal(binary, model.IsBinary);
        Assert.Equal(version, model.Version);
        Assert.Equal(bones, model.Nodes.Count(n => n.IsBone));
        Assert.Equal(skinned, model.Meshes.Count(m => m.IsSkinned));
        Assert.NotEmpty(model.Meshes);
        foreach (var mesh in model.Meshes)
        {
            // A submesh is a triangle list, so its index count must divide by 3, and each index
            // must name an existing vertex: with 24 vertices the allowed range is 0 to 23.
            Assert.All(mesh.SubMeshes, s => Assert.Equal(0, s.Indices.Length % 3));
            Assert.All(mesh.SubMeshes, s => Assert.All(s.Indices.ToArray(), i => Assert.InRange(i, 0, mesh.VertexCount - 1)));
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Skin_weights_are_the_four_strongest_and_sum_to_one(string file, bool binary, uint version, int bones, int skinned)
    {
        // The rows of Files carry five values and xUnit needs a parameter for each, though only
        // the file name is used here.
        _ = (binary, version, bones, skinned);
        foreach (var mesh in Model(file).Meshes.Where(m => m.IsSkinned))
        {
            var w = mesh.Weights.Span;
            var j = mesh.Joints.Span;
            int weighted = 0;
            for (int v = 0; v < w.Length; v++)
            {
                float sum = w[v].X + w[v].Y + w[v].Z + w[v].W;
                // A vertex without weights is merely left uncounted here; comparing weighted with
                // VertexCount after the loop is what makes it fail.
                if (sum == 0f) continue;
                weighted++;
                Assert.Equal(1f, sum, 4);
                Assert.True(w[v].X >= w[v].Y && w[v].Y >= w[v].Z && w[v].Z >= w[v].W, $"weights of vertex {v} are not strongest first");
                // Joints lie flat, four to a vertex, so vertex 2 owns entries 8 to 11. Slots with
                // zero weight must hold a valid bone index too.
                for (int k = 0; k < 4; k++) Assert.InRange(j[v * 4 + k], 0, mesh.Bones.Count - 1);
            }
            Assert.Equal(mesh.VertexCount, weighted);
            Assert.Equal(mesh.Bones.Count, mesh.BindPoses.Count);
        }
    }

    [Fact]
    public void Seed_san_has_five_skinned_meshes_and_the_face_shapes()
    {
        var model = Model(SeedSan);

        Assert.Equal(["robo_arm", "head", "hair_tail", "hair", "wear"], model.Meshes.Select(m => m.Name));
        var head = model.Meshes.Single(m => m.Name == "head");
        Assert.Equal(43, head.BlendShapes.Count);
        foreach (var name in new[] { "lip_a", "lip_i", "lip_u", "lip_e", "lip_o", "blink_L", "blink_R", "face_happy", "face_angry", "face_sad" })
            Assert.True(head.FindBlendShape(name) >= 0, name);
        // FindBlendShape gives an index and 0 is a valid hit, hence the >= 0 in the loop above.
        // This line also pins eye_close as the first shape.
        Assert.Equal(0, head.FindBlendShape("eye_close"));
        Assert.All(head.BlendShapes, s => Assert.Equal(s.Vertices.Length, s.PositionDeltas.Length));
        // A shape may list no vertices at all, but one that lists some must move at least one of
        // them.
        Assert.All(model.Meshes.SelectMany(m => m.BlendShapes).Where(s => s.Vertices.Length > 0), s => Assert.Contains(s.PositionDeltas.ToArray(), d => d != Vector3.Zero));
        Assert.Equal(17, model.Materials.Count);
        Assert.Equal(["backpack.png", "body.png", "hair.png", "wear.png", "planekun_face.png"], model.Images.Select(i => i.Name));
    }

    [Fact]
    public void The_maya_cube_has_two_blend_shape_channels_by_channel_name()
    {
        var mesh = Model(BlendCube).Meshes.Single();

        Assert.Equal(["Squish.TopH", "Squish.TopV"], mesh.BlendShapes.Select(s => s.Name));
        // Four corners for each of the six faces make 24: the cube's 8 points are split between
        // faces.
        Assert.Equal(24, mesh.VertexCount);
        Assert.All(mesh.BlendShapes, s => Assert.NotEmpty(s.Vertices.ToArray()));
    }

    [Fact]
    public void The_ascii_box_embeds_its_texture_as_base64()
    {
        var model = Model(AsciiBox);

        var image = Assert.Single(model.Images);
        Assert.True(image.Embedded);
        Assert.Equal((512, 512), (image.Width, image.Height));
        var material = Assert.Single(model.Materials);
        Assert.Equal("03 - Default", material.Name);
        // The material reaches its picture in two steps: DiffuseTexture indexes model.Textures,
        // and the Image of that entry indexes model.Images.
        Assert.Equal(0, material.DiffuseTexture);
        Assert.Equal(0, model.Textures[0].Image);
        // The expected red is 150/255, compared to five decimals.
        Assert.Equal(0.588235318f, material.DiffuseColor.X, 5);
        Assert.Equal(24, model.Meshes[0].VertexCount);
        Assert.Equal(24, model.Meshes[0].Uv.Length);
    }

    [Theory]
    [InlineData(SeedSan, 1.58f)]
    [InlineData(AsciiBox, 1.2f)]
    public void Models_stand_up_in_metres_whatever_their_file_axes(string file, float height)
    {
        var scene = new Scene(randomSeed: 1);
        var instance = Instantiate(scene, file);
        scene.Step(1f / 30f);

        var b = WorldBounds(instance.Root);
        // Both heights are rounded to one decimal before comparing, so 1.58 accepts what rounds to
        // 1.6 and 1.2 what rounds to 1.2. A missed unit conversion would be off by far more.
        Assert.Equal(height, b.Size.Y, 1);
        Assert.InRange(b.Min.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void Seed_san_faces_forward_with_her_left_side_at_negative_x()
    {
        var scene = new Scene(randomSeed: 1);
        var root = Instantiate(scene, SeedSan).Root.Transform;

        // A wrongly mirrored X axis would swap the arms yet leave the height right, so the sides
        // are checked by bone name, with a 0.1 m margin from the middle.
        Assert.True(root.FindDeep("upper_arm.L")!.Position.X < -0.1f);
        Assert.True(root.FindDeep("upper_arm.R")!.Position.X > 0.1f);
        Assert.InRange(root.FindDeep("hips")!.Position.Y, 0.7f, 0.9f);
        // The mesh named like the head bone yields the plain name to the bone.
        Assert.Null(root.FindDeep("head")!.SceneObject.GetComponent<SkinnedMeshRenderer>());
        // The hair tail hangs down her back, behind the face.
        var head = root.FindDeep("head.1")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var tail = root.FindDeep("hair_tail")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        head.Deform();
        tail.Deform();
        // Forward is +Z, so behind means a smaller Z; a model turned half round would reverse this
        // order.
        Assert.True(tail.Bounds.Center.Z < head.Bounds.Center.Z);
    }

    [Theory]
    [InlineData(BigEndian, "big-endian")]
    [InlineData(Fuzzed, "corrupt")]
    public void Broken_files_fail_with_a_clear_message(string file, string words)
    {
        var e = Assert.Throws<ModelFormatException>(() => FbxReader.ReadFile(PathOf(file)));
        Assert.Contains(words, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(SeedSan, 0)]
    [InlineData(SeedSan, 20)]
    [InlineData(SeedSan, 27)]
    [InlineData(SeedSan, 40)]
    [InlineData(SeedSan, 5000)]
    [InlineData(SeedSan, 1_000_000)]
    [InlineData(SeedSan, 2_000_000)]
    [InlineData(Box, 8_000)]
    [InlineData(AsciiBox, 30_000)]
    [InlineData(AsciiBox, 300_000)]
    public void Truncated_files_fail_with_a_clear_message(string file, int keep)
    {
        // The cuts for SeedSan fall at telling places: 0 is an empty file, 20 is one byte short of
        // the 21-byte signature, 27 ends exactly after signature, two marker bytes and version,
        // and 40 lies inside the first record's header. AsMemory throws if a fixture is shorter
        // than keep, so a replacement file must be at least that long.
        var bytes = File.ReadAllBytes(PathOf(file)).AsMemory(0, keep);

        var e = Assert.Throws<ModelFormatException>(() => FbxReader.Read(bytes, file));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Theory]
    [InlineData(Box, 1, 150)]
    [InlineData(Huesitos, 2, 100)]
    [InlineData(BlendCube, 3, 150)]
    [InlineData(AsciiBox, 4, 30)]
    public void Damaged_bytes_give_a_model_or_a_format_error_and_nothing_else(string file, int seed, int rounds)
    {
        var original = File.ReadAllBytes(PathOf(file));
        var random = new Random(seed);
        int models = 0, refused = 0;
        for (int round = 0; round < rounds; round++)
        {
            var bytes = (byte[])original.Clone();
            int hits = 1 + random.Next(8);
            // Damage starts at byte 27 so that a binary file keeps its signature and version and
            // the record parser is reached. Each round changes one to eight places, and the fixed
            // seed makes a failure repeatable.
            for (int k = 0; k < hits; k++) bytes[27 + random.Next(bytes.Length - 27)] = (byte)random.Next(256);
            try
            {
                // Image decoding is off, so the rounds exercise the FBX parsing alone. Any
                // exception other than ModelFormatException escapes the catch and fails the test.
                Assert.NotNull(FbxReader.Read(bytes, file, FbxReadOptions.Default with { DecodeImages = false }));
                models++;
            }
            catch (ModelFormatException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                refused++;
            }
        }
        Assert.Equal(rounds, models + refused);
    }

    [Fact]
    public void A_compressed_array_that_claims_more_than_it_can_hold_is_refused_before_allocating()
    {
        // One top-level record "Vertices" with a zlib array of 2^31 doubles stored in 16 bytes.
        var file = new List<byte>();
        file.AddRange("Kaydara FBX Binary  \0"u8.ToArray());
        file.AddRange(new byte[] { 0x1A, 0x00 });
        file.AddRange(BitConverter.GetBytes(7400u));
        int nameStart = file.Count;
        // The array property is a type code, element count, encoding (1 means zlib), stored length
        // and then the data. The count asks for about 16 GB of doubles, which 16 bytes of deflate
        // data cannot expand to.
        var props = new List<byte> { (byte)'d' };
        props.AddRange(BitConverter.GetBytes(int.MaxValue));
        props.AddRange(BitConverter.GetBytes(1u));
        props.AddRange(BitConverter.GetBytes(16u));
        props.AddRange(new byte[16]);
        // The end offset counts from the start of the file: 27 for the file header, 13 for the
        // record's fixed fields, 8 for the name and 29 for the property, giving 77.
        uint end = (uint)(nameStart + 13 + 8 + props.Count);
        file.AddRange(BitConverter.GetBytes(end));
        file.AddRange(BitConverter.GetBytes(1u));
        file.AddRange(BitConverter.GetBytes((uint)props.Count));
        file.Add(8);
        file.AddRange("Vertices"u8.ToArray());
        file.AddRange(props);
        // Thirteen zero bytes form the empty record that closes the top-level list.
        file.AddRange(new byte[13]);

        var e = Assert.Throws<ModelFormatException>(() => FbxReader.Read(file.ToArray()));
        Assert.Contains("more than its 16 bytes can hold", e.Message);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("text", "The file is neither a binary FBX file nor ASCII FBX text.")]
    public void Empty_and_foreign_files_are_refused(string content, string message)
    {
        var e = Assert.Throws<ModelFormatException>(() => FbxReader.Read(System.Text.Encoding.UTF8.GetBytes(content)));
        // An empty expected message means that only the exception type is checked.
        if (message.Length > 0) Assert.Equal(message, e.Message);
    }
}
