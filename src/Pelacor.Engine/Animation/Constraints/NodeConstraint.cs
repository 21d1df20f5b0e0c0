using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// One constrained node. <see cref="Axis"/> is a unit axis of the destination's local space (the
/// roll axis, or the axis that aims); <see cref="Weight"/> blends from the rest rotation (0) to
/// the constrained one (1).
/// </summary>
public sealed record NodeConstraint(Transform Destination, Transform Source, NodeConstraintKind Kind, Vector3 Axis, float Weight);
