using System.Text.Json;
using Pelacor.Formats.Gltf;
using Pelacor.Formats.Vrm;

namespace Pelacor.Formats.Tests;

/// <summary>
/// VRM 0.x data is read from the JSON while SharpGLTF parses: against the model's shape as the JSON
/// gives it, which must be the shape the converted model has, and to the same document.
/// </summary>
public class VrmParseAheadTests
{
    public static TheoryData<string> Vrm0Files => new()
    {
        Fixtures.Godette, Fixtures.Sphere,
        Character("Alice.vrm"), Character("Leo.vrm"),
    };

    [Theory]
    [MemberData(nameof(Vrm0Files))]
    public void The_json_gives_the_models_shape_and_the_same_document(string file)
    {
        var vrm = VrmLoader.Parse(file, File.Exists(file) ? File.ReadAllBytes(file) : Fixtures.Bytes(file));
        var model = GltfReader.Read(vrm.Bytes, new GltfReadOptions { DecodeImages = false });
        var ahead = VrmParser.ParseVrm0Ahead(vrm.Json);

        Assert.NotNull(ahead);
        Assert.True(ahead.Value.Shape.SameAs(VrmModelShape.Of(model)));
        Assert.Equal(Json(VrmParser.Parse(model)), Json(ahead.Value.Document));
    }

    public static TheoryData<string, int, string, string> Shapes => new()
    {
        // JSON -> nodes, morph targets per mesh, material names
        { """{"nodes":[{},{}],"meshes":[{"primitives":[{"targets":[{},{}]},{"targets":[{}]}]}],"materials":[{"name":"skin"},{}]}""", 2, "2", "skin,material1" },
        // Points and lines are not read, so their targets do not count; strips and fans are.
        { """{"meshes":[{"primitives":[{"mode":0,"targets":[{},{},{}]},{"mode":5,"targets":[{}]}]},{"primitives":[]}]}""", 0, "1,0", "" },
        { """{"materials":[{"name":""},{"name":7}]}""", 0, "", "material0,material1" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_shape_follows_the_readers_rules(string json, int nodes, string morphs, string names)
    {
        using var doc = JsonDocument.Parse(json);
        var shape = VrmModelShape.Of(doc.RootElement);
        Assert.Equal(nodes, shape.Nodes);
        Assert.Equal(morphs, string.Join(",", shape.MorphTargets));
        Assert.Equal(names, string.Join(",", shape.MaterialNames));
    }

    [Fact]
    public void A_vrm1_file_is_not_read_ahead()
    {
        var vrm = VrmLoader.Parse(Fixtures.Robot1, Fixtures.Bytes(Fixtures.Robot1));
        Assert.Null(VrmParser.ParseVrm0Ahead(vrm.Json));
    }

    // Our own characters, committed beside the code.
    private static string Character(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pelacor.slnx"))) return Path.Combine(dir.FullName, "assets", "Characters", name);
        throw new InvalidOperationException("No folder above the tests holds Pelacor.slnx.");
    }

    private static string Json(VrmDocument d) => JsonSerializer.Serialize(d, new JsonSerializerOptions { IncludeFields = true });
}
