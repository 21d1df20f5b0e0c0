using System.IO.Compression;
using Pelacor.Formats;
using Pelacor.Formats.Fbx;
using Pelacor.Formats.Gltf;
using Pelacor.Formats.Vrm;
using Pelacor.Testing;

namespace Pelacor.Fuzz.Tests;

/// <summary>What the fuzzing found, each as the smallest input we could make by hand.</summary>
public sealed class FuzzRegressionTests
{
    [Fact]
    public void A_zip_whose_end_record_points_past_its_directory_is_refused_as_a_bad_model()
    {
        var zip = OneEntryZip("model.fbx", "Kaydara FBX Binary  \0"u8.ToArray());
        int end = zip.Length - 22; // the end-of-central-directory record, without a comment
        // The directory is said to start at the end record itself: no entries are found where one is counted,
        // which the archive only notices when the entries are first listed.
        BitConverter.TryWriteBytes(zip.AsSpan(end + 16), end);
        var path = Path.Combine(Path.GetTempPath(), $"pelacor-{Guid.NewGuid():N}.zip");
        File.WriteAllBytes(path, zip);
        try
        {
            var e = Assert.Throws<ModelFormatException>(() => FbxReader.ReadZip(path));
            Assert.Contains("ZIP archive", e.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_zip_entry_that_claims_a_huge_size_is_refused_without_allocating_it()
    {
        var zip = OneEntryZip("model.fbx", new byte[1000]);
        // Both size records (local header and central directory) claim 900 MiB, under the entry limit.
        PatchUncompressedSizes(zip, 900 << 20);
        var path = Path.Combine(Path.GetTempPath(), $"pelacor-{Guid.NewGuid():N}.zip");
        File.WriteAllBytes(path, zip);
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<ModelFormatException>(() => FbxReader.ReadZip(path));
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Contains("ZIP", e.Message);
            Assert.True(allocated < 64L << 20, $"{allocated >> 20} MiB allocated for a 1000-byte entry");
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("vrm")]
    [InlineData("gltf")]
    public void Glb_json_with_text_that_is_not_utf8_is_refused_as_a_bad_model(string reader)
    {
        // A byte that starts a two-byte sequence, followed by a quote, inside a name the loader reads as text.
        var json = new List<byte>("""{"asset":{"version":"2.0"},"extensionsUsed":["VRM"""u8.ToArray()) { 0xDF };
        json.AddRange("""],"extensions":{"VRM":{}}}"""u8.ToArray().Prepend((byte)'"'));
        var glb = GlbBytes.WithJson(json.ToArray());

        var e = Assert.Throws<ModelFormatException>(() =>
        {
            if (reader == "vrm") VrmLoader.Parse("bad.vrm", glb);
            else GltfReader.Read(glb);
        });
        Assert.Contains("not valid UTF-8", e.Message);
    }

    private static byte[] OneEntryZip(string name, byte[] content)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = archive.CreateEntry(name, CompressionLevel.NoCompression).Open();
            s.Write(content);
        }
        return memory.ToArray();
    }

    private static void PatchUncompressedSizes(byte[] zip, int size)
    {
        for (int i = 0; i + 4 <= zip.Length; i++)
        {
            uint signature = BitConverter.ToUInt32(zip, i);
            if (signature == 0x04034b50) BitConverter.TryWriteBytes(zip.AsSpan(i + 22), size);      // local file header
            else if (signature == 0x02014b50) BitConverter.TryWriteBytes(zip.AsSpan(i + 24), size); // central directory
        }
    }
}
