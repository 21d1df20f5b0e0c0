using System.IO.Compression;
using System.Numerics;
using System.Text;
using Pelacor.Engine;
using Pelacor.Formats.Fbx;
using static Pelacor.Formats.Tests.Fbx.FbxFixtures;

namespace Pelacor.Formats.Tests.Fbx;

public sealed class FbxLegacyAndArchiveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fbx-tests-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private const string Ascii61 = """
        ; FBX 6.1.0 project file
        FBXHeaderExtension:  {
        	FBXHeaderVersion: 1003
        	FBXVersion: 6100
        }
        Objects:  {
        	Model: "Model::Quad", "Mesh" {
        		Version: 232
        		Properties60:  {
        			Property: "Lcl Translation", "Lcl Translation", "A+",1,2,3
        			Property: "Lcl Scaling", "Lcl Scaling", "A+",1,1,1
        		}
        		Vertices: 0,0,0,1,0,0,0,1,0,
        		1,1,0
        		PolygonVertexIndex: 0,1,3,-3
        		LayerElementUV: 0 {
        			MappingInformationType: "ByPolygonVertex"
        			ReferenceInformationType: "Direct"
        			UV: 0,0,1,0,1,1,0,1
        		}
        		Shape: "Smile" {
        			Indexes: 3
        			Vertices: 0,0.5,0
        		}
        	}
        	Material: "Material::Red", "" {
        		Properties60:  {
        			Property: "DiffuseColor", "ColorRGB", "",1,0,0
        		}
        	}
        }
        Connections:  {
        	Connect: "OO", "Model::Quad", "Model::Scene"
        	Connect: "OO", "Material::Red", "Model::Quad"
        }
        """;

    [Fact]
    public void Ascii_6_files_keep_geometry_and_shapes_inside_the_model()
    {
        var model = FbxReader.Read(Encoding.UTF8.GetBytes(Ascii61), "quad.fbx");

        Assert.Equal(6100u, model.Version);
        var node = Assert.Single(model.Nodes);
        Assert.Equal("Quad", node.Name);
        Assert.Equal(new Vector3(-0.01f, 0.02f, 0.03f), node.Translation);
        var mesh = model.Meshes[node.Mesh];
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(6, mesh.SubMeshes.Single().Indices.Length);
        Assert.Equal("Red", model.Materials[mesh.SubMeshes[0].Material].Name);
        Assert.Equal(new Vector3(1, 0, 0), model.Materials[0].DiffuseColor);
        var shape = Assert.Single(mesh.BlendShapes);
        Assert.Equal("Smile", shape.Name);
        Assert.Equal(new Vector3(0, 0.005f, 0), Assert.Single(shape.PositionDeltas.ToArray()));
    }

    [Theory]
    [InlineData("Objects:  {\n\tModel: \"Model::Quad\", \"Mesh\" {\n")]
    [InlineData("Objects:  {\n\tModel: \"Model::Quad, \"Mesh\" {}\n}")]
    [InlineData("; FBX 7.4.0 project file\nObjects:  {\n\tGeometry: 1, \"Geometry::\", \"Mesh\" {\n\t\tVertices: *3 {\n\t\t\ta: 1,2,x\n\t\t}\n\t}\n}\n")]
    [InlineData("; FBX 7.4.0 project file\nObjects: {}\n}")]
    public void Damaged_ascii_fails_with_the_line(string text)
    {
        var e = Assert.Throws<ModelFormatException>(() => FbxReader.Read(Encoding.UTF8.GetBytes(text)));
        Assert.Contains("line", e.Message);
    }

    [Fact]
    public void Deep_nesting_is_refused_not_recursed_into()
    {
        var text = "; FBX 7.4.0 project file\n" + string.Concat(Enumerable.Repeat("A: {", 100_000));
        var e = Assert.Throws<ModelFormatException>(() => FbxReader.Read(Encoding.UTF8.GetBytes(text)));
        Assert.Contains("nest", e.Message);
    }

    private static byte[] Png(int w, int h) => PngEncoder.Encode(Enumerable.Repeat((byte)200, w * h * 4).ToArray(), w, h);

    [Fact]
    public void A_zip_archive_gives_its_model_and_finds_textures_by_path_then_by_name()
    {
        string zip = Path.Combine(_dir, "seed.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            archive.CreateEntry("__MACOSX/model/._new_seedsan_betterfbx.fbx").Open().Dispose();
            using (var s = archive.CreateEntry("model/new_seedsan_betterfbx.fbx").Open()) s.Write(File.ReadAllBytes(PathOf(SeedSan)));
            using (var s = archive.CreateEntry("model/texture/bake/body.png").Open()) s.Write(Png(4, 2));
            using (var s = archive.CreateEntry("elsewhere/HAIR.png").Open()) s.Write(Png(2, 2));
        }

        var model = FbxReader.ReadZip(zip);

        Assert.Equal("new_seedsan_betterfbx.fbx", model.SourceName);
        Assert.Equal(5, model.Meshes.Count);
        var images = model.Images.ToDictionary(i => i.Name);
        Assert.Equal((4, 2), (images["body.png"].Width, images["body.png"].Height));
        Assert.Equal((2, 2), (images["hair.png"].Width, images["hair.png"].Height));
        Assert.False(images["wear.png"].IsDecoded);
        Assert.Contains(model.Warnings, w => w.Contains("wear.png"));
    }

    [Fact]
    public void A_zip_without_a_model_or_not_a_zip_is_refused()
    {
        string empty = Path.Combine(_dir, "empty.zip");
        using (var archive = ZipFile.Open(empty, ZipArchiveMode.Create)) archive.CreateEntry("readme.txt").Open().Dispose();
        string notZip = Path.Combine(_dir, "fake.zip");
        File.WriteAllText(notZip, "not a zip");

        Assert.Equal("The ZIP archive holds no .fbx file.", Assert.Throws<ModelFormatException>(() => FbxReader.ReadZip(empty)).Message);
        Assert.StartsWith("Cannot open the ZIP archive", Assert.Throws<ModelFormatException>(() => FbxReader.ReadZip(notZip)).Message);
    }

    [Fact]
    public void Textures_beside_a_file_are_found_but_paths_never_leave_its_folder()
    {
        string folder = Directory.CreateDirectory(Path.Combine(_dir, "model")).FullName;
        File.Copy(PathOf(SeedSan), Path.Combine(folder, "seed.fbx"));
        Directory.CreateDirectory(Path.Combine(folder, "texture", "bake"));
        File.WriteAllBytes(Path.Combine(folder, "texture", "bake", "body.png"), Png(8, 8));
        File.WriteAllBytes(Path.Combine(folder, "hair.png"), Png(2, 4));
        File.WriteAllBytes(Path.Combine(_dir, "secret.png"), Png(1, 1));

        var images = FbxReader.ReadFile(Path.Combine(folder, "seed.fbx")).Images.ToDictionary(i => i.Name);

        Assert.Equal(8, images["body.png"].Width);
        Assert.Equal(4, images["hair.png"].Height);
        Assert.Null(FbxReader.FindBeside(folder, "seed", "", "..\\secret.png"));
        Assert.Null(FbxReader.FindBeside(folder, "seed", Path.Combine(_dir, "secret.png"), ""));
        Assert.NotNull(FbxReader.FindBeside(folder, "seed", "C:\\Users\\someone\\hair.png", ""));
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    [Fact]
    public void An_image_claiming_gigapixels_is_skipped_with_a_warning()
    {
        // A well-formed header of a 20000 × 20000 image; the rest would not matter.
        var ihdr = new byte[] { (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0x4E, 0x20, 0, 0, 0x4E, 0x20, 8, 6, 0, 0, 0 };
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        png.AddRange(ihdr);
        uint crc = Crc32(ihdr);
        png.AddRange(new[] { (byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc });
        string zip = Path.Combine(_dir, "bomb.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            using (var s = archive.CreateEntry("seed.fbx").Open()) s.Write(File.ReadAllBytes(PathOf(SeedSan)));
            using (var s = archive.CreateEntry("body.png").Open()) s.Write(png.ToArray());
        }

        var model = FbxReader.ReadZip(zip);

        Assert.False(model.Images.Single(i => i.Name == "body.png").IsDecoded);
        Assert.Contains(model.Warnings, w => w.Contains("20000×20000"));
    }

    [Fact]
    public void Many_channels_pointing_at_one_big_shape_are_cut_at_a_budget()
    {
        const int points = 20_001, channels = 900;
        var text = new StringBuilder("; FBX 7.4.0 project file\nObjects:  {\n");
        text.Append("\tModel: 1, \"Model::M\", \"Mesh\" {\n\t}\n");
        text.Append($"\tGeometry: 2, \"Geometry::G\", \"Mesh\" {{\n\t\tVertices: *{points * 3} {{\n\t\t\ta: ");
        text.AppendJoin(',', Enumerable.Repeat("0", points * 3));
        text.Append("\n\t\t}\n\t\tPolygonVertexIndex: *1 {\n\t\t\ta: ");
        text.AppendJoin(',', Enumerable.Range(0, points / 3).SelectMany(t => new[] { 3 * t, 3 * t + 1, ~(3 * t + 2) }).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        text.Append("\n\t\t}\n\t}\n");
        text.Append("\tGeometry: 3, \"Geometry::S\", \"Shape\" {\n\t\tIndexes: *1 {\n\t\t\ta: 0\n\t\t}\n\t\tVertices: *3 {\n\t\t\ta: 0,1,0\n\t\t}\n\t}\n");
        text.Append("\tDeformer: 4, \"Deformer::B\", \"BlendShape\" {\n\t}\n");
        for (int c = 0; c < channels; c++) text.Append($"\tDeformer: {100 + c}, \"SubDeformer::C{c}\", \"BlendShapeChannel\" {{\n\t}}\n");
        text.Append("}\nConnections:  {\n\tC: \"OO\",1,0\n\tC: \"OO\",2,1\n\tC: \"OO\",4,2\n");
        for (int c = 0; c < channels; c++) text.Append($"\tC: \"OO\",{100 + c},4\n\tC: \"OO\",3,{100 + c}\n");
        text.Append("}\n");

        var model = FbxReader.Read(Encoding.UTF8.GetBytes(text.ToString()));

        var mesh = Assert.Single(model.Meshes);
        Assert.Equal(points - points % 3, mesh.VertexCount);
        Assert.InRange(mesh.BlendShapes.Count, 1, (1 << 24) / mesh.VertexCount);
        Assert.Contains(model.Warnings, w => w.Contains("more blend shapes than this reader keeps"));
    }
}
