/*
 * Tests GlbSchemaReader at three levels. ParserJson is first compared as text, to pin how the JSON
 * is rewritten before SharpGLTF sees it. Then a GLB goes through GlbContainer.Split,
 * GlbContainer.ParseJson and GlbSchemaReader.Parse, and the result is held against
 * ModelRoot.ParseGLB on the same bytes. Last, GltfReader.Read is given files whose buffers or
 * images cannot be resolved and must name the cause. The JsonDocument has to stay undisposed while
 * its RootElement is in use.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pelacor.Formats.Gltf;
using SharpGLTF.Schema2;

namespace Pelacor.Formats.Tests;

/// <summary>
/// SharpGLTF reads a GLB's JSON as a text glTF without the root extensions we keep raw: the objects
/// it makes must be those of its own GLB parse, and a file it cannot resolve must still fail plainly.
/// </summary>
public class GlbSchemaReaderTests
{
    /// <summary>
    /// Outputs are compared as exact text, so member order and spacing count. The uri goes in front
    /// of the buffer's other members, a missing byteLength is not made up, a buffer with its own
    /// uri is untouched, and an extensions object that loses all its members stays as an empty
    /// object.
    /// </summary>
    public static TheoryData<string, string> JsonCases => new()
    {
        // input root -> what the parser is given
        { """{"asset":{"version":"2.0"},"buffers":[{"byteLength":8}]}""", """{"asset":{"version":"2.0"},"buffers":[{"uri":"glb:binary-chunk","byteLength":8}]}""" },
        { """{"buffers":[{}]}""", """{"buffers":[{"uri":"glb:binary-chunk"}]}""" },
        { """{"buffers":[{"byteLength":8},{"uri":"data:application/octet-stream;base64,AAAA","byteLength":3}]}""",
          """{"buffers":[{"uri":"glb:binary-chunk","byteLength":8},{"uri":"data:application/octet-stream;base64,AAAA","byteLength":3}]}""" },
        { """{"extensions":{"VRM":{"meta":{}},"KHR_lights_punctual":{"lights":[]},"VRMC_springBone":{}}}""", """{"extensions":{"KHR_lights_punctual":{"lights":[]}}}""" },
        { """{"extensions":{"VRMC_vrm":{"a":1}}}""", """{"extensions":{}}""" },
        // Escaped names and odd spacing survive as written; only the root's own VRM members go.
        { "{ \"n\\u0061mes\" : [ 1 , 2 ] ,\n \"nodes\":[{\"extensions\":{\"VRM\":{}}}] }", """{"n\u0061mes":[ 1 , 2 ],"nodes":[{"extensions":{"VRM":{}}}]}""" },
    };

    [Theory]
    [MemberData(nameof(JsonCases))]
    public void The_parser_json_drops_raw_root_extensions_and_names_the_binary_chunk(string input, string expected)
    {
        using var doc = JsonDocument.Parse(input);
        var output = Encoding.UTF8.GetString(GlbSchemaReader.ParserJson(doc.RootElement));
        Assert.Equal(expected, output);
    }

    /// <summary>
    /// With a shift of 100, the offset 4 becomes 104 and a missing offset counts as 0 and becomes
    /// 100. The view into buffer 1 keeps its 2, since that buffer has its own uri. A moved view
    /// gets byteOffset as its first member.
    /// </summary>
    public static TheoryData<string, string> MovedCases => new()
    {
        // Views into the binary chunk's buffer move by the chunk's place in the file; others stay.
        { """{"buffers":[{"byteLength":8},{"uri":"x.bin","byteLength":8}],"bufferViews":[{"buffer":0,"byteOffset":4,"byteLength":4},{"buffer":0,"byteLength":4},{"buffer":1,"byteOffset":2,"byteLength":2}]}""",
          """{"buffers":[{"uri":"glb:binary-chunk","byteLength":8},{"uri":"x.bin","byteLength":8}],"bufferViews":[{"byteOffset":104,"buffer":0,"byteLength":4},{"byteOffset":100,"buffer":0,"byteLength":4},{"buffer":1,"byteOffset":2,"byteLength":2}]}""" },
    };

    [Theory]
    [MemberData(nameof(MovedCases))]
    public void Views_into_the_binary_chunk_move_by_its_place_in_the_file(string input, string expected)
    {
        using var doc = JsonDocument.Parse(input);
        Assert.Equal(expected, Encoding.UTF8.GetString(GlbSchemaReader.ParserJson(doc.RootElement, shift: 100)));
    }

    /// <summary>
    /// The number is added to the byteLength of the first view: 0 leaves the file's meaning alone,
    /// and 1 &lt;&lt; 20 lengthens the view by 1,048,576 bytes.
    /// </summary>
    public static TheoryData<string, int> ViewLengths => new()
    {
        // a view's end against the binary chunk's: inside it reads as before, past it fails as before
        { "inside", 0 },
        { "past the chunk's end", 1 << 20 },
    };

    [Theory]
    [MemberData(nameof(ViewLengths))]
    public void A_view_reads_the_same_bytes_or_fails_the_same_way_as_sharpglTFs_own_parse(string why, int extra)
    {
        var bytes = Fixtures.EditJson(Fixtures.Bytes(Fixtures.Sphere), j =>
        {
            var view = j["bufferViews"]![0]!;
            view["byteLength"] = view["byteLength"]!.GetValue<int>() + extra;
        });
        var glb = GlbContainer.Split(bytes);
        using var doc = GlbContainer.ParseJson(glb.Json);
        // Parsing and reading the content sit in one recorded lambda, so an error counts the same
        // whether it comes while parsing or only when the bytes are fetched.
        var theirs = Record.Exception(() => ModelRoot.ParseGLB(bytes, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip })
            .LogicalBufferViews[0].Content.ToArray());
        var ours = Record.Exception(() => GlbSchemaReader.Parse(glb, doc.RootElement).LogicalBufferViews[0].Content.ToArray());
        // Only the exception types are compared, as the messages may differ; a null type stands
        // for a read that succeeded.
        Assert.Equal(theirs?.GetType(), ours?.GetType());
        if (extra == 0)
            Assert.Equal(ModelRoot.ParseGLB(bytes, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).LogicalBufferViews[0].Content.ToArray(),
                GlbSchemaReader.Parse(glb, doc.RootElement).LogicalBufferViews[0].Content.ToArray());
        // The text is there to label the case in the test results; the discard marks it as
        // deliberately unused.
        _ = why;
    }

    [Theory]
    [MemberData(nameof(GltfBulkCopyTests.Files), MemberType = typeof(GltfBulkCopyTests))]
    public void The_objects_equal_sharpgltfs_own_glb_parse(string file)
    {
        var bytes = Fixtures.Bytes(file);
        // Validation is skipped so that the reference parse does not turn a fixture away over a
        // schema rule; the test is about equal objects, not about valid files.
        var theirs = ModelRoot.ParseGLB(bytes, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        var glb = GlbContainer.Split(bytes);
        using var doc = GlbContainer.ParseJson(glb.Json);
        var ours = GlbSchemaReader.Parse(glb, doc.RootElement);

        // The counts must be compared first. The loops below run over their lists and index ours,
        // so a shorter list of ours would throw and a longer one would go unnoticed.
        Assert.Equal(Shape(theirs), Shape(ours));
        Assert.Equal(theirs.ExtensionsUsed, ours.ExtensionsUsed);
        Assert.Equal(theirs.ExtensionsRequired, ours.ExtensionsRequired);
        for (int i = 0; i < theirs.LogicalBufferViews.Count; i++)
            Assert.True(theirs.LogicalBufferViews[i].Content.AsSpan().SequenceEqual(ours.LogicalBufferViews[i].Content.AsSpan()), $"{file} view {i}");
        for (int i = 0; i < theirs.LogicalImages.Count; i++)
            Assert.True(theirs.LogicalImages[i].Content.Content.Span.SequenceEqual(ours.LogicalImages[i].Content.Content.Span), $"{file} image {i}");
        for (int i = 0; i < theirs.LogicalNodes.Count; i++)
        {
            Assert.Equal(theirs.LogicalNodes[i].Name, ours.LogicalNodes[i].Name);
            Assert.Equal(theirs.LogicalNodes[i].LocalMatrix, ours.LogicalNodes[i].LocalMatrix);
            // Extensions are matched by number only, here and for materials; their contents are
            // not compared.
            Assert.Equal(theirs.LogicalNodes[i].Extensions.Count, ours.LogicalNodes[i].Extensions.Count);
        }
        for (int i = 0; i < theirs.LogicalMaterials.Count; i++)
            Assert.Equal(theirs.LogicalMaterials[i].Extensions.Count, ours.LogicalMaterials[i].Extensions.Count);
    }

    /// <summary>
    /// Puts the counts into one string, so a single failed comparison shows which kind of object
    /// differs and by how much.
    /// </summary>
    private static string Shape(ModelRoot r) =>
        $"nodes {r.LogicalNodes.Count} meshes {r.LogicalMeshes.Count} accessors {r.LogicalAccessors.Count} views {r.LogicalBufferViews.Count} "
        + $"buffers {r.LogicalBuffers.Count} materials {r.LogicalMaterials.Count} textures {r.LogicalTextures.Count} images {r.LogicalImages.Count} "
        + $"skins {r.LogicalSkins.Count} animations {r.LogicalAnimations.Count} scenes {r.LogicalScenes.Count}";

    /// <summary>
    /// The last value is the text that must turn up in the error. Giving buffer 0 a uri stops it
    /// from standing for the binary chunk. The image loses its bufferView before it gets a uri,
    /// because glTF allows an image only one of the two.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Unresolvable => new()
    {
        { "a buffer naming a file beside it", j => j["buffers"]![0]!["uri"] = "beside.bin", "beside.bin" },
        { "an image naming a file beside it", j => { j["images"]![0]!.AsObject().Remove("bufferView"); j["images"]![0]!["uri"] = "skin.png"; }, "skin.png" },
    };

    [Theory]
    [MemberData(nameof(Unresolvable))]
    public void A_glb_that_names_outside_files_fails_plainly(string why, Action<JsonObject> edit, string named)
    {
        var bytes = Fixtures.EditJson(Fixtures.Bytes(Fixtures.Godette), edit);
        // Assert.Throws wants this exact type, so an exception of SharpGLTF's own that slipped
        // through unwrapped would fail the test.
        var e = Assert.Throws<ModelFormatException>(() => GltfReader.Read(bytes));
        Assert.Contains(named, e.Message);
        _ = why;
    }

    [Fact]
    public void A_buffer_without_uri_in_a_file_without_binary_chunk_fails_plainly()
    {
        // In a GLB, a first buffer without uri means the binary chunk. This file holds JSON alone,
        // so the 4 bytes it declares have no source.
        var json = """{"asset":{"version":"2.0"},"buffers":[{"byteLength":4}]}"""u8.ToArray();
        var e = Assert.Throws<ModelFormatException>(() => GltfReader.Read(Pelacor.Testing.GlbBytes.WithJson(json)));
        Assert.Contains("binary chunk", e.Message);
    }
}
