/*
 * Turns the bytes of a binary FBX file into a tree of FbxElement records. FbxDocument.Parse uses
 * HasMagic to choose this parser and then calls Parse, which checks the fixed header, walks the
 * records recursively and finally fills the compressed arrays. Positions are absolute byte offsets
 * passed by reference, so each reader leaves its position just past what it consumed. The walk
 * only queues compressed number arrays in _pending, and the tree is complete only once
 * InflatePending has run. One instance serves one file, since _pending and _inflated build up
 * during the walk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// Binary FBX (little-endian, versions 7.x and the 6.x binary layout) into elements. Every length
/// and offset is checked against the bytes that are really there before it is used, nesting is
/// bounded, and compressed arrays may not claim more than their data could inflate to, so a
/// damaged file fails with a <see cref="ModelFormatException"/> instead of a crash or a huge allocation.
/// </summary>
internal sealed class FbxBinaryParser
{
    /// <summary>
    /// 21 bytes: the text, two spaces and a zero byte.
    /// </summary>
    public static ReadOnlySpan<byte> Magic => "Kaydara FBX Binary  \0"u8;
    /// <summary>
    /// The version's four bytes start at offset 23, so the first record starts at 27.
    /// </summary>
    public const int HeaderLength = 27;
    /// <summary>
    /// ReadRecord calls itself for nested records, so this bounds stack use. Roots have depth 0;
    /// depth 64 is still read and 65 throws.
    /// </summary>
    private const int MaxDepth = 64;

    // zlib cannot inflate more than about 1032 times; anything claiming more is lying.
    private const long MaxInflateRatio = 1100;
    /// <summary>
    /// 1 GiB for a single compressed array, for example 134,217,728 doubles. Uncompressed arrays
    /// need no such cap, because they cannot be larger than the file itself.
    /// </summary>
    private const long MaxArrayBytes = 1L << 30;
    private const long MaxTotalInflated = 2L << 30;

    private readonly ReadOnlyMemory<byte> _memory;
    private readonly bool _wideHeaders;
    /// <summary>
    /// Sum of the sizes that compressed arrays declare, checked against MaxTotalInflated before
    /// each allocation, so many modest arrays cannot add up to a huge one.
    /// </summary>
    private long _inflated;

    // Compressed arrays are inflated after the walk, in parallel: inflating is most of the work.
    private readonly List<(ReadOnlyMemory<byte> Source, Array Target, string Owner)> _pending = new();

    private FbxBinaryParser(ReadOnlyMemory<byte> memory, uint version)
    {
        _memory = memory;
        Version = version;
        // From version 7500 on, a record header's three numbers take 8 bytes each instead of 4.
        // Choosing the wrong width would misread every record.
        _wideHeaders = version >= 7500;
    }

    public uint Version { get; }

    public static bool HasMagic(ReadOnlySpan<byte> file) => file.Length >= Magic.Length && file[..Magic.Length].SequenceEqual(Magic);

    /// <summary>
    /// The order of checks matters: HasMagic guarantees only 21 bytes, so the length test must come
    /// before bytes 22 to 26 are read.
    /// </summary>
    public static (uint Version, FbxElement[] Roots) Parse(ReadOnlyMemory<byte> file)
    {
        var span = file.Span;
        if (!HasMagic(span)) throw new ModelFormatException("The file is not a binary FBX file (no 'Kaydara FBX Binary' header).");
        if (span.Length < HeaderLength) throw new ModelFormatException("The binary FBX file is truncated inside its header.");
        if (span[22] != 0)
            throw new ModelFormatException("The binary FBX file is big-endian; only little-endian binary FBX files are supported. Re-export it from a current tool.");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(span[23..]);
        if (version is < 3000 or > 20000) throw new ModelFormatException($"The binary FBX file has an impossible version number ({version}); it is corrupt.");
        var parser = new FbxBinaryParser(file, version);
        var roots = parser.ReadTopLevel();
        // Must run before the roots are returned; until then the queued arrays hold zeros.
        parser.InflatePending();
        return (version, roots);
    }

    /// <summary>
    /// Three numbers plus one byte of name length: 3 * 8 + 1 = 25, or 3 * 4 + 1 = 13.
    /// </summary>
    private int RecordHeaderLength => _wideHeaders ? 25 : 13;

    private FbxElement[] ReadTopLevel()
    {
        var roots = new List<FbxElement>();
        long pos = HeaderLength;
        long end = _memory.Length;
        // The top level ends at a closing record or when too few bytes are left for another
        // header. What follows the closing record is not read.
        while (pos + RecordHeaderLength <= end)
        {
            var e = ReadRecord(ref pos, end, 0);
            if (e is null) break;
            roots.Add(e);
        }
        if (roots.Count == 0) throw new ModelFormatException("The binary FBX file holds no records; it is empty or truncated.");
        return roots.ToArray();
    }

    /// <summary>One record at <paramref name="pos"/>; null for the empty record that closes a list.</summary>
    private FbxElement? ReadRecord(ref long pos, long limit, int depth)
    {
        if (depth > MaxDepth) throw new ModelFormatException($"The binary FBX file nests records more than {MaxDepth} deep; it is corrupt.");
        var span = _memory.Span;
        if (pos + RecordHeaderLength > limit) throw Truncated(pos);
        long endOffset, propCount, propLength;
        int nameLength;
        var h = span[(int)pos..];
        if (_wideHeaders)
        {
            // Values above long.MaxValue are clamped, because a plain cast would make them
            // negative and let them pass the upper-bound checks below.
            endOffset = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(h), long.MaxValue);
            propCount = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(h[8..]), long.MaxValue);
            propLength = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(h[16..]), long.MaxValue);
            nameLength = h[24];
        }
        else
        {
            endOffset = BinaryPrimitives.ReadUInt32LittleEndian(h);
            propCount = BinaryPrimitives.ReadUInt32LittleEndian(h[4..]);
            propLength = BinaryPrimitives.ReadUInt32LittleEndian(h[8..]);
            nameLength = h[12];
        }
        long start = pos;
        // Only the end offset decides here. A closing record moves the position past its header
        // alone, and the caller stops its list on null.
        if (endOffset == 0)
        {
            // The closing record is all zeros.
            pos += RecordHeaderLength;
            return null;
        }
        long headerEnd = start + RecordHeaderLength + nameLength;
        // Offsets count from the start of the file. A 13-byte header at byte 27 with an 18-byte
        // name gives headerEnd 58, so an endOffset of 58 is a record with nothing after its name,
        // and 57 is rejected. Passing this check also keeps later int casts in range, since limit
        // never exceeds the file length, and makes each record advance the position, so the loops
        // end.
        if (endOffset > limit || endOffset < headerEnd)
            throw new ModelFormatException($"A record at byte {start} of the FBX file claims to end at byte {endOffset}, outside its parent (ends at {limit}); the file is corrupt or truncated.");
        if (propLength > endOffset - headerEnd)
            throw new ModelFormatException($"A record at byte {start} of the FBX file has a property list longer than the record; the file is corrupt.");
        // A property takes at least its type byte, so a valid count cannot exceed the byte length.
        // This bounds the values array allocated below.
        if (propCount > propLength)
            throw new ModelFormatException($"A record at byte {start} of the FBX file claims {propCount} properties in {propLength} bytes; the file is corrupt.");

        string name = Encoding.ASCII.GetString(span.Slice((int)(start + RecordHeaderLength), nameLength));
        long propStart = headerEnd;
        long propEnd = propStart + propLength;
        var values = new FbxValue[propCount];
        long p = propStart;
        for (long i = 0; i < propCount; i++) values[i] = ReadValue(ref p, propEnd, name);
        // ReadValue already stops overruns, so this catches properties that end early, which would
        // otherwise make leftover bytes look like child records.
        if (p != propEnd)
            throw new ModelFormatException($"The properties of record '{name}' at byte {start} do not fill their declared length; the file is corrupt.");

        FbxElement[]? children = null;
        pos = propEnd;
        // Bytes left after the properties are nested records. Without any, children stays null and
        // FbxElement supplies an empty list.
        if (pos < endOffset)
        {
            var list = new List<FbxElement>();
            while (pos < endOffset)
            {
                var child = ReadRecord(ref pos, endOffset, depth + 1);
                if (child is null) break;
                list.Add(child);
            }
            children = list.ToArray();
        }
        // Continues at the declared end even if a closing record ended the child list sooner, so
        // the next sibling is read from the right place.
        pos = endOffset;
        return new FbxElement(name, values, children);
    }

    /// <summary>
    /// Reads one type byte and then its payload. Each case calls Need before touching the payload,
    /// with the record's property end as the bound, so a value cannot read into child records.
    /// </summary>
    private FbxValue ReadValue(ref long p, long end, string owner)
    {
        var span = _memory.Span;
        if (p >= end) throw PropertyOverrun(owner);
        byte type = span[(int)p++];
        switch ((char)type)
        {
            case 'C': Need(p, 1, end, owner); return FbxValue.FromBool(span[(int)p++] != 0);
            case 'Y': Need(p, 2, end, owner); var y = BinaryPrimitives.ReadInt16LittleEndian(span[(int)p..]); p += 2; return FbxValue.FromInt16(y);
            case 'I': Need(p, 4, end, owner); var i = BinaryPrimitives.ReadInt32LittleEndian(span[(int)p..]); p += 4; return FbxValue.FromInt32(i);
            case 'F': Need(p, 4, end, owner); var f = BinaryPrimitives.ReadSingleLittleEndian(span[(int)p..]); p += 4; return FbxValue.FromFloat(f);
            case 'D': Need(p, 8, end, owner); var d = BinaryPrimitives.ReadDoubleLittleEndian(span[(int)p..]); p += 8; return FbxValue.FromDouble(d);
            case 'L': Need(p, 8, end, owner); var l = BinaryPrimitives.ReadInt64LittleEndian(span[(int)p..]); p += 8; return FbxValue.FromInt64(l);
            case 'S':
            case 'R':
            {
                Need(p, 4, end, owner);
                // An unsigned 32-bit length held in a long, so Need's sum cannot overflow and the
                // int casts come only after it passes.
                long length = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)p..]);
                p += 4;
                Need(p, length, end, owner);
                var bytes = span.Slice((int)p, (int)length);
                p += length;
                return type == 'S' ? FbxValue.FromString(Encoding.UTF8.GetString(bytes)) : FbxValue.FromRaw(bytes.ToArray());
            }
            case 'f': return ReadArray<float>(ref p, end, owner, 4, a => FbxValue.FromArray(a));
            case 'd': return ReadArray<double>(ref p, end, owner, 8, a => FbxValue.FromArray(a));
            case 'l': return ReadArray<long>(ref p, end, owner, 8, a => FbxValue.FromArray(a));
            case 'i': return ReadArray<int>(ref p, end, owner, 4, a => FbxValue.FromArray(a));
            case 'b':
            case 'c':
                // Inflated at once because the wrapper converts bytes to a new bool array straight
                // away; queued bytes would all still be zero and read as false.
                return ReadArray<byte>(ref p, end, owner, 1, a =>
                {
                    var b = new bool[a.Length];
                    for (int k = 0; k < a.Length; k++) b[k] = a[k] != 0;
                    return FbxValue.FromArray(b);
                }, inflateNow: true);
            default:
                throw new ModelFormatException($"Record '{owner}' has a property of unknown type 0x{type:X2}; the FBX file is corrupt.");
        }
    }

    /// <summary>
    /// Reads the 12-byte array header (count, encoding, stored bytes), then copies or queues the
    /// data. A queued array is wrapped before it is filled, so the wrapped value must keep this
    /// same array instance for InflatePending's writes to show up.
    /// </summary>
    private FbxValue ReadArray<T>(ref long p, long end, string owner, int elementSize, Func<T[], FbxValue> wrap, bool inflateNow = false) where T : unmanaged
    {
        var span = _memory.Span;
        Need(p, 12, end, owner);
        long count = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)p..]);
        uint encoding = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)(p + 4)..]);
        long stored = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)(p + 8)..]);
        p += 12;
        Need(p, stored, end, owner);
        long bytes = count * elementSize;
        var result = new T[0];
        if (encoding == 0)
        {
            // Need has already tied stored to the record, so equality here also bounds the
            // allocation by bytes that exist.
            if (stored != bytes)
                throw new ModelFormatException($"An array of '{owner}' declares {count} elements but stores {stored} bytes; the FBX file is corrupt.");
            result = new T[count];
            span.Slice((int)p, (int)stored).CopyTo(MemoryMarshal.AsBytes(result.AsSpan()));
        }
        else if (encoding == 1)
        {
            // The extra 64 bytes give slack to tiny arrays. For example, 10 stored bytes may claim
            // up to 10 * 1100 + 64 = 11064 bytes, which is 2766 floats.
            if (bytes > MaxArrayBytes || bytes > stored * MaxInflateRatio + 64)
                throw new ModelFormatException($"A compressed array of '{owner}' claims {count} elements, more than its {stored} bytes can hold; the FBX file is corrupt.");
            _inflated += bytes;
            if (_inflated > MaxTotalInflated) throw new ModelFormatException("The FBX file's arrays inflate to more than 2 GiB; it is corrupt or too large.");
            result = new T[count];
            var source = _memory.Slice((int)p, (int)stored);
            if (inflateNow) Inflate(source, MemoryMarshal.AsBytes(result.AsSpan()), owner);
            else _pending.Add((source, result, owner));
        }
        else
        {
            throw new ModelFormatException($"An array of '{owner}' uses unknown encoding {encoding}; the FBX file is corrupt.");
        }
        p += stored;
        // Array bytes are copied without swapping, so a big-endian machine must stop here instead
        // of returning wrong numbers.
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("FBX arrays are read on little-endian machines only.");
        return wrap(result);
    }

    private void InflatePending()
    {
        if (_pending.Count == 0) return;
        void One(int i)
        {
            var (source, target, owner) = _pending[i];
            Inflate(source, MemoryMarshal.AsBytes(AsSpan(target)), owner);
        }
        // A few arrays are inflated on the calling thread. In the parallel branch each index
        // writes only its own target and the list no longer changes, so no lock is needed.
        if (_pending.Count < 8)
        {
            for (int i = 0; i < _pending.Count; i++) One(i);
            return;
        }
        try
        {
            // Parallel.For wraps failures in an AggregateException; the catch unwraps the first
            // ModelFormatException so callers see the same type as in the sequential branch.
            Parallel.For(0, _pending.Count, One);
        }
        catch (AggregateException e) when (e.InnerExceptions.OfType<ModelFormatException>().FirstOrDefault() is { } first)
        {
            throw first;
        }
    }

    /// <summary>
    /// The queue mixes element types, so the typed array is recovered here. A newly queued element
    /// type needs its own arm: the empty fallback would let Inflate succeed without writing,
    /// leaving zeros.
    /// </summary>
    private static Span<byte> AsSpan(Array a) => a switch
    {
        float[] f => MemoryMarshal.AsBytes(f.AsSpan()),
        double[] d => MemoryMarshal.AsBytes(d.AsSpan()),
        long[] l => MemoryMarshal.AsBytes(l.AsSpan()),
        int[] n => MemoryMarshal.AsBytes(n.AsSpan()),
        byte[] b => b.AsSpan(),
        _ => Span<byte>.Empty,
    };

    private static void Inflate(ReadOnlyMemory<byte> source, Span<byte> target, string owner)
    {
        try
        {
            // Array-backed memory is read in place; other memory is copied first, because
            // MemoryStream needs an array.
            using var input = MemoryMarshal.TryGetArray(source, out var seg)
                ? new MemoryStream(seg.Array!, seg.Offset, seg.Count, writable: false)
                : new MemoryStream(source.ToArray(), writable: false);
            using var z = new ZLibStream(input, CompressionMode.Decompress);
            int filled = 0;
            while (filled < target.Length)
            {
                // Read may return fewer bytes than asked, so the loop continues until the target
                // is full or 0 marks the end of the data.
                int n = z.Read(target[filled..]);
                if (n == 0) break;
                filled += n;
            }
            if (filled != target.Length)
                throw new ModelFormatException($"A compressed array of '{owner}' holds fewer elements than it declares; the FBX file is corrupt.");
        }
        catch (InvalidDataException e)
        {
            throw new ModelFormatException($"A compressed array of '{owner}' is damaged ({e.Message}); the FBX file is corrupt.", e);
        }
    }

    private static void Need(long p, long length, long end, string owner)
    {
        // An end equal to the bound is allowed: 4 bytes at 96 fit an end of 100.
        if (length < 0 || p + length > end) throw PropertyOverrun(owner);
    }

    private static ModelFormatException PropertyOverrun(string owner) =>
        new($"A property of record '{owner}' runs past the end of its record; the FBX file is corrupt or truncated.");

    private ModelFormatException Truncated(long pos) =>
        new($"The FBX file ends inside a record header at byte {pos} (file length {_memory.Length}); it is truncated.");
}
