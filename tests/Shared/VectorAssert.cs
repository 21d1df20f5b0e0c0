using System.Numerics;
using Xunit;

namespace Pelacor.Testing;

/// <summary>Vector and rotation comparisons with a tolerance, saying both values when they fail.</summary>
public static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f, string? message = null) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"{message}{(message is null ? "" : " ")}expected {expected}, got {actual}");

    /// <summary>The same rotation (q and -q are one rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
}
