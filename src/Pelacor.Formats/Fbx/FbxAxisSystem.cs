using System.Numerics;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// A file's axes and unit (GlobalSettings) and the map from them to the engine's space: +X right,
/// +Y up, +Z forward, left-handed, metres. The file's coordinate, up and front axes form a
/// right-handed frame whose model faces its front axis; mirroring the coordinate axis keeps the
/// model facing +Z in the engine, as glTF models do.
/// </summary>
public readonly record struct FbxAxisSystem(int UpAxis, int UpSign, int FrontAxis, int FrontSign, int CoordAxis, int CoordSign, double UnitScaleFactor)
{
    /// <summary>Y up, Z front, X coordinate, centimetres: what a file without settings means.</summary>
    public static FbxAxisSystem Default { get; } = new(1, 1, 2, 1, 0, 1, 1.0);

    /// <summary>Metres per file unit (UnitScaleFactor counts centimetres).</summary>
    public float MetresPerUnit => (float)(UnitScaleFactor / 100.0);

    /// <summary>Rotation/mirror part of the map, row-vector form: engine = file * Basis.</summary>
    public Matrix4x4 Basis
    {
        get
        {
            var m = new Matrix4x4();
            Set(ref m, CoordAxis, 0, -CoordSign);
            Set(ref m, UpAxis, 1, UpSign);
            Set(ref m, FrontAxis, 2, FrontSign);
            m.M44 = 1;
            return m;

            static void Set(ref Matrix4x4 m, int row, int column, float value) => m[row, column] = value;
        }
    }

    /// <summary>The map's determinant is negative (a mirror), so triangles must be re-wound.</summary>
    public bool FlipsWinding => Basis.GetDeterminant() < 0;

    /// <summary>Which file axis each engine axis reads (for scales, which only permute).</summary>
    public (int X, int Y, int Z) AxisOrder => (CoordAxis, UpAxis, FrontAxis);

    public bool IsValid =>
        UpAxis is >= 0 and <= 2 && FrontAxis is >= 0 and <= 2 && CoordAxis is >= 0 and <= 2 &&
        UpAxis != FrontAxis && UpAxis != CoordAxis && FrontAxis != CoordAxis &&
        Math.Abs(UpSign) == 1 && Math.Abs(FrontSign) == 1 && Math.Abs(CoordSign) == 1 &&
        double.IsFinite(UnitScaleFactor) && UnitScaleFactor > 0;
}
