/*
 * Converts between quaternions and Euler angles in degrees, and supplies the wrapping and
 * shortest-difference arithmetic that MathUtil.LerpAngle builds on. FromQuaternion reads the
 * angles off rotation matrix elements, so its formulas depend on the multiplication order in
 * ToQuaternion; change both together.
 */
using System.Numerics;

namespace Pelacor.Engine;

/// <summary>Degrees, applied Z first, then X, then Y (q = qY * qX * qZ). Results in [0, 360).</summary>
public static class EulerAngles
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Elements are named by row and column. For this order r12 is -sin(X), while r02/r22 and
        // r10/r11 give the tangents of Y and Z.
        float r02 = 2 * (x * z + w * y);
        float r22 = 1 - 2 * (x * x + y * y);
        float r12 = 2 * (y * z - w * x);
        float r10 = 2 * (x * y + w * z);
        float r11 = 1 - 2 * (x * x + z * z);
        float r00 = 1 - 2 * (y * y + z * z);
        float r20 = 2 * (x * z - w * y);

        // Rounding can push the value just past 1, where Asin would return NaN.
        float sx = Math.Clamp(-r12, -1f, 1f);
        float ex = MathF.Asin(sx);
        float ey, ez;
        if (MathF.Abs(sx) < 0.99999f)
        {
            ey = MathF.Atan2(r02, r22);
            ez = MathF.Atan2(r10, r11);
        }
        else
        {
            // With X near 90 or -90 degrees, Y and Z turn about the same axis and only their
            // combination is known. Z is set to 0 and Y takes it all: at X = 90, Y 50 and Z 20
            // come back as Y 30.
            ey = MathF.Atan2(-r20, r00);
            ez = 0;
        }
        return new Vector3(Wrap(ex * Deg), Wrap(ey * Deg), Wrap(ez * Deg));
    }

    /// <summary>Wraps an angle into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        // The remainder keeps the dividend's sign, so -30 stays -30 and becomes 330 below.
        float r = degrees % 360f;
        if (r < 0) r += 360f;
        if (r >= 359.9999f && r < 360f) r = 0f; // rounding noise just below a full turn
        return r;
    }

    /// <summary>Shortest signed difference b - a in (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        // From 10 to 350 the wrapped difference is 340, which becomes -20.
        float d = Wrap(b - a);
        return d > 180f ? d - 360f : d;
    }
}
