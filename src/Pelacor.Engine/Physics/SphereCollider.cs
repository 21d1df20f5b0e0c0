/*
 * Intersects a local-space ray with a sphere by solving a quadratic in t and taking the nearer
 * root.
 */
using System.Numerics;

namespace Pelacor.Engine;

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    protected override Bounds LocalBounds => new(Center, new Vector3(Radius * 2));

    internal override bool IntersectLocal(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        normal = default;
        t = 0;
        var oc = o - Center;
        float c = oc.LengthSquared() - Radius * Radius;
        if (c <= 0) return false;
        float a = d.LengthSquared();
        float b = Vector3.Dot(oc, d);
        float h = b * b - a * c;
        // The start is outside here, so b > 0 means the ray points away. From 2 units off, heading
        // at a 0.5 sphere with unit d: b = -2, c = 3.75, h = 0.25, t = 1.5.
        if (h < 0 || b > 0) return false;
        t = (-b - MathF.Sqrt(h)) / a;
        normal = Vector3.Normalize(o + d * t - Center);
        return true;
    }
}
