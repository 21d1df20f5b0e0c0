using System.Numerics;

namespace Pelacor.CharacterGen.Geometry;

/// <summary>Signed distance functions (negative inside) and the blends that join them.</summary>
internal static class Sdf
{
    public static float Sphere(Vector3 p, float r) => p.Length() - r;

    /// <summary>Close to the true distance near the surface, which is all the mesher needs.</summary>
    public static float Ellipsoid(Vector3 p, Vector3 r)
    {
        float k0 = (p / r).Length();
        float k1 = (p / (r * r)).Length();
        return k1 < 1e-9f ? -MathF.Min(r.X, MathF.Min(r.Y, r.Z)) : k0 * (k0 - 1f) / k1;
    }

    /// <summary>A capsule whose radius runs linearly from a to b (exact).</summary>
    public static float RoundCone(Vector3 p, Vector3 a, Vector3 b, float r1, float r2)
    {
        var ba = b - a;
        float l2 = Vector3.Dot(ba, ba);
        if (l2 < 1e-12f) return (p - a).Length() - MathF.Max(r1, r2);
        float rr = r1 - r2;
        float a2 = l2 - rr * rr;
        float il2 = 1f / l2;
        var pa = p - a;
        float y = Vector3.Dot(pa, ba);
        float z = y - l2;
        var xv = pa * l2 - ba * y;
        float x2 = Vector3.Dot(xv, xv);
        float y2 = y * y * l2;
        float z2 = z * z * l2;
        float k = MathF.Sign(rr) * rr * rr * x2;
        if (MathF.Sign(z) * a2 * z2 > k) return MathF.Sqrt(x2 + z2) * il2 - r2;
        if (MathF.Sign(y) * a2 * y2 < k) return MathF.Sqrt(x2 + y2) * il2 - r1;
        return (MathF.Sqrt(x2 * a2 * il2) + y * rr) * il2 - r1;
    }

    /// <summary>A cone frustum from a (radius ra) to b (radius rb), flat ends (exact).</summary>
    public static float CappedCone(Vector3 p, Vector3 a, Vector3 b, float ra, float rb)
    {
        float rba = rb - ra;
        float baba = Vector3.Dot(b - a, b - a);
        float papa = Vector3.Dot(p - a, p - a);
        float paba = Vector3.Dot(p - a, b - a) / baba;
        float x = MathF.Sqrt(MathF.Max(0f, papa - paba * paba * baba));
        float cax = MathF.Max(0f, x - (paba < 0.5f ? ra : rb));
        float cay = MathF.Abs(paba - 0.5f) - 0.5f;
        float k = rba * rba + baba;
        float f = Math.Clamp((rba * (x - ra) + paba * baba) / k, 0f, 1f);
        float cbx = x - ra - f * rba;
        float cby = paba - f;
        float s = cbx < 0f && cay < 0f ? -1f : 1f;
        return s * MathF.Sqrt(MathF.Min(cax * cax + cay * cay * baba, cbx * cbx + cby * cby * baba));
    }

    public static float RoundBox(Vector3 p, Vector3 halfSize, float r)
    {
        var q = Vector3.Abs(p) - halfSize + new Vector3(r);
        return Vector3.Max(q, Vector3.Zero).Length() + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f) - r;
    }

    /// <summary>A ring around the local y axis.</summary>
    public static float Torus(Vector3 p, float major, float minor)
    {
        float qx = new Vector2(p.X, p.Z).Length() - major;
        return new Vector2(qx, p.Y).Length() - minor;
    }

    /// <summary>Polynomial smooth minimum: joins two shapes with a fillet about k wide.</summary>
    public static float SmoothUnion(float a, float b, float k)
    {
        if (k <= 0f) return MathF.Min(a, b);
        float h = MathF.Max(k - MathF.Abs(a - b), 0f) / k;
        return MathF.Min(a, b) - h * h * k * 0.25f;
    }

    public static float SmoothSubtract(float a, float b, float k) => -SmoothUnion(-a, b, k);

    public static float SmoothIntersect(float a, float b, float k) => -SmoothUnion(-a, -b, k);
}
