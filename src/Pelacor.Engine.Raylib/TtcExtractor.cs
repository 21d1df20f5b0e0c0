/*
 * Extract works in two passes over the chosen font's table directory. The first reads and checks
 * every entry and adds up the padded sizes, so the second can fill one array of exactly the right
 * length. Table offsets in a collection count from the start of the whole file, so each is
 * rewritten to the table's new place behind the copied directory.
 */
using System.Buffers.Binary;

namespace Pelacor.Engine.Raylib;

/// <summary>
/// Cuts one font out of a TrueType/OpenType collection (.ttc) into a standalone font file, because
/// the font loader reads single fonts only.
/// </summary>
public static class TtcExtractor
{
    /// <summary>
    /// Twelve bytes cover the tag, the version and the font count, so Extract can read the count at
    /// byte 8 afterwards.
    /// </summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    /// <summary>The font at this index as file bytes; throws <see cref="InvalidDataException"/> on a malformed file.</summary>
    public static byte[] Extract(ReadOnlySpan<byte> ttc, int index = 0)
    {
        if (!IsCollection(ttc)) throw new InvalidDataException("Not a font collection.");
        int count = (int)U32(ttc, 8);
        if (index < 0 || index >= count) throw new InvalidDataException($"The collection has {count} fonts, not {index + 1}.");
        // The list of directory offsets starts at byte 12, four bytes each: index 2 is read at
        // byte 20.
        int dir = (int)U32(ttc, 12 + 4 * index);
        int tables = U16(ttc, dir + 4);
        int headerSize = 12 + 16 * tables;
        var entries = new (uint Tag, uint Sum, int Offset, int Length)[tables];
        long total = headerSize;
        for (int i = 0; i < tables; i++)
        {
            int e = dir + 12 + 16 * i;
            entries[i] = (U32(ttc, e), U32(ttc, e + 4), (int)U32(ttc, e + 8), (int)U32(ttc, e + 12));
            // An offset or length above int.MaxValue turns negative in the cast, hence the sign
            // tests; the sum is taken as long so it cannot wrap.
            if (entries[i].Offset < 0 || entries[i].Length < 0 || (long)entries[i].Offset + entries[i].Length > ttc.Length)
                throw new InvalidDataException("A table lies outside the file.");
            // Rounds up to a multiple of four: 5 bytes take 8, 8 stay 8.
            total += (entries[i].Length + 3) & ~3;
        }
        var output = new byte[total];
        ttc.Slice(dir, 12).CopyTo(output); // sfnt version, table count, search fields
        int at = headerSize;
        for (int i = 0; i < tables; i++)
        {
            var (tag, sum, offset, length) = entries[i];
            int e = 12 + 16 * i;
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(e), tag);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(e + 4), sum);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(e + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(e + 12), (uint)length);
            ttc.Slice(offset, length).CopyTo(output.AsSpan(at));
            // Must round as the first pass did, or tables would overrun the array; the skipped
            // padding bytes stay zero.
            at += (length + 3) & ~3;
        }
        return output;
    }

    private static uint U32(ReadOnlySpan<byte> d, int at)
    {
        if (at < 0 || at + 4 > d.Length) throw new InvalidDataException("Truncated font collection.");
        return BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at));
    }

    private static int U16(ReadOnlySpan<byte> d, int at)
    {
        if (at < 0 || at + 2 > d.Length) throw new InvalidDataException("Truncated font collection.");
        return BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at));
    }
}
