using System.Text.Json;
using Pelacor.Engine;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// Decodes the images a GLB keeps in its binary chunk on pool threads, started from our JSON before
/// SharpGLTF has parsed it, so decoding and parsing overlap. Each image is found the way the parser
/// finds it (its buffer view into the uri-less buffer); any image this cannot place is left to the
/// ordinary decode after the parse. The bytes are the same either way, so the pixels are too.
/// </summary>
internal sealed class GltfImageDecodeAhead
{
    private readonly Task<(DecodedImage Image, Exception? Error)>?[] _decodes;

    private GltfImageDecodeAhead(Task<(DecodedImage, Exception?)>?[] decodes) => _decodes = decodes;

    /// <param name="wanted">Per image, whether it will be decoded at load (null: all).</param>
    public static GltfImageDecodeAhead Start(GlbContainer glb, JsonElement root, bool[]? wanted)
    {
        var images = Array(root, "images");
        var views = Array(root, "bufferViews");
        var buffers = Array(root, "buffers");
        var decodes = new Task<(DecodedImage, Exception?)>?[images.Count];
        for (int i = 0; i < images.Count; i++)
        {
            if (wanted is not null && (i >= wanted.Length || !wanted[i])) continue;
            if (Place(glb, views, buffers, images[i]) is not { } bytes) continue;
            decodes[i] = Task.Run(() => Decode(bytes));
        }
        return new GltfImageDecodeAhead(decodes);
    }

    /// <summary>The image's decode if it was started here (waits for it); false when it was not.</summary>
    public bool TryGet(int image, out DecodedImage decoded, out Exception? error)
    {
        decoded = default;
        error = null;
        if ((uint)image >= (uint)_decodes.Length || _decodes[image] is not { } task) return false;
        (decoded, error) = task.GetAwaiter().GetResult();
        return true;
    }

    // Failures are results, so a decode nobody waits for (the parse failed) never goes unobserved.
    private static (DecodedImage, Exception?) Decode(ReadOnlyMemory<byte> bytes)
    {
        try { return (ImageDecoding.Decode(bytes.Span), null); }
        catch (Exception e) { return (default, e); }
    }

    private static ReadOnlyMemory<byte>? Place(GlbContainer glb, IReadOnlyList<JsonElement> views, IReadOnlyList<JsonElement> buffers, JsonElement image)
    {
        if (image.ValueKind != JsonValueKind.Object || image.TryGetProperty("uri", out _)) return null;
        if (!Index(image, "bufferView", out int view)) return null;
        if ((uint)view >= (uint)views.Count) return null;
        var v = views[view];
        if (!Index(v, "buffer", out int buffer) || !Index(v, "byteLength", out int length)) return null;
        int offset = v.TryGetProperty("byteOffset", out _) ? (Index(v, "byteOffset", out int o) ? o : -1) : 0;
        // Only the buffer that is the binary chunk: the first, without a URI of its own.
        if (buffer != 0 || buffers.Count == 0 || buffers[0].ValueKind != JsonValueKind.Object || buffers[0].TryGetProperty("uri", out _)) return null;
        if (offset < 0 || length <= 0 || (long)offset + length > glb.Binary.Length) return null;
        return glb.Binary.Slice(offset, length);
    }

    private static bool Index(JsonElement owner, string name, out int value)
    {
        value = -1;
        return owner.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value) && value >= 0;
    }

    private static IReadOnlyList<JsonElement> Array(JsonElement root, string name) =>
        root.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().ToArray() : [];
}
