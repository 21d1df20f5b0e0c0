using System.Buffers.Binary;
using System.Text;
using Pelacor.Engine;

namespace Pelacor.Core;

/// <summary>
/// Tells which kind of model a file holds: by its first bytes, and by its extension only when
/// the content says nothing. Never throws; an unreadable file (a pipe, a device) is
/// <see cref="ModelFormat.Unknown"/> by content and falls back to its extension. Reads the file:
/// call it off the main thread.
/// </summary>
public static class ModelFormatDetector
{
    private const int HEADER_BYTES = 64;
    private const uint MAX_JSON_CHUNK = 10 * 1024 * 1024;
    private static readonly string[] ObjLineStarts = ["v ", "vt ", "vn ", "f ", "mtllib", "usemtl", "o ", "g "];

    /// <summary>The content result, or the extension result when the content tells nothing.</summary>
    public static ModelFormat DetectFormat(string filePath, EngineLog? log = null) => DetectFormat(filePath, log, null, out _);

    /// <summary>
    /// The same; a binary glTF is read whole with <paramref name="readGlb"/> and handed out in
    /// <paramref name="glb"/>, so the JSON chunk the VRM check looks at is the one its import parses
    /// (the file is read once per load).
    /// </summary>
    public static ModelFormat DetectFormat(string filePath, EngineLog? log, Func<string, byte[]>? readGlb, out byte[]? glb)
    {
        var byContent = DetectFormatByContent(filePath, log, readGlb, out glb);
        return byContent != ModelFormat.Unknown ? byContent : DetectFormatByExtension(filePath);
    }

    public static string GetFormatDescription(ModelFormat format) => format switch
    {
        ModelFormat.VRM => "VRM格式 (推荐)",
        ModelFormat.FBX => "FBX格式",
        ModelFormat.OBJ => "OBJ格式",
        ModelFormat.GLTF => "glTF格式",
        ModelFormat.PMX => "PMX格式 (需要转换)",
        _ => "未知格式",
    };

    /// <summary>The formats the module loads without conversion.</summary>
    public static bool IsDirectlySupported(ModelFormat format) => format is ModelFormat.VRM or ModelFormat.FBX;

    internal static ModelFormat DetectFormatByContent(string filePath, EngineLog? log) => DetectFormatByContent(filePath, log, null, out _);

    private static ModelFormat DetectFormatByContent(string filePath, EngineLog? log, Func<string, byte[]>? readGlb, out byte[]? glb)
    {
        glb = null;
        if (string.IsNullOrEmpty(filePath)) return ModelFormat.Unknown;
        try
        {
            // Only a regular file is opened, through its links: opening a pipe could block for ever.
            // A regular file of length 0 has no signature anyway.
            var file = HostFile.Inspect(filePath);
            if (file.Kind != HostFileKind.Regular || file.Length == 0) return ModelFormat.Unknown;
            using var stream = new FileStream(file.ResolvedPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            var header = new byte[HEADER_BYTES];
            int n = ReadUpTo(stream, header, HEADER_BYTES);
            if (n < 4) return ModelFormat.Unknown;

            if (header[0] == 0x67 && header[1] == 0x6C && header[2] == 0x54 && header[3] == 0x46)
            {
                if (readGlb is null) return IsVrmFormat(stream) ? ModelFormat.VRM : ModelFormat.GLTF;
                stream.Dispose();
                glb = readGlb(filePath);
                return IsVrmContent(glb) ? ModelFormat.VRM : ModelFormat.GLTF;
            }

            var start21 = Encoding.ASCII.GetString(header, 0, Math.Min(n, 21));
            if (start21.StartsWith("Kaydara FBX Binary", StringComparison.Ordinal) || start21.StartsWith("Kaya", StringComparison.Ordinal))
                return ModelFormat.FBX;

            var start20 = Encoding.ASCII.GetString(header, 0, Math.Min(n, 20));
            if (start20.Contains("FBX", StringComparison.Ordinal)) return ModelFormat.FBX;

            if (header[0] == 0x50 && header[1] == 0x4D && header[2] == 0x58 && header[3] == 0x20) return ModelFormat.PMX;

            var text = Encoding.UTF8.GetString(header, 0, n);
            if (IsObjFormat(text)) return ModelFormat.OBJ;
            return IsGltfFormat(text) ? ModelFormat.GLTF : ModelFormat.Unknown;
        }
        catch (Exception e)
        {
            log?.Warning("[ModelFormatDetector] Failed to detect format by content: " + e.Message);
            return ModelFormat.Unknown;
        }
    }

    internal static ModelFormat DetectFormatByExtension(string filePath)
    {
        string ext;
        try { ext = Path.GetExtension(filePath ?? string.Empty).ToLowerInvariant(); }
        catch (ArgumentException) { return ModelFormat.Unknown; }
        return ext switch
        {
            ".vrm" => ModelFormat.VRM,
            ".fbx" => ModelFormat.FBX,
            ".obj" => ModelFormat.OBJ,
            ".gltf" or ".glb" => ModelFormat.GLTF,
            ".pmx" => ModelFormat.PMX,
            _ => ModelFormat.Unknown,
        };
    }

    /// <summary>A binary glTF whose JSON chunk mentions VRM; reads that one chunk only, and only when under 10 MiB.</summary>
    internal static bool IsVrmFormat(Stream stream)
    {
        try
        {
            stream.Seek(0, SeekOrigin.Begin);
            var headers = new byte[20];
            if (ReadUpTo(stream, headers, 20) < 20) return false;
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(headers.AsSpan(12, 4));
            if (length == 0 || length >= MAX_JSON_CHUNK) return false;
            var chunk = new byte[length];
            int read = ReadUpTo(stream, chunk, (int)length);
            return MentionsVrm(chunk.AsSpan(0, read));
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The same check on a binary glTF already in memory.</summary>
    internal static bool IsVrmContent(ReadOnlySpan<byte> file)
    {
        if (file.Length < 20) return false;
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(12, 4));
        if (length == 0 || length >= MAX_JSON_CHUNK) return false;
        return MentionsVrm(file.Slice(20, (int)Math.Min(length, (uint)(file.Length - 20))));
    }

    // The markers are ASCII, so searching the UTF-8 bytes finds what a decoded text would, without making one.
    private static bool MentionsVrm(ReadOnlySpan<byte> json)
    {
        if (json.IndexOf("\"VRM\""u8) >= 0 || json.IndexOf("\"vrm\""u8) >= 0) return true;
        return json.IndexOf("\"extensionsUsed\""u8) >= 0 && json.IndexOf("VRM"u8) >= 0;
    }

    internal static bool IsObjFormat(string header)
    {
        int counted = 0;
        foreach (var raw in header.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('#')) continue;
            foreach (var start in ObjLineStarts)
            {
                if (!line.StartsWith(start, StringComparison.Ordinal)) continue;
                counted++;
                break;
            }
        }
        return counted >= 2;
    }

    internal static bool IsGltfFormat(string header) =>
        header.Contains("\"asset\"", StringComparison.Ordinal)
        && (header.Contains("\"scene\"", StringComparison.Ordinal) || header.Contains("\"scenes\"", StringComparison.Ordinal) || header.Contains("\"nodes\"", StringComparison.Ordinal))
        && header.Contains('{');

    private static int ReadUpTo(Stream stream, byte[] buffer, int count)
    {
        int total = 0;
        while (total < count)
        {
            int n = stream.Read(buffer, total, count - total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }
}
