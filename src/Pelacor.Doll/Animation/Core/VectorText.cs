using System.Globalization;
using System.Numerics;

namespace Pelacor.Animation;

/// <summary>Vectors in log lines as "(x, y, z)" with a point for decimals, whatever the culture.</summary>
internal static class VectorText
{
    public static string Of(Vector2 v) => "(" + N(v.X) + ", " + N(v.Y) + ")";

    public static string Of(Vector3 v) => "(" + N(v.X) + ", " + N(v.Y) + ", " + N(v.Z) + ")";

    private static string N(float f)
    {
        float r = MathF.Round(f, 2);
        return (r == 0f ? 0f : r).ToString("0.00", CultureInfo.InvariantCulture); // no "-0.00"
    }
}
