namespace Pelacor.Formats.Fbx;

/// <summary>What an <see cref="FbxValue"/> holds. Binary files name the exact width; ASCII files give integers, reals, text and arrays.</summary>
public enum FbxValueKind : byte
{
    None = 0,
    Bool,
    Int16,
    Int32,
    Int64,
    Float,
    Double,
    String,
    Raw,
    BoolArray,
    Int32Array,
    Int64Array,
    FloatArray,
    DoubleArray,
    /// <summary>An unquoted word in an ASCII file ("T", "Y", "N").</summary>
    Word,
}
