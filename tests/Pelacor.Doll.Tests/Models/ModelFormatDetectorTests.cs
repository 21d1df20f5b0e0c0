/*
 * Fixes how a model file's format is decided: by its content first, and by its extension when the
 * content cannot be read or tells nothing. Cases use fixtures, copies under misleading names, and
 * small files written to a scratch directory, with Glb building minimal binary containers. Two
 * entry points are covered: one takes only a path, the other reads a binary glTF through a
 * callback and also hands out its bytes. Both must give the same format for the same bytes. Pipes
 * are decided by name alone, since opening one could block.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Pelacor.Core;

namespace Pelacor.Doll.Tests.Models;

public class ModelFormatDetectorTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case and calls Dispose after it, so cases do not share
    /// files.
    /// </summary>
    private readonly ScratchDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("vrm0/Godette_vrm_v4.vrm", ModelFormat.VRM)]
    [InlineData("vrm0/sphere.vrm", ModelFormat.VRM)]
    [InlineData("vrm1/VRMC_vrm_expressions_isBinary_Overrides.vrm", ModelFormat.VRM)]
    [InlineData("vrm1/VRMC_materials_mtoon_UV_Animation_Test.vrm", ModelFormat.VRM)]
    [InlineData("vrm1/debug_robot_vrm1.vrm", ModelFormat.VRM)]
    [InlineData("gltf/Fox.glb", ModelFormat.GLTF)]
    [InlineData("gltf/robot.glb", ModelFormat.GLTF)]
    [InlineData("gltf/AnimatedMorphCube.glb", ModelFormat.GLTF)]
    [InlineData("fbx/new_seedsan_betterfbx.fbx", ModelFormat.FBX)]
    [InlineData("fbx/box.fbx", ModelFormat.FBX)]
    [InlineData("fbx/box_embedded_ascii_7400.FBX", ModelFormat.FBX)]
    [InlineData("fbx/broken/fuzz_0017.fbx", ModelFormat.FBX)]
    public void Fixtures_are_recognised_by_content(string fixture, ModelFormat expected) =>
        Assert.Equal(expected, ModelFormatDetector.DetectFormat(TestModels.Model(fixture)));

    /// <summary>
    /// Each copy carries an extension that would give another answer, so a result taken from the
    /// name fails. A plain glTF named .vrm must stay GLTF.
    /// </summary>
    [Theory]
    [InlineData("vrm0/sphere.vrm", "renamed.glb", ModelFormat.VRM)]
    [InlineData("vrm1/debug_robot_vrm1.vrm", "renamed.fbx", ModelFormat.VRM)]
    [InlineData("gltf/Fox.glb", "renamed.vrm", ModelFormat.GLTF)]
    [InlineData("fbx/box.fbx", "renamed.obj", ModelFormat.FBX)]
    public void Content_wins_over_the_extension(string fixture, string name, ModelFormat expected) =>
        Assert.Equal(expected, ModelFormatDetector.DetectFormat(_dir.File(name, TestModels.Bytes(fixture))));

    /// <summary>
    /// Nothing is created at these paths. Extensions match regardless of case, and an unlisted or
    /// absent one gives Unknown instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("model.vrm", ModelFormat.VRM)]
    [InlineData("model.VRM", ModelFormat.VRM)]
    [InlineData("model.fbx", ModelFormat.FBX)]
    [InlineData("model.obj", ModelFormat.OBJ)]
    [InlineData("model.gltf", ModelFormat.GLTF)]
    [InlineData("model.glb", ModelFormat.GLTF)]
    [InlineData("model.pmx", ModelFormat.PMX)]
    [InlineData("model.zip", ModelFormat.Unknown)]
    [InlineData("model", ModelFormat.Unknown)]
    public void A_missing_file_falls_back_to_its_extension(string name, ModelFormat expected) =>
        Assert.Equal(expected, ModelFormatDetector.DetectFormat(_dir.Missing(name)));

    /// <summary>
    /// Rows with a neutral extension show what content alone proves: one "v" line is too little for
    /// OBJ, and an "asset" key needs "nodes" or "scene" beside it for glTF. Where content falls
    /// short, the same text can still be named by its extension, as "abc" is in a.vrm; empty files
    /// take that path too.
    /// </summary>
    [Theory]
    [InlineData("; FBX 7.4.0 project file\n; ----\n", "a.txt", ModelFormat.FBX)]
    [InlineData("Kaya", "a.bin", ModelFormat.FBX)]
    [InlineData("PMX \u0000\u0000\u0000\u0000", "a.bin", ModelFormat.PMX)]
    [InlineData("# a cube\nv 0 0 0\nv 1 0 0\nf 1 2 3\n", "a.txt", ModelFormat.OBJ)]
    [InlineData("mtllib a.mtl\no Cube\n", "a.txt", ModelFormat.OBJ)]
    [InlineData("# one vertex only\nv 0 0 0\n", "a.obj", ModelFormat.OBJ)]
    [InlineData("# one vertex only\nv 0 0 0\n", "a.txt", ModelFormat.Unknown)]
    [InlineData("{\"asset\":{\"version\":\"2.0\"},\"nodes\":[]}", "a.json", ModelFormat.GLTF)]
    [InlineData("{\"asset\":{\"version\":\"2.0\"},\"scene\":0}", "a.txt", ModelFormat.GLTF)]
    [InlineData("{\"asset\":{\"version\":\"2.0\"}}", "a.txt", ModelFormat.Unknown)]
    [InlineData("abc", "a.bin", ModelFormat.Unknown)]
    [InlineData("abc", "a.vrm", ModelFormat.VRM)]
    [InlineData("", "a.fbx", ModelFormat.FBX)]
    public void Small_files_by_content_then_extension(string content, string name, ModelFormat expected) =>
        Assert.Equal(expected, ModelFormatDetector.DetectFormat(_dir.Text(name, content)));

    [Theory]
    [InlineData("a.gltf", ModelFormat.GLTF)]
    [InlineData("a.json", ModelFormat.Unknown)]
    public void A_text_gltf_whose_asset_key_lies_past_64_bytes_falls_back_to_its_extension(string name, ModelFormat expected)
    {
        // The opening text takes 19 characters, the filler 80 and the closing 3, so "asset" starts
        // at offset 102, past the 64 bytes. Only the extension can then name the format.
        var json = "{\"extras\":{\"note\":\"" + new string('x', 80) + "\"},\"asset\":{\"version\":\"2.0\"},\"nodes\":[]}";
        Assert.Equal(expected, ModelFormatDetector.DetectFormat(_dir.Text(name, json)));
    }

    /// <summary>
    /// The .bin extension gives no hint, so the JSON decides. "extensionsUsed" is not enough
    /// without a VRM name, and neither is the word VRM within a longer generator string.
    /// </summary>
    [Theory]
    [InlineData("{\"extensions\":{\"VRM\":{}}}", ModelFormat.VRM)]
    [InlineData("{\"extensions\":{\"vrm\":{}}}", ModelFormat.VRM)]
    [InlineData("{\"extensionsUsed\":[\"VRMC_vrm\"]}", ModelFormat.VRM)]
    [InlineData("{\"extensionsUsed\":[\"KHR_materials_unlit\"]}", ModelFormat.GLTF)]
    [InlineData("{\"asset\":{\"generator\":\"VRM exporter\"}}", ModelFormat.GLTF)] // VRM outside quotes and without extensionsUsed
    public void A_binary_container_is_VRM_only_when_its_json_mentions_it(string json, ModelFormat expected) =>
        Assert.Equal(expected, ModelFormatDetector.DetectFormat(_dir.File("a.bin", Glb(Encoding.UTF8.GetBytes(json)))));

    [Theory]
    [InlineData(0u)]
    [InlineData(10u * 1024 * 1024)]
    [InlineData(uint.MaxValue)]
    public void A_binary_container_with_an_empty_or_huge_first_chunk_is_GLTF(uint declaredLength)
    {
        // Both the JSON and the .vrm extension point to VRM, so a GLTF result shows that the
        // declared chunk length is checked first and that the extension is not consulted
        // afterwards.
        var glb = Glb(Encoding.UTF8.GetBytes("{\"extensions\":{\"VRM\":{}}}"));
        // Offset 12 holds the length of the first chunk. The real JSON is 25 bytes; only the
        // declared number changes, and 10 MiB already counts as too large.
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), declaredLength);
        Assert.Equal(ModelFormat.GLTF, ModelFormatDetector.DetectFormat(_dir.File("a.vrm", glb)));
    }

    [Theory]
    [InlineData("vrm0/sphere.vrm", "a.bin", ModelFormat.VRM, true)]
    [InlineData("gltf/Fox.glb", "a.vrm", ModelFormat.GLTF, true)]
    [InlineData("fbx/box.fbx", "a.vrm", ModelFormat.FBX, false)]
    public void A_binary_gltf_is_read_once_and_handed_out_whole_with_its_format(string fixture, string name, ModelFormat expected, bool read)
    {
        var bytes = TestModels.Bytes(fixture);
        var path = _dir.File(name, bytes);
        // Counts calls of the reader: a binary glTF must be loaded exactly once, while an FBX file
        // must be recognised without calling it and leave glb null.
        int reads = 0;
        var format = ModelFormatDetector.DetectFormat(path, null, p => { reads++; return File.ReadAllBytes(p); }, out var glb);
        Assert.Equal(expected, format);
        Assert.Equal(read ? 1 : 0, reads);
        if (read) Assert.Equal(bytes, glb);
        else Assert.Null(glb);
    }

    /// <summary>
    /// Runs the same bytes through both entry points, so a change to the VRM check in one of them
    /// alone shows up here.
    /// </summary>
    [Theory]
    [InlineData("{\"extensions\":{\"VRM\":{}}}", 0, ModelFormat.VRM)]
    [InlineData("{\"extensions\":{\"VRM\":{}}}", 3, ModelFormat.VRM)]           // cut inside the JSON, past the mention
    [InlineData("{\"extensionsUsed\":[\"KHR_x\"]}", 0, ModelFormat.GLTF)]
    public void The_vrm_check_on_bytes_in_memory_reads_as_the_one_on_the_file(string json, int cut, ModelFormat expected)
    {
        var glb = Glb(Encoding.UTF8.GetBytes(json));
        // The declared length stays as it was. Of 45 bytes 42 remain, which leaves 22 of the 25
        // JSON bytes, and "VRM" with its quotes ends at the 20th.
        if (cut > 0) glb = glb[..(glb.Length - cut)];
        var path = _dir.File("a.bin", glb);
        Assert.Equal(expected, ModelFormatDetector.DetectFormat(path));
        Assert.Equal(expected, ModelFormatDetector.DetectFormat(path, null, File.ReadAllBytes, out _));
    }

    [Fact]
    public void A_binary_gltf_that_cannot_be_read_whole_falls_back_to_its_extension()
    {
        var path = _dir.File("a.vrm", TestModels.Bytes("vrm0/sphere.vrm"));
        // The reader's IOException must not reach the caller: the extension supplies the format
        // and no partial bytes are handed out.
        var format = ModelFormatDetector.DetectFormat(path, null, _ => throw new IOException("too large"), out var glb);
        Assert.Equal(ModelFormat.VRM, format);
        Assert.Null(glb);
    }

    [Fact]
    public void A_container_cut_short_inside_its_json_still_reads_what_is_there()
    {
        var godette = TestModels.Bytes("vrm0/Godette_vrm_v4.vrm");
        // The first 12000 bytes already contain the VRM mention, so a truncated chunk is searched
        // as far as it goes.
        Assert.Equal(ModelFormat.VRM, ModelFormatDetector.DetectFormat(_dir.File("cut.bin", godette[..12000])));
        // 16 bytes hold the header and the chunk length but no JSON, so the container is
        // recognised and nothing marks it as VRM.
        Assert.Equal(ModelFormat.GLTF, ModelFormatDetector.DetectFormat(_dir.File("cut2.bin", godette[..16])));
    }

    [Theory]
    [InlineData("archive.zip")]
    [InlineData("archive.bin")]
    public void A_zip_archive_is_unknown(string name)
    {
        using var ms = new MemoryStream();
        // The archive must be disposed before ToArray, because closing it writes the zip
        // directory; leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The entry's name must not count: an .fbx inside the archive does not make it a
            // model.
            using var w = new StreamWriter(zip.CreateEntry("model.fbx").Open());
            w.Write("not really");
        }
        Assert.Equal(ModelFormat.Unknown, ModelFormatDetector.DetectFormat(_dir.File(name, ms.ToArray())));
    }

    [Theory]
    [InlineData("pipe.vrm", ModelFormat.VRM)]
    [InlineData("pipe", ModelFormat.Unknown)]
    public void A_named_pipe_is_never_opened(string name, ModelFormat expected)
    {
        // On other systems the case passes without checking anything, since the pipe is made only
        // on Linux.
        if (!OperatingSystem.IsLinux()) return;
        var path = _dir.Missing(name);
        Pelacor.Testing.SpecialFiles.MakeFifo(path);
        // Opening a pipe with no writer would block; detection must return at once by extension.
        Assert.Equal(expected, ModelFormatDetector.DetectFormat(path));
    }

    /// <summary>
    /// Detection runs on a worker with a limit of five seconds, so an attempt to open the pipe
    /// fails the test instead of hanging it.
    /// </summary>
    [Theory]
    [InlineData("link.fbx", ModelFormat.FBX)]
    [InlineData("link", ModelFormat.Unknown)]
    public async Task A_link_to_a_named_pipe_is_never_opened(string name, ModelFormat expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The pipe has no extension, so FBX in the first row can come only from the link's own
        // name.
        var pipe = _dir.Missing("hidden-pipe");
        Pelacor.Testing.SpecialFiles.MakeFifo(pipe);
        var link = _dir.Missing(name);
        File.CreateSymbolicLink(link, pipe);
        // The link itself has a length; what it leads to is what counts.
        var format = await Task.Run(() => ModelFormatDetector.DetectFormat(link)).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(expected, format);
    }

    [Fact]
    public void A_link_is_detected_by_the_content_it_leads_to()
    {
        // The link has no extension, so VRM can be learned only from the target's content.
        var link = _dir.Missing("model");
        File.CreateSymbolicLink(link, TestModels.Model("vrm0/sphere.vrm"));
        Assert.Equal(ModelFormat.VRM, ModelFormatDetector.DetectFormat(link));
    }

    /// <summary>
    /// The raw numbers also fix the enum's values, so reordering its members breaks these rows.
    /// Numbers outside the enum, such as 9 and -1, get the unknown text instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "VRM格式 (推荐)")]
    [InlineData(1, "FBX格式")]
    [InlineData(2, "OBJ格式")]
    [InlineData(3, "glTF格式")]
    [InlineData(4, "PMX格式 (需要转换)")]
    [InlineData(5, "未知格式")]
    [InlineData(9, "未知格式")]
    [InlineData(-1, "未知格式")]
    public void Descriptions(int value, string expected) =>
        Assert.Equal(expected, ModelFormatDetector.GetFormatDescription((ModelFormat)value));

    /// <summary>
    /// Numbers as in the descriptions above: only 0 and 1 load directly, and an undefined value
    /// counts as unsupported.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(9, false)]
    public void Only_VRM_and_FBX_load_directly(int value, bool expected) =>
        Assert.Equal(expected, ModelFormatDetector.IsDirectlySupported((ModelFormat)value));

    /// <summary>A binary glTF container: 12-byte header, then one JSON chunk.</summary>
    private static byte[] Glb(byte[] json)
    {
        // 20 is the 12-byte header plus 4 bytes of chunk length and 4 of chunk type.
        var bytes = new byte[20 + json.Length];
        Encoding.ASCII.GetBytes("glTF").CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), 2);
        // The header states the size of the whole file, the chunk only that of its JSON: 25 JSON
        // bytes give 45 here and 25 at offset 12.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)bytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), (uint)json.Length);
        Encoding.ASCII.GetBytes("JSON").CopyTo(bytes, 16);
        json.CopyTo(bytes, 20);
        return bytes;
    }
}
