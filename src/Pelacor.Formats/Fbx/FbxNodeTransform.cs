using System.Numerics;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// A node's transform properties as the file states them (file axes and units, Euler degrees),
/// kept so animation curves can replace the animated ones and compose the rest exactly as the
/// rest pose was composed.
/// </summary>
public readonly record struct FbxNodeTransform(
    Vector3 Translation, Vector3 Rotation, Vector3 Scaling,
    Vector3 PreRotation, Vector3 PostRotation, int RotationOrder,
    Vector3 RotationOffset, Vector3 RotationPivot, Vector3 ScalingOffset, Vector3 ScalingPivot)
{
    public static FbxNodeTransform Identity { get; } = new(Vector3.Zero, Vector3.Zero, Vector3.One,
        Vector3.Zero, Vector3.Zero, 0, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);

    /// <summary>The local placement in engine space for the given file-space translation, Euler rotation and scaling.</summary>
    public (Vector3 Translation, Quaternion Rotation, Vector3 Scale) Compose(Vector3 translation, Vector3 rotation, Vector3 scaling, FbxAxisSystem axes)
    {
        var (t, r, s) = FbxTransforms.Local(translation, rotation, scaling, PreRotation, PostRotation, RotationOrder,
            RotationOffset, RotationPivot, ScalingOffset, ScalingPivot);
        return (FbxTransforms.Point(t, axes), FbxTransforms.Rotation(r, axes), FbxTransforms.Scale(s, axes));
    }

    /// <summary>The rest placement in engine space.</summary>
    public (Vector3 Translation, Quaternion Rotation, Vector3 Scale) Compose(FbxAxisSystem axes) =>
        Compose(Translation, Rotation, Scaling, axes);
}
