using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// A human bone in the avatar's reference pose: its local placement, and its placement in the
/// space of the avatar's root (the root's own placement left out, so a moved or scaled model
/// keeps the same reference).
/// </summary>
public readonly record struct AvatarRestPose(
    Vector3 LocalPosition,
    Quaternion LocalRotation,
    Vector3 LocalScale,
    Vector3 ModelPosition,
    Quaternion ModelRotation);
