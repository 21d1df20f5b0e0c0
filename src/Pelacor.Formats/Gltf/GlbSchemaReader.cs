using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text.Json;
using SharpGLTF.Schema2;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// SharpGLTF's parse of a binary glTF whose container and JSON we have already checked. Its own GLB
/// entry copies both chunks, rebuilds the list of extensions every object uses by reflection to
/// compare with the file's lists (our check of the required ones stands in for it), and parses the
/// root's VRM extensions into objects we never read (we read them from our JSON). So it is handed
/// the JSON as a text glTF instead, without those extensions, its binary buffer named by a URI that
/// resolves to the file's binary chunk.
/// </summary>
internal static class GlbSchemaReader
{
    // Not a URI a file can mean: only buffers that name no URI of their own get it.
    private const string BinaryChunkUri = "glb:binary-chunk";
    private const string JsonName = "model.gltf";

    public static ModelRoot Parse(GlbContainer glb, JsonElement root)
    {
        // SharpGLTF copies a buffer unless it is a whole array. The file usually is one: its buffer views
        // into the binary chunk are then moved by the chunk's place in the file and it reads the file's own array.
        ArraySegment<byte> binary = default;
        long shift = 0;
        if (!glb.Binary.IsEmpty && MemoryMarshal.TryGetArray(glb.Binary, out var inFile) && ViewsStayInChunk(root, glb.Binary.Length))
        {
            binary = new ArraySegment<byte>(inFile.Array!);
            shift = inFile.Offset;
        }
        else if (!glb.Binary.IsEmpty)
            binary = MemoryMarshal.TryGetArray(glb.Binary, out var seg) ? seg : new ArraySegment<byte>(glb.Binary.ToArray());
        var json = ParserJson(root, shift);
        var resources = new Resources(json, binary);
        var context = SharpGLTF.Schema2.ReadContext.CreateFromDictionary(resources, checkExtensions: false);
        context.Validation = SharpGLTF.Validation.ValidationMode.Skip;
        return context.ReadSchema2(JsonName);
    }

    /// <summary>
    /// Whether every buffer view into the binary chunk lies inside it, with offsets we can move; a file
    /// with one that does not is read from a copy of the chunk, so it fails or not exactly as before.
    /// </summary>
    private static bool ViewsStayInChunk(JsonElement root, int chunkLength)
    {
        var chunkBuffers = ChunkBuffers(root);
        if (!root.TryGetProperty("bufferViews", out var views) || views.ValueKind != JsonValueKind.Array) return true;
        foreach (var view in views.EnumerateArray())
        {
            if (view.ValueKind != JsonValueKind.Object) return false;
            if (!ChunkView(view, chunkBuffers)) continue;
            long offset = 0;
            if (view.TryGetProperty("byteOffset", out var o) && !(o.ValueKind == JsonValueKind.Number && o.TryGetInt64(out offset) && offset >= 0)) return false;
            if (!view.TryGetProperty("byteLength", out var l) || l.ValueKind != JsonValueKind.Number || !l.TryGetInt64(out long length) || length < 0) return false;
            if (offset + length > chunkLength) return false;
        }
        return true;
    }

    private static bool ChunkView(JsonElement view, HashSet<int> chunkBuffers) =>
        view.ValueKind == JsonValueKind.Object && view.TryGetProperty("buffer", out var b) && b.ValueKind == JsonValueKind.Number
        && b.TryGetInt32(out int buffer) && chunkBuffers.Contains(buffer);

    /// <summary>The buffers that name no URI: the ones the binary chunk stands for.</summary>
    private static HashSet<int> ChunkBuffers(JsonElement root)
    {
        var set = new HashSet<int>();
        if (!root.TryGetProperty("buffers", out var buffers) || buffers.ValueKind != JsonValueKind.Array) return set;
        int i = 0;
        foreach (var buffer in buffers.EnumerateArray())
        {
            if (buffer.ValueKind == JsonValueKind.Object && !buffer.TryGetProperty("uri", out _)) set.Add(i);
            i++;
        }
        return set;
    }

    /// <summary>
    /// The JSON SharpGLTF reads: the file's root members as they are (their raw text, not re-encoded),
    /// less the root extensions we keep raw, with every buffer that has no URI given ours and, with
    /// <paramref name="shift"/>, the buffer views into those buffers moved by it.
    /// </summary>
    internal static byte[] ParserJson(JsonElement root, long shift = 0)
    {
        var output = new ArrayBufferWriter<byte>(Math.Max(256, RawLength(root)));
        output.Write("{"u8);
        bool first = true;
        foreach (var member in root.EnumerateObject())
        {
            if (member.NameEquals("extensions") && member.Value.ValueKind == JsonValueKind.Object)
            {
                Name(output, member, ref first);
                output.Write("{"u8);
                bool firstExtension = true;
                foreach (var extension in member.Value.EnumerateObject())
                {
                    if (KnownExtensions.IsRawOnRoot(extension.Name)) continue;
                    Name(output, extension, ref firstExtension);
                    output.Write(JsonMarshal.GetRawUtf8Value(extension.Value));
                }
                output.Write("}"u8);
                continue;
            }
            Name(output, member, ref first);
            if (shift != 0 && member.NameEquals("bufferViews") && member.Value.ValueKind == JsonValueKind.Array)
            {
                MovedViews(output, member.Value, ChunkBuffers(root), shift);
                continue;
            }
            if (member.NameEquals("buffers") && member.Value.ValueKind == JsonValueKind.Array)
            {
                output.Write("["u8);
                int i = 0;
                foreach (var buffer in member.Value.EnumerateArray())
                {
                    if (i++ > 0) output.Write(","u8);
                    var raw = JsonMarshal.GetRawUtf8Value(buffer);
                    if (buffer.ValueKind != JsonValueKind.Object || buffer.TryGetProperty("uri", out _))
                    {
                        output.Write(raw);
                        continue;
                    }
                    output.Write("{\"uri\":\""u8);
                    output.Write(System.Text.Encoding.UTF8.GetBytes(BinaryChunkUri));
                    output.Write("\""u8);
                    // The object's own members follow ours; an empty one is just closed.
                    bool empty = !buffer.EnumerateObject().Any();
                    output.Write(empty ? "}"u8 : ","u8);
                    if (!empty) output.Write(raw[1..]);
                }
                output.Write("]"u8);
                continue;
            }
            output.Write(JsonMarshal.GetRawUtf8Value(member.Value));
        }
        output.Write("}"u8);
        return output.WrittenSpan.ToArray();
    }

    private static void MovedViews(ArrayBufferWriter<byte> output, JsonElement views, HashSet<int> chunkBuffers, long shift)
    {
        output.Write("["u8);
        int i = 0;
        foreach (var view in views.EnumerateArray())
        {
            if (i++ > 0) output.Write(","u8);
            if (!ChunkView(view, chunkBuffers))
            {
                output.Write(JsonMarshal.GetRawUtf8Value(view));
                continue;
            }
            long offset = view.TryGetProperty("byteOffset", out var o) ? o.GetInt64() : 0;
            output.Write("{\"byteOffset\":"u8);
            output.Write(System.Text.Encoding.UTF8.GetBytes((offset + shift).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            foreach (var p in view.EnumerateObject())
            {
                if (p.NameEquals("byteOffset")) continue;
                bool first = false;
                Name(output, p, ref first);
                output.Write(JsonMarshal.GetRawUtf8Value(p.Value));
            }
            output.Write("}"u8);
        }
        output.Write("]"u8);
    }

    private static int RawLength(JsonElement root) => JsonMarshal.GetRawUtf8Value(root).Length;

    private static void Name(ArrayBufferWriter<byte> output, JsonProperty member, ref bool first)
    {
        if (!first) output.Write(","u8);
        first = false;
        output.Write("\""u8);
        output.Write(JsonMarshal.GetRawUtf8PropertyName(member));
        output.Write("\":"u8);
    }

    /// <summary>What the parse may open: the JSON and the binary chunk; a GLB that names any other file is refused.</summary>
    private sealed class Resources(byte[] json, ArraySegment<byte> binary) : IReadOnlyDictionary<string, ArraySegment<byte>>
    {
        public ArraySegment<byte> this[string key] => TryGetValue(key, out var value) ? value
            : throw new NotSupportedException(key == BinaryChunkUri
                ? "A buffer has no URI but the file has no binary chunk."
                : $"A binary glTF cannot read the external resource '{key}'.");

        public bool TryGetValue(string key, [MaybeNullWhen(false)] out ArraySegment<byte> value)
        {
            if (key == JsonName) { value = json; return true; }
            if (key == BinaryChunkUri && binary.Array is not null)
            {
                value = binary;
                return true;
            }
            value = default;
            return false;
        }

        public bool ContainsKey(string key) => TryGetValue(key, out _);
        public IEnumerable<string> Keys => binary.Array is null ? [JsonName] : [JsonName, BinaryChunkUri];
        public IEnumerable<ArraySegment<byte>> Values => Keys.Select(k => this[k]);
        public int Count => binary.Array is null ? 1 : 2;

        public IEnumerator<KeyValuePair<string, ArraySegment<byte>>> GetEnumerator() =>
            Keys.Select(k => new KeyValuePair<string, ArraySegment<byte>>(k, this[k])).GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
