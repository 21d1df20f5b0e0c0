using System.Numerics;

namespace Pelacor.CharacterGen.Geometry;

internal enum SdfKind { Ellipsoid, RoundCone, CappedCone, RoundBox, Torus }

internal enum SdfOp { Union, Subtract, Intersect }

/// <summary>
/// One shape of a model: its geometry, how it joins what came before, the bone it moves with
/// and a part name that materials and weights look up.
/// </summary>
internal sealed class SdfPrimitive
{
    public required SdfKind Kind { get; init; }
    public required string Part { get; init; }
    public required string Bone { get; init; }
    public SdfOp Op { get; init; } = SdfOp.Union;
    public float Blend { get; init; }

    public Vector3 Center { get; init; }
    public Vector3 Radii { get; init; }
    public Quaternion Rotation
    {
        get => _rotation;
        init { _rotation = value; _inverse = Quaternion.Conjugate(value); }
    }
    public Vector3 A { get; init; }
    public Vector3 B { get; init; }
    public float R1 { get; init; }
    public float R2 { get; init; }
    /// <summary>Flattens a round cone across its axis: scale of the local x axis of <see cref="Rotation"/>.</summary>
    public float Squash { get; init; } = 1f;

    private readonly Quaternion _rotation = Quaternion.Identity;
    private readonly Quaternion _inverse = Quaternion.Identity;

    public float Distance(Vector3 p)
    {
        switch (Kind)
        {
            case SdfKind.Ellipsoid:
                return Sdf.Ellipsoid(Local(p - Center), Radii);
            case SdfKind.RoundBox:
                return Sdf.RoundBox(Local(p - Center), Radii, R1);
            case SdfKind.Torus:
                return Sdf.Torus(Local(p - Center), Radii.X, Radii.Y);
            default:
                if (Squash == 1f) return Axial(p, A, B);
                // Scale space across the axis so the section becomes an ellipse.
                var mid = (A + B) * 0.5f;
                var q = Local(p - mid);
                var a = Local(A - mid);
                var b = Local(B - mid);
                var s = new Vector3(1f / Squash, 1f, 1f);
                return Axial(q * s, a * s, b * s) * Squash;
        }
    }

    private float Axial(Vector3 p, Vector3 a, Vector3 b)
    {
        if (Kind == SdfKind.RoundCone) return Sdf.RoundCone(p, a, b, R1, R2);
        // Capped cone with its edges rounded by Radii.X.
        float round = Radii.X;
        var axis = Vector3.Normalize(b - a);
        return Sdf.CappedCone(p, a + axis * round, b - axis * round, R1 - round, R2 - round) - round;
    }

    private Vector3 Local(Vector3 v)
    {
        return _rotation == Quaternion.Identity ? v : Vector3.Transform(v, _inverse);
    }

    /// <summary>
    /// A lower bound of <see cref="Distance"/>: the distance to a sphere around the shape. The
    /// model skips shapes whose bound shows they cannot change the result.
    /// </summary>
    public float LowerBound(Vector3 p)
    {
        if (_boundRadius < 0f) ComputeBound();
        return ((p - _boundCenter).Length() - _boundRadius) * MathF.Min(1f, Squash);
    }

    private Vector3 _boundCenter;
    private float _boundRadius = -1f;

    private void ComputeBound()
    {
        switch (Kind)
        {
            case SdfKind.RoundCone or SdfKind.CappedCone:
                _boundCenter = (A + B) * 0.5f;
                _boundRadius = (B - A).Length() * 0.5f + MathF.Max(R1, R2);
                break;
            case SdfKind.Torus:
                _boundCenter = Center;
                _boundRadius = Radii.X + Radii.Y;
                break;
            case SdfKind.RoundBox:
                _boundCenter = Center;
                _boundRadius = Radii.Length();
                break;
            default:
                _boundCenter = Center;
                _boundRadius = MathF.Max(Radii.X, MathF.Max(Radii.Y, Radii.Z));
                break;
        }
        // Margin for the ellipsoid's approximate distance.
        _boundRadius = _boundRadius * 1.05f + 0.002f;
    }

    /// <summary>A point on the shape's axis or centre, for bone weights.</summary>
    public Vector3 Anchor => Kind is SdfKind.RoundCone or SdfKind.CappedCone ? (A + B) * 0.5f : Center;

    public override string ToString() => $"{Kind} {Part} ({Bone})";
}
