/*
 * Builds a GLB file in memory. The typed methods pass raw bytes to View, which appends them to one
 * shared stream, and most then describe them through Accessor; the returned index is what the
 * caller's glTF JSON refers to. ToGlb comes last: it attaches the collected arrays to that JSON
 * and packs header, JSON chunk and binary chunk.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;

namespace Pelacor.CharacterGen.Gltf;

/// <summary>
/// Collects the binary buffer, buffer views and accessors of one glTF file and writes it as
/// GLB. Everything goes out in the order it was added, so the same input gives the same bytes.
/// </summary>
internal sealed class GlbWriter
{
    /// <summary>
    /// Component type and buffer target codes as defined by glTF.
    /// </summary>
    private const int Float = 5126, UnsignedShort = 5123, UnsignedInt = 5125;
    private const int ArrayBuffer = 34962, ElementArrayBuffer = 34963;

    private readonly MemoryStream _bin = new();

    public JsonArray BufferViews { get; } = new();
    public JsonArray Accessors { get; } = new();

    /// <summary>
    /// Pads before writing so that each view starts on a 4-byte boundary: after 10 bytes the next
    /// view starts at 12. The padding belongs to no view's byteLength.
    /// </summary>
    private int View(ReadOnlySpan<byte> data, int? target)
    {
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = _bin.Length, ["byteLength"] = data.Length };
        // Image and matrix data pass null, which leaves the property out.
        if (target is { } t) view["target"] = t;
        _bin.Write(data);
        BufferViews.Add(view);
        return BufferViews.Count - 1;
    }

    /// <summary>
    /// Here count means whole elements, such as vectors or matrices, not floats or bytes.
    /// </summary>
    private int Accessor(int view, int componentType, int count, string type, JsonArray? min = null, JsonArray? max = null)
    {
        var a = new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
        if (min is not null) a["min"] = min;
        if (max is not null) a["max"] = max;
        Accessors.Add(a);
        return Accessors.Count - 1;
    }

    public int Vec3(ReadOnlySpan<Vector3> values, bool minMax)
    {
        JsonArray? min = null, max = null;
        if (minMax)
        {
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            foreach (var v in values) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            // With no values the seeds would remain as huge inverted bounds, so zeros are written
            // instead.
            if (values.Length == 0) lo = hi = Vector3.Zero;
            min = new JsonArray(lo.X, lo.Y, lo.Z);
            max = new JsonArray(hi.X, hi.Y, hi.Z);
        }
        return Accessor(View(MemoryMarshal.AsBytes(values), ArrayBuffer), Float, values.Length, "VEC3", min, max);
    }

    public int Vec2(ReadOnlySpan<Vector2> values) =>
        Accessor(View(MemoryMarshal.AsBytes(values), ArrayBuffer), Float, values.Length, "VEC2");

    public int Vec4(ReadOnlySpan<Vector4> values) =>
        Accessor(View(MemoryMarshal.AsBytes(values), ArrayBuffer), Float, values.Length, "VEC4");

    /// <summary>
    /// Takes four joint indices per vertex, flattened: 8 values make 2 elements.
    /// </summary>
    public int Joints(ReadOnlySpan<ushort> values) =>
        Accessor(View(MemoryMarshal.AsBytes(values), ArrayBuffer), UnsignedShort, values.Length / 4, "VEC4");

    public int Indices(ReadOnlySpan<int> values, int vertexCount)
    {
        // At 65535 vertices the highest index is 65534, so the casts below lose nothing and the
        // value 65535, which glTF reserves, stays unused.
        if (vertexCount <= ushort.MaxValue)
        {
            var small = new ushort[values.Length];
            for (int i = 0; i < values.Length; i++) small[i] = (ushort)values[i];
            return Accessor(View(MemoryMarshal.AsBytes<ushort>(small), ElementArrayBuffer), UnsignedShort, values.Length, "SCALAR");
        }
        return Accessor(View(MemoryMarshal.AsBytes(values), ElementArrayBuffer), UnsignedInt, values.Length, "SCALAR");
    }

    /// <summary>Column-major 4x4 matrices, sixteen floats each.</summary>
    public int Mat4(ReadOnlySpan<float> values) =>
        Accessor(View(MemoryMarshal.AsBytes(values), null), Float, values.Length / 16, "MAT4");

    /// <summary>
    /// Returns a buffer view index, not an accessor index as the methods above do.
    /// </summary>
    public int Image(ReadOnlySpan<byte> png) => View(png, null);

    /// <summary>
    /// Modifies root, and the two arrays become its children. A JSON node can have just one parent,
    /// so they cannot then be attached to a different root.
    /// </summary>
    public byte[] ToGlb(JsonObject root)
    {
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        // Read after the final padding, so it equals the binary chunk length written below.
        root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = _bin.Length });
        root["bufferViews"] = BufferViews;
        root["accessors"] = Accessors;
        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        // Rounds up to a multiple of 4, as GLB chunks require: 21 becomes 24.
        int jsonLen = (json.Length + 3) & ~3;
        int binLen = (int)_bin.Length;
        // A 12-byte file header, then an 8-byte length and type header before each chunk's data.
        int total = 12 + 8 + jsonLen + 8 + binLen;
        var glb = new byte[total];
        var s = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)jsonLen);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 0x4E4F534A);
        json.CopyTo(s[20..]);
        // Fills with spaces, since the array's zero bytes would not be valid JSON whitespace.
        for (int i = json.Length; i < jsonLen; i++) s[20 + i] = (byte)' ';
        int o = 20 + jsonLen;
        BinaryPrimitives.WriteUInt32LittleEndian(s[o..], (uint)binLen);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(o + 4)..], 0x004E4942);
        _bin.ToArray().CopyTo(s[(o + 8)..]);
        return glb;
    }
}
