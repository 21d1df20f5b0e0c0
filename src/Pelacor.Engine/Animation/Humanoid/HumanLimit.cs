using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// Rotation range of a human bone, in degrees about its local axes. With
/// <see cref="UseDefaultValues"/> the animator uses its own per-bone ranges and ignores the rest.
/// </summary>
public readonly record struct HumanLimit(bool UseDefaultValues, Vector3 Min, Vector3 Max, Vector3 Center, float AxisLength)
{
    public static HumanLimit Default { get; } = new(true, Vector3.Zero, Vector3.Zero, Vector3.Zero, 0f);
}
