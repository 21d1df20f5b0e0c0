using System.Numerics;

namespace Pelacor.Engine;

/// <summary>A transform's reference pose (local position, rotation and scale), by name.</summary>
public readonly record struct SkeletonBone(string Name, Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static SkeletonBone FromTransform(Transform t) =>
        new(t.SceneObject.Name, t.LocalPosition, t.LocalRotation, t.LocalScale);
}
