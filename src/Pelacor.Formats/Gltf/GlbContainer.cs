using System.Buffers.Binary;
using System.Text.Json;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// The two chunks of a binary glTF, checked before anything else reads them, so a cut or
/// damaged file fails with a message about the file rather than from deep inside a parser.
/// </summary>
internal readonly struct GlbContainer
{
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    private GlbContainer(ReadOnlyMemory<byte> json, ReadOnlyMemory<byte> bin)
    {
        Json = json;
        Binary = bin;
    }

    public ReadOnlyMemory<byte> Json { get; }
    public ReadOnlyMemory<byte> Binary { get; }

    public static bool LooksLikeGlb(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == Magic;

    public static GlbContainer Split(ReadOnlyMemory<byte> file)
    {
        var span = file.Span;
        if (span.Length < 12 || !LooksLikeGlb(span))
            throw new ModelFormatException("The file is not a binary glTF (GLB/VRM): its header is missing or wrong.");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
        if (version != 2)
            throw new ModelFormatException($"The file is binary glTF version {version}; only version 2 is supported.");
        uint declared = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        if (declared > span.Length)
            throw new ModelFormatException($"The file is truncated: its header declares {declared} bytes but it has {span.Length}.");

        ReadOnlyMemory<byte> json = default, bin = default;
        int offset = 12;
        int end = (int)declared;
        bool first = true;
        while (offset < end)
        {
            if (end - offset < 8)
                throw new ModelFormatException("The file is corrupt: a chunk header is cut short.");
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(span[offset..]);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(span[(offset + 4)..]);
            offset += 8;
            if (length > (uint)(end - offset))
                throw new ModelFormatException($"The file is truncated: a chunk of {length} bytes runs past its end.");
            var data = file.Slice(offset, (int)length);
            if (first && type != JsonChunk)
                throw new ModelFormatException("The file is corrupt: its first chunk is not the JSON chunk.");
            if (type == JsonChunk && json.IsEmpty) json = data;
            else if (type == BinChunk && bin.IsEmpty) bin = data;
            first = false;
            offset += (int)((length + 3) & ~3u);
        }
        if (json.IsEmpty) throw new ModelFormatException("The file is corrupt: it has no JSON chunk.");
        return new GlbContainer(json, bin);
    }

    /// <summary>The JSON document; a clear error when it is not JSON.</summary>
    public static JsonDocument ParseJson(ReadOnlyMemory<byte> json)
    {
        // The parser leaves the text inside strings unchecked until each is read, which would fail
        // there with a different error; glTF JSON is UTF-8 throughout, so all of it is checked now.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span))
            throw new ModelFormatException("The file's glTF JSON is corrupt: it is not valid UTF-8 text.");
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, MaxDepth = 256 });
        }
        catch (JsonException e)
        {
            throw new ModelFormatException($"The file's glTF JSON is corrupt: {e.Message}", e);
        }
    }
}
