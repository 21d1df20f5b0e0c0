/*
 * Stores one property value as a kind plus a payload, and converts it only when a reader asks. A
 * number is written into both an integer and a real slot by its factory, while text, bytes and
 * arrays go by reference into a third slot with the numeric slots left at 0. The As… readers
 * choose by kind or by the runtime type of the reference, and a mismatch gives 0, an empty string
 * or an empty array instead of an exception. The casts in the readers depend on the factories
 * pairing each kind with its payload type.
 */
using System.Globalization;
using System.Text;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// One property value of an element: a number, a text, raw bytes or a numeric array. Readers
/// convert between numeric kinds on request, so callers need not care whether a binary file
/// stored an index as 32 or 64 bits, or an ASCII file wrote 1 or 1.0.
/// </summary>
public readonly struct FbxValue
{
    /// <summary>
    /// Exact for integer kinds; a real kind keeps its value here truncated toward zero, so 2.9 is
    /// held as 2.
    /// </summary>
    private readonly long _integer;
    /// <summary>
    /// An Int64 beyond 2^53 may be rounded here, so read indices and ids through the integer slot.
    /// </summary>
    private readonly double _real;
    /// <summary>
    /// Null for numbers and for a default value, whose kind is None.
    /// </summary>
    private readonly object? _ref;

    /// <summary>
    /// Private, so that only the factories can pair a kind with its payload; a new kind needs its
    /// own factory.
    /// </summary>
    private FbxValue(FbxValueKind kind, long integer, double real, object? reference)
    {
        Kind = kind;
        _integer = integer;
        _real = real;
        _ref = reference;
    }

    public FbxValueKind Kind { get; }

    public static FbxValue FromBool(bool v) => new(FbxValueKind.Bool, v ? 1 : 0, v ? 1 : 0, null);
    public static FbxValue FromInt16(short v) => new(FbxValueKind.Int16, v, v, null);
    public static FbxValue FromInt32(int v) => new(FbxValueKind.Int32, v, v, null);
    public static FbxValue FromInt64(long v) => new(FbxValueKind.Int64, v, v, null);
    public static FbxValue FromFloat(float v) => new(FbxValueKind.Float, (long)Math.Clamp(v, long.MinValue, long.MaxValue), v, null);
    /// <summary>
    /// NaN and the infinities survive in the real slot but count as 0 when read as an integer.
    /// </summary>
    public static FbxValue FromDouble(double v) => new(FbxValueKind.Double, double.IsFinite(v) ? (long)Math.Clamp(v, long.MinValue, long.MaxValue) : 0, v, null);
    public static FbxValue FromString(string v) => new(FbxValueKind.String, 0, 0, v);
    /// <summary>
    /// Differs from a string only in kind, yet that changes the reading: the word T is 1 as a
    /// number, the string "T" fails to parse and is 0.
    /// </summary>
    public static FbxValue FromWord(string v) => new(FbxValueKind.Word, 0, 0, v);
    public static FbxValue FromRaw(byte[] v) => new(FbxValueKind.Raw, 0, 0, v);
    public static FbxValue FromArray(bool[] v) => new(FbxValueKind.BoolArray, 0, 0, v);
    public static FbxValue FromArray(int[] v) => new(FbxValueKind.Int32Array, 0, 0, v);
    public static FbxValue FromArray(long[] v) => new(FbxValueKind.Int64Array, 0, 0, v);
    public static FbxValue FromArray(float[] v) => new(FbxValueKind.FloatArray, 0, 0, v);
    public static FbxValue FromArray(double[] v) => new(FbxValueKind.DoubleArray, 0, 0, v);

    public bool IsNumber => Kind is FbxValueKind.Bool or FbxValueKind.Int16 or FbxValueKind.Int32 or FbxValueKind.Int64 or FbxValueKind.Float or FbxValueKind.Double;
    public bool IsText => Kind is FbxValueKind.String or FbxValueKind.Word;
    /// <summary>
    /// Relies on the array kinds being declared contiguously in the enum. Raw sits before that
    /// range, so bytes report no array length.
    /// </summary>
    public bool IsArray => Kind is >= FbxValueKind.BoolArray and <= FbxValueKind.DoubleArray;

    /// <summary>Number of elements of an array (0 for scalars).</summary>
    public int ArrayLength => _ref switch
    {
        Array a when IsArray => a.Length,
        _ => 0,
    };

    /// <summary>
    /// Text must be a whole integer: "12" gives 12, but "1.5" gives 0, although AsDouble reads it
    /// as 1.5.
    /// </summary>
    public long AsLong() => Kind switch
    {
        FbxValueKind.Float or FbxValueKind.Double => _integer,
        _ when IsNumber => _integer,
        FbxValueKind.Word => _ref is "T" or "Y" ? 1 : 0,
        FbxValueKind.String => long.TryParse((string)_ref!, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0,
        _ => 0,
    };

    public double AsDouble() => Kind switch
    {
        _ when IsNumber => _real,
        FbxValueKind.Word => _ref is "T" or "Y" ? 1 : 0,
        FbxValueKind.String => double.TryParse((string)_ref!, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
        _ => 0,
    };

    /// <summary>
    /// Goes through the integer reading, so 0.5 truncates to 0 and is false.
    /// </summary>
    public bool AsBool() => AsLong() != 0;

    /// <summary>Text as stored; for raw bytes their UTF-8 reading; numbers in invariant form.</summary>
    public string AsString() => Kind switch
    {
        FbxValueKind.String or FbxValueKind.Word => (string)_ref!,
        FbxValueKind.Raw => Encoding.UTF8.GetString((byte[])_ref!),
        FbxValueKind.Float or FbxValueKind.Double => _real.ToString(CultureInfo.InvariantCulture),
        _ when IsNumber => _integer.ToString(CultureInfo.InvariantCulture),
        _ => string.Empty,
    };

    /// <summary>Raw bytes; a text gives its UTF-8 bytes; anything else nothing.</summary>
    public byte[] AsBytes() => Kind switch
    {
        FbxValueKind.Raw => (byte[])_ref!,
        FbxValueKind.String => Encoding.UTF8.GetBytes((string)_ref!),
        _ => [],
    };

    /// <summary>The array's elements as doubles (a scalar as a one-element array).</summary>
    public double[] AsDoubleArray()
    {
        // Text and raw bytes match no case and end as an empty array; a string is not parsed here,
        // unlike in AsDouble.
        switch (_ref)
        {
            // The stored array itself, not a copy: writing to the result changes this value. The
            // other cases allocate on every call, so keep the result instead of calling in a loop.
            case double[] d: return d;
            case float[] f: { var r = new double[f.Length]; for (int i = 0; i < f.Length; i++) r[i] = f[i]; return r; }
            case int[] n: { var r = new double[n.Length]; for (int i = 0; i < n.Length; i++) r[i] = n[i]; return r; }
            case long[] l: { var r = new double[l.Length]; for (int i = 0; i < l.Length; i++) r[i] = l[i]; return r; }
            case bool[] b: { var r = new double[b.Length]; for (int i = 0; i < b.Length; i++) r[i] = b[i] ? 1 : 0; return r; }
        }
        return IsNumber ? [_real] : [];
    }

    /// <summary>The array's elements as 32-bit integers; values outside the range saturate, reals truncate.</summary>
    public int[] AsIntArray()
    {
        switch (_ref)
        {
            // Shared with this value, as for doubles above.
            case int[] n: return n;
            case long[] l: { var r = new int[l.Length]; for (int i = 0; i < l.Length; i++) r[i] = (int)Math.Clamp(l[i], int.MinValue, int.MaxValue); return r; }
            case double[] d: { var r = new int[d.Length]; for (int i = 0; i < d.Length; i++) r[i] = ToInt(d[i]); return r; }
            case float[] f: { var r = new int[f.Length]; for (int i = 0; i < f.Length; i++) r[i] = ToInt(f[i]); return r; }
            case bool[] b: { var r = new int[b.Length]; for (int i = 0; i < b.Length; i++) r[i] = b[i] ? 1 : 0; return r; }
        }
        // A scalar saturates too: 5000000000 becomes [2147483647].
        return IsNumber ? [(int)Math.Clamp(_integer, int.MinValue, int.MaxValue)] : [];
    }

    /// <summary>The array's elements as 64-bit integers.</summary>
    public long[] AsLongArray()
    {
        switch (_ref)
        {
            // Shared, not copied.
            case long[] l: return l;
            case int[] n: { var r = new long[n.Length]; for (int i = 0; i < n.Length; i++) r[i] = n[i]; return r; }
            case double[] d: { var r = new long[d.Length]; for (int i = 0; i < d.Length; i++) r[i] = double.IsFinite(d[i]) ? (long)Math.Clamp(d[i], long.MinValue, long.MaxValue) : 0; return r; }
            case float[] f: { var r = new long[f.Length]; for (int i = 0; i < f.Length; i++) r[i] = float.IsFinite(f[i]) ? (long)Math.Clamp(f[i], long.MinValue, long.MaxValue) : 0; return r; }
        }
        return IsNumber ? [_integer] : [];
    }

    /// <summary>
    /// Tests for finite first because clamping lets NaN through. So NaN and infinity give 0, 3e9
    /// gives 2147483647 and -2.7 gives -2.
    /// </summary>
    private static int ToInt(double v) => double.IsFinite(v) ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : 0;

    /// <summary>
    /// Arrays show kind and length, such as DoubleArray[16], which keeps large geometry out of logs
    /// and debugger views.
    /// </summary>
    public override string ToString() => IsArray ? $"{Kind}[{ArrayLength}]" : AsString();
}
