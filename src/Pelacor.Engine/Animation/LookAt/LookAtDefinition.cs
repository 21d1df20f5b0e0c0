using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// A model's gaze set-up: the head and eyes, the gaze origin (<see cref="OffsetFromHead"/> in the
/// head's local space) and the four range maps. <see cref="Neck"/> and <see cref="Spine"/> take a
/// share of large turns with the head. Angles follow VRM: yaw positive to the model's left,
/// pitch positive downwards.
/// </summary>
public sealed class LookAtDefinition
{
    public LookAtType Type { get; init; }
    public required Transform Head { get; init; }
    public Transform? LeftEye { get; init; }
    public Transform? RightEye { get; init; }
    public Transform? Neck { get; init; }
    public Transform? Spine { get; init; }
    public Vector3 OffsetFromHead { get; init; }
    public LookAtRangeMap HorizontalInner { get; init; } = new(90f, 10f);
    public LookAtRangeMap HorizontalOuter { get; init; } = new(90f, 10f);
    public LookAtRangeMap VerticalDown { get; init; } = new(90f, 10f);
    public LookAtRangeMap VerticalUp { get; init; } = new(90f, 10f);
}
