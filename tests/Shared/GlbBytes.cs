/*
 * Makes small GLB files in memory and rewrites the JSON of existing ones. Both methods write a
 * 12-byte file header and an 8-byte chunk header, so the JSON starts at byte 20.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Pelacor.Testing;

/// <summary>Binary glTF made or edited in the test.</summary>
internal static class GlbBytes
{
    /// <summary>The header and one JSON chunk, padded with spaces.</summary>
    public static byte[] WithJson(byte[] json)
    {
        // Rounds up to a multiple of 4, as GLB chunks need: 5 bytes give 8, and 8 stays 8.
        int padded = (json.Length + 3) & ~3;
        var glb = new byte[20 + padded];
        "glTF"u8.CopyTo(glb);
        BitConverter.TryWriteBytes(glb.AsSpan(4), 2);
        BitConverter.TryWriteBytes(glb.AsSpan(8), glb.Length);
        BitConverter.TryWriteBytes(glb.AsSpan(12), padded);
        BitConverter.TryWriteBytes(glb.AsSpan(16), 0x4E4F534A); // "JSON"
        glb.AsSpan(20).Fill((byte)' ');
        json.CopyTo(glb, 20);
        return glb;
    }

    /// <summary>A copy of a GLB with its JSON edited, chunks laid out again.</summary>
    public static byte[] EditJson(byte[] glb, Action<JsonObject> edit)
    {
        // This length includes the padding; the parser skips trailing spaces as whitespace.
        int jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        var json = JsonNode.Parse(glb.AsSpan(20, jsonLength))!.AsObject();
        edit(json);
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        int padded = (text.Length + 3) & ~3;
        // What follows the JSON chunk is carried over unchanged. Buffer offsets count within the
        // binary chunk, so they hold when the JSON grows.
        var rest = glb.AsSpan(20 + jsonLength);
        var result = new byte[20 + padded + rest.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(result, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(8), (uint)result.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(12), (uint)padded);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(16), 0x4E4F534A);
        text.CopyTo(result, 20);
        for (int i = text.Length; i < padded; i++) result[20 + i] = (byte)' ';
        rest.CopyTo(result.AsSpan(20 + padded));
        return result;
    }
}
