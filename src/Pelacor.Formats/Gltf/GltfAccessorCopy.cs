using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// Bulk copies out of buffer views for the common accessor layouts (plain floats, unsigned
/// integer joints and indices, not sparse), instead of one decoded element at a time. Callers fall
/// back to SharpGLTF's accessors when a layout is not one of these.
/// </summary>
internal static class GltfAccessorCopy
{
    /// <summary>The accessor's bytes for <paramref name="count"/> elements of <paramref name="elementBytes"/>, or empty when it cannot be read in bulk.</summary>
    private static bool TryView(Accessor a, int count, int elementBytes, out ReadOnlySpan<byte> bytes, out int stride)
    {
        bytes = default;
        stride = 0;
        if (!BitConverter.IsLittleEndian || a.IsSparse || a.SourceBufferView is not { } view) return false;
        if (a.Count < count) throw new ModelFormatException("An attribute has fewer values than the primitive has vertices.");
        var content = view.Content;
        stride = view.ByteStride > 0 ? view.ByteStride : elementBytes;
        if (count == 0) return true;
        long end = a.ByteOffset + (long)(count - 1) * stride + elementBytes;
        if (a.ByteOffset < 0 || end > content.Count) throw new ModelFormatException("An accessor runs past the end of its buffer view.");
        bytes = content.AsSpan(a.ByteOffset, (int)end - a.ByteOffset);
        return true;
    }

    private static int Width(DimensionType d) => d switch
    {
        DimensionType.SCALAR => 1,
        DimensionType.VEC2 => 2,
        DimensionType.VEC3 => 3,
        DimensionType.VEC4 => 4,
        _ => 0,
    };

    /// <summary>Float vectors of <paramref name="width"/> components into <paramref name="dest"/> (count * width floats).</summary>
    public static bool TryFloats(Accessor a, int width, Span<float> dest, int count)
    {
        if (a.Encoding != EncodingType.FLOAT || a.Normalized || Width(a.Dimensions) != width) return false;
        int element = width * sizeof(float);
        if (!TryView(a, count, element, out var bytes, out int stride)) return false;
        if (stride == element)
        {
            MemoryMarshal.Cast<byte, float>(bytes[..(count * element)]).CopyTo(dest);
            return true;
        }
        for (int i = 0; i < count; i++)
            MemoryMarshal.Cast<byte, float>(bytes.Slice(i * stride, element)).CopyTo(dest.Slice(i * width, width));
        return true;
    }

    public static bool TryVector3(Accessor a, Span<Vector3> dest, GltfAxisConversion axes)
    {
        if (!TryFloats(a, 3, MemoryMarshal.Cast<Vector3, float>(dest), dest.Length)) return false;
        if (axes == GltfAxisConversion.NegateX) foreach (ref var v in dest) v.X = -v.X;
        else if (axes == GltfAxisConversion.NegateZ) foreach (ref var v in dest) v.Z = -v.Z;
        return true;
    }

    /// <summary>Four unsigned joint indices per vertex (bytes or shorts) into ints.</summary>
    public static bool TryJoints(Accessor a, Span<int> dest, int count)
    {
        if (a.Normalized || Width(a.Dimensions) != 4) return false;
        int size = a.Encoding switch { EncodingType.UNSIGNED_BYTE => 1, EncodingType.UNSIGNED_SHORT => 2, _ => 0 };
        if (size == 0 || !TryView(a, count, 4 * size, out var bytes, out int stride)) return false;
        for (int i = 0; i < count; i++)
        {
            var e = bytes.Slice(i * stride, 4 * size);
            var o = dest.Slice(i * 4, 4);
            if (size == 1) { o[0] = e[0]; o[1] = e[1]; o[2] = e[2]; o[3] = e[3]; }
            else
            {
                var s = MemoryMarshal.Cast<byte, ushort>(e);
                o[0] = s[0]; o[1] = s[1]; o[2] = s[2]; o[3] = s[3];
            }
        }
        return true;
    }

    /// <summary>
    /// A triangle list's indices, offset by <paramref name="baseVertex"/> and rewound when the mirror
    /// asks; null when the primitive is not an indexed or plain triangle list.
    /// </summary>
    public static int[]? TryTriangles(MeshPrimitive p, int vertexCount, int baseVertex, bool flip, string meshName)
    {
        if (p.DrawPrimitiveType != PrimitiveType.TRIANGLES) return null;
        int[] tris;
        if (p.IndexAccessor is not { } a)
        {
            int n = vertexCount - vertexCount % 3;
            tris = GC.AllocateUninitializedArray<int>(n);
            for (int i = 0; i < n; i++) tris[i] = i;
        }
        else
        {
            if (a.Normalized || a.Dimensions != DimensionType.SCALAR) return null;
            int size = a.Encoding switch { EncodingType.UNSIGNED_BYTE => 1, EncodingType.UNSIGNED_SHORT => 2, EncodingType.UNSIGNED_INT => 4, _ => 0 };
            int count = a.Count - a.Count % 3;
            if (size == 0 || !TryView(a, count, size, out var bytes, out int stride) || stride != size) return null;
            tris = GC.AllocateUninitializedArray<int>(count);
            switch (size)
            {
                case 1: for (int i = 0; i < count; i++) tris[i] = bytes[i]; break;
                case 2:
                    var s = MemoryMarshal.Cast<byte, ushort>(bytes[..(count * 2)]);
                    for (int i = 0; i < count; i++) tris[i] = s[i];
                    break;
                default:
                    var u = MemoryMarshal.Cast<byte, uint>(bytes[..(count * 4)]);
                    for (int i = 0; i < count; i++) tris[i] = u[i] >= (uint)vertexCount ? -1 : (int)u[i];
                    break;
            }
        }
        // One pass: the range check, the offset and, for a mirror, the rewinding.
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a0 = tris[i], a1 = tris[i + 1], a2 = tris[i + 2];
            if ((uint)a0 >= (uint)vertexCount || (uint)a1 >= (uint)vertexCount || (uint)a2 >= (uint)vertexCount)
                throw new ModelFormatException($"Mesh '{meshName}': a triangle index is out of range.");
            tris[i] = a0 + baseVertex;
            tris[i + 1] = (flip ? a2 : a1) + baseVertex;
            tris[i + 2] = (flip ? a1 : a2) + baseVertex;
        }
        return tris;
    }
}
