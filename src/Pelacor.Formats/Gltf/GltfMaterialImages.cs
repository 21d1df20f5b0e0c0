using System.Text.Json;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// Which images the materials draw with: every texture a material names (its texture infos,
/// its extensions' too, such as MToon's) and, for VRM 0.x, the textures of the VRM material
/// properties. The others (a thumbnail, an image nothing uses) need not be decoded at load.
/// </summary>
internal static class GltfMaterialImages
{
    /// <summary>Per image, whether a material uses it.</summary>
    public static bool[] Find(JsonElement root, int imageCount)
    {
        var used = new bool[imageCount];
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("textures", out var textures) || textures.ValueKind != JsonValueKind.Array)
            return used;
        var textureUsed = new bool[textures.GetArrayLength()];
        if (root.TryGetProperty("materials", out var materials)) MarkIndices(materials, textureUsed);
        if (root.TryGetProperty("extensions", out var ext) && ext.ValueKind == JsonValueKind.Object &&
            ext.TryGetProperty("VRM", out var vrm) && vrm.ValueKind == JsonValueKind.Object &&
            vrm.TryGetProperty("materialProperties", out var props) && props.ValueKind == JsonValueKind.Array)
            foreach (var p in props.EnumerateArray())
                if (p.ValueKind == JsonValueKind.Object && p.TryGetProperty("textureProperties", out var tp) && tp.ValueKind == JsonValueKind.Object)
                    foreach (var t in tp.EnumerateObject()) Mark(t.Value, textureUsed);

        int i = 0;
        foreach (var texture in textures.EnumerateArray())
        {
            // The core source and any extension's own (a WebP or Basis image beside it).
            if (textureUsed[i++]) MarkSources(texture, used);
        }
        return used;
    }

    private static void MarkIndices(JsonElement e, bool[] used)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.NameEquals("index")) Mark(p.Value, used);
                    else MarkIndices(p.Value, used);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) MarkIndices(item, used);
                break;
        }
    }

    private static void MarkSources(JsonElement e, bool[] used)
    {
        if (e.ValueKind != JsonValueKind.Object) return;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("source")) Mark(p.Value, used);
            else if (p.Value.ValueKind == JsonValueKind.Object) MarkSources(p.Value, used);
        }
    }

    private static void Mark(JsonElement value, bool[] used)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) && (uint)i < (uint)used.Length) used[i] = true;
    }
}
