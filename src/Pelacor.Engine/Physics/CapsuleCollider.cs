/*
 * Intersects a local-space ray with a capsule, treated as the points within Radius of a centre
 * segment. IntersectLocal rejects starts inside, then tries the cylindrical side, and only if that
 * gives nothing the two end spheres. Segment feeds both this test and LocalBounds, which keeps the
 * box in step with the shape.
 */
using System.Numerics;

namespace Pelacor.Engine;

/// <summary>A capsule along a local axis: 0 = X, 1 = Y (the default, a bone's length), 2 = Z.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public int Direction { get; set; } = 1;

    private (Vector3 A, Vector3 B) Segment
    {
        get
        {
            var axis = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
            // Height includes both round ends: 2 with radius 0.5 leaves half = 0.5, a segment from
            // -0.5 to 0.5. A Height below twice the radius clamps to 0, leaving a sphere.
            float half = MathF.Max(0, Height * 0.5f - Radius);
            return (Center - axis * half, Center + axis * half);
        }
    }

    protected override Bounds LocalBounds
    {
        get
        {
            var (a, b) = Segment;
            var r = new Vector3(Radius);
            return Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        }
    }

    internal override bool IntersectLocal(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        normal = default;
        t = 0;
        var (pa, pb) = Segment;
        float r = Radius;
        if (DistanceToSegmentSquared(o, pa, pb) <= r * r) return false;

        var ba = pb - pa;
        var oa = o - pa;
        float baba = ba.LengthSquared(), bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa), oaoa = oa.LengthSquared(), dd = d.LengthSquared();
        float best = float.PositiveInfinity;

        if (baba > 1e-12f)
        {
            // Coefficients of a·t² + 2b·t + c = 0 for the infinite cylinder, multiplied through by
            // baba to avoid divisions. When a is near zero the ray runs along the axis and can
            // enter only through an end.
            float a = baba * dd - bard * bard;
            float b = baba * rdoa - baoa * bard;
            float c = baba * oaoa - baoa * baoa - r * r * baba;
            float h = b * b - a * c;
            if (a > 1e-12f && h >= 0)
            {
                float tb = (-b - MathF.Sqrt(h)) / a;
                // Position of the hit along the axis, scaled so that 0 is pa and baba is pb;
                // outside that range the cylinder hit lies beyond the side and is dropped.
                float y = baoa + tb * bard;
                if (tb >= 0 && y > 0 && y < baba) best = tb;
            }
        }
        if (float.IsPositiveInfinity(best))
        {
            // SphereT returns infinity for a miss, so Min yields the nearer end that was struck.
            best = MathF.Min(SphereT(o, d, pa, r), SphereT(o, d, pb, r));
            if (float.IsPositiveInfinity(best)) return false;
        }
        t = best;
        var p = o + d * t;
        normal = Vector3.Normalize(p - ClosestOnSegment(p, pa, pb));
        return true;
    }

    private static float SphereT(Vector3 o, Vector3 d, Vector3 c, float r)
    {
        var oc = o - c;
        float a = d.LengthSquared(), b = Vector3.Dot(oc, d), cc = oc.LengthSquared() - r * r;
        float h = b * b - a * cc;
        if (h < 0) return float.PositiveInfinity;
        float t = (-b - MathF.Sqrt(h)) / a;
        return t >= 0 ? t : float.PositiveInfinity;
    }

    private static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len < 1e-12f) return a;
        // Clamping keeps the nearest point on the segment, which makes the normal radial on the
        // side and spherical at the ends.
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0, 1);
        return a + ab * s;
    }

    private static float DistanceToSegmentSquared(Vector3 p, Vector3 a, Vector3 b) => (p - ClosestOnSegment(p, a, b)).LengthSquared();
}
