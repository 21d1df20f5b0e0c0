using System.Numerics;

namespace Pelacor.Formats;

/// <summary>The box around a set of points, for meshes read from any format.</summary>
internal static class PointBounds
{
    /// <summary>Zero for no points.</summary>
    public static (Vector3 Min, Vector3 Max) Of(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
