/*
 * Intersects a local-space ray with an axis-aligned box by clipping it against three pairs of
 * faces, keeping the latest entry and the earliest exit.
 */
using System.Numerics;

namespace Pelacor.Engine;

public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected override Bounds LocalBounds => new(Center, Size);

    internal override bool IntersectLocal(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        normal = default;
        t = 0;
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        // Strict comparisons: a start exactly on a face is not inside and can still hit at t = 0.
        if (o.X > min.X && o.X < max.X && o.Y > min.Y && o.Y < max.Y && o.Z > min.Z && o.Z < max.Z) return false;

        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            // Parallel to this pair of faces, the ray either stays between them throughout or
            // misses; dividing by di would be meaningless.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            float s = -1;
            // Travelling towards negative, the ray enters through the high face, so the normal's
            // sign flips to +1.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tNear) { tNear = t1; axis = i; sign = s; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar || tFar < 0) return false;
        }
        if (axis < 0 || tNear < 0) return false;
        t = tNear;
        var n = Vector3.Zero;
        n[axis] = sign;
        normal = n;
        return true;
    }
}
