/*
 * Checks the generated character files as binary glTF with a VRM 0 extension. GeneratedTemplates
 * makes the files once, and the tests share its bytes and stats, looked up by template name. Two
 * views of a file are used: SharpGLTF's ModelRoot for meshes, skin weights and morph data, and the
 * raw JSON from Json for the VRM extension, whose entries point into the glTF lists by index. Many
 * checks therefore follow such an index and test what it leads to.
 */
using System.Text.Json;
using SharpGLTF.Schema2;

namespace Pelacor.CharacterGen.Tests;

public sealed class TemplateFileTests : IClassFixture<GeneratedTemplates>
{
    private readonly GeneratedTemplates _t;

    public TemplateFileTests(GeneratedTemplates templates) => _t = templates;

    /// <summary>
    /// A new template has to be added here and to the list in
    /// Every_template_is_written_and_the_default_is_among_them; without an entry here the
    /// per-template checks pass it by.
    /// </summary>
    public static TheoryData<string> Names => new() { "Alice", "Leo" };

    /// <summary>What the model set-up and the built-in flow look up by name.</summary>
    private static readonly string[] RequiredBones =
    [
        "hips", "spine", "chest", "upperChest", "neck", "head", "leftEye", "rightEye",
        "leftShoulder", "leftUpperArm", "leftLowerArm", "leftHand", "rightShoulder", "rightUpperArm", "rightLowerArm", "rightHand",
        "leftUpperLeg", "leftLowerLeg", "leftFoot", "leftToes", "rightUpperLeg", "rightLowerLeg", "rightFoot", "rightToes",
    ];

    /// <summary>
    /// Order matters: Every_morph_target_moves_something takes a group's place here as its morph
    /// target index, so target 5 is reported as Blink. The length is also the number of targets
    /// each Face primitive must have.
    /// </summary>
    private static readonly string[] Groups = ["A", "I", "U", "E", "O", "Blink", "Blink_L", "Blink_R", "Joy", "Angry", "Sorrow", "Fun"];

    /// <summary>
    /// Reads the JSON chunk of a binary glTF file: after the 12-byte header come the chunk's length
    /// at offset 12, its type at 16 and its text from 20. The caller must dispose the document, and
    /// elements taken from it cannot be used after that.
    /// </summary>
    private static JsonDocument Json(byte[] glb)
    {
        int len = BitConverter.ToInt32(glb, 12);
        return JsonDocument.Parse(glb.AsMemory(20, len));
    }

    [Fact]
    public void Every_template_is_written_and_the_default_is_among_them()
    {
        Assert.Equal(["Alice", "Leo"], _t.Files.Keys.Order().ToArray());
        Assert.True(File.Exists(Path.Combine(_t.Folder, CharacterGenerator.DefaultTemplate + ".vrm")));
    }

    [Fact]
    public void Generating_again_gives_the_same_bytes()
    {
        // A folder inside the fixture's own, so the fixture's Dispose removes this copy too.
        var again = Path.Combine(_t.Folder, "again");
        // Whole files are compared, so a time stamp, a random id or an unstable order in the
        // output would fail.
        foreach (var (path, stats) in CharacterGenerator.WriteAll(again))
            Assert.True(_t.Files[stats.Name].AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"{stats.Name} differs between two runs");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void File_parses_as_glTF_with_skin_and_morph_targets(string name)
    {
        var model = ModelRoot.ParseGLB(_t.Files[name]);
        Assert.Equal(3, model.LogicalMeshes.Count);
        Assert.Single(model.LogicalSkins);
        var face = model.LogicalMeshes.Single(m => m.Name == "Face");
        foreach (var p in face.Primitives) Assert.Equal(Groups.Length, p.MorphTargetsCount);
        foreach (var mesh in model.LogicalMeshes)
            foreach (var p in mesh.Primitives)
            {
                var weights = p.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
                // Skin weights must add up to 1 for each vertex; the tolerance leaves room for
                // float rounding.
                foreach (var w in weights) Assert.InRange(w.X + w.Y + w.Z + w.W, 0.999f, 1.001f);
            }
        Assert.Equal(2, model.LogicalTextures.Count);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void File_stays_small_with_modest_vertex_counts(string name)
    {
        var s = _t.Stats[name];
        // The lower bounds catch a nearly empty file, the upper ones a file that has grown too
        // far; both ends are inclusive.
        Assert.InRange(s.Bytes, 100_000, 4 * 1024 * 1024);
        Assert.InRange(s.Vertices, 3_000, 29_999);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Humanoid_maps_every_bone_the_setup_needs(string name)
    {
        using var doc = Json(_t.Files[name]);
        var root = doc.RootElement;
        var vrm = root.GetProperty("extensions").GetProperty("VRM");
        int nodes = root.GetProperty("nodes").GetArrayLength();
        // ToDictionary throws on a repeated key, so a bone that is mapped twice fails here.
        var bones = vrm.GetProperty("humanoid").GetProperty("humanBones").EnumerateArray()
            .ToDictionary(b => b.GetProperty("bone").GetString()!, b => b.GetProperty("node").GetInt32());
        foreach (var bone in RequiredBones)
        {
            Assert.True(bones.ContainsKey(bone), $"{name} has no {bone}");
            Assert.InRange(bones[bone], 0, nodes - 1);
        }
        // Fewer distinct nodes than bones would mean that two bones share a node.
        Assert.Equal(bones.Count, bones.Values.Distinct().Count());
        // A T-pose rest: no bone is rotated.
        foreach (var n in root.GetProperty("nodes").EnumerateArray())
            Assert.False(n.TryGetProperty("rotation", out _));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Blend_shape_groups_bind_existing_morph_targets(string name)
    {
        using var doc = Json(_t.Files[name]);
        var root = doc.RootElement;
        var meshes = root.GetProperty("meshes");
        var groups = root.GetProperty("extensions").GetProperty("VRM").GetProperty("blendShapeMaster").GetProperty("blendShapeGroups")
            .EnumerateArray().ToDictionary(g => g.GetProperty("name").GetString()!);
        foreach (var g in Groups)
        {
            Assert.True(groups.ContainsKey(g), $"{name} has no group {g}");
            var group = groups[g];
            // Preset names are the group names in lower case, such as "blink_l" for Blink_L.
            Assert.Equal(g.ToLowerInvariant(), group.GetProperty("presetName").GetString());
            var binds = group.GetProperty("binds").EnumerateArray().ToArray();
            Assert.NotEmpty(binds);
            foreach (var b in binds)
            {
                var mesh = meshes[b.GetProperty("mesh").GetInt32()];
                int index = b.GetProperty("index").GetInt32();
                // glTF lists morph targets per primitive, so the index has to be in range for each
                // one, not just the first.
                foreach (var p in mesh.GetProperty("primitives").EnumerateArray())
                    Assert.InRange(index, 0, p.GetProperty("targets").GetArrayLength() - 1);
                // Matching names show that the bind points at the right target, not just at an
                // existing one.
                Assert.Equal(g, mesh.GetProperty("extras").GetProperty("targetNames")[index].GetString());
                // VRM 0 gives bind weights in percent, so 100 is the full morph.
                Assert.Equal(100, b.GetProperty("weight").GetDouble());
            }
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_morph_target_moves_something(string name)
    {
        var model = ModelRoot.ParseGLB(_t.Files[name]);
        var face = model.LogicalMeshes.Single(m => m.Name == "Face");
        for (int t = 0; t < Groups.Length; t++)
        {
            // The largest move over all Face primitives counts, since a target may leave some of
            // them still.
            float largest = 0f;
            foreach (var p in face.Primitives)
                foreach (var d in p.GetMorphTargetAccessors(t)["POSITION"].AsVector3Array())
                    largest = MathF.Max(largest, d.Length());
            // The limit is two millimetres, so a target that exists but holds only zeros or
            // rounding noise fails.
            Assert.True(largest > 0.002f, $"{name} {Groups[t]} moves at most {largest} m");
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Materials_are_MToon_with_toon_colours_and_outlines(string name)
    {
        using var doc = Json(_t.Files[name]);
        var root = doc.RootElement;
        var props = root.GetProperty("extensions").GetProperty("VRM").GetProperty("materialProperties").EnumerateArray().ToArray();
        Assert.Equal(root.GetProperty("materials").GetArrayLength(), props.Length);
        int outlined = 0;
        foreach (var p in props)
        {
            Assert.Equal("VRM/MToon", p.GetProperty("shader").GetString());
            var v = p.GetProperty("vectorProperties");
            Assert.Equal(4, v.GetProperty("_Color").GetArrayLength());
            Assert.Equal(4, v.GetProperty("_ShadeColor").GetArrayLength());
            Assert.Equal(4, v.GetProperty("_OutlineColor").GetArrayLength());
            var f = p.GetProperty("floatProperties");
            // An outline needs both a width and a mode above zero; with either at zero the
            // material is not counted.
            if (f.GetProperty("_OutlineWidth").GetDouble() > 0 && f.GetProperty("_OutlineWidthMode").GetDouble() > 0) outlined++;
        }
        Assert.True(outlined >= 4, $"{name} has only {outlined} outlined materials");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Collider_spheres_cover_the_head_and_limbs(string name)
    {
        using var doc = Json(_t.Files[name]);
        var root = doc.RootElement;
        var nodes = root.GetProperty("nodes");
        // A collider group gives its bone as a node index, so the node list supplies the name.
        // Where a bone has several groups, First keeps the one listed earliest, so the order in
        // the file decides which sphere the radius check below sees.
        var groups = root.GetProperty("extensions").GetProperty("VRM").GetProperty("secondaryAnimation").GetProperty("colliderGroups")
            .EnumerateArray().GroupBy(g => nodes[g.GetProperty("node").GetInt32()].GetProperty("name").GetString()!)
            .ToDictionary(g => g.Key, g => g.First()); // a bone may also carry a tighter sphere only springs meet
        foreach (var bone in new[] { "Head", "Chest", "LeftHand", "RightHand", "LeftUpperLeg", "RightFoot" })
            Assert.True(groups.ContainsKey(bone), $"{name} has no collider on {bone}");
        // The head sphere is as big as the head, not as long as the neck.
        Assert.InRange(groups["Head"].GetProperty("colliders")[0].GetProperty("radius").GetDouble(), 0.2, 0.3);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Meta_carries_our_own_licence(string name)
    {
        using var doc = Json(_t.Files[name]);
        var meta = doc.RootElement.GetProperty("extensions").GetProperty("VRM").GetProperty("meta");
        Assert.Equal(name, meta.GetProperty("title").GetString());
        Assert.Equal("Pelacor", meta.GetProperty("author").GetString());
        Assert.Equal("Other", meta.GetProperty("licenseName").GetString());
    }
}
