using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Core;

/// <summary>
/// Checks that a model's arms stand out sideways (T-pose) and swings arms that stand about
/// 45 degrees off the horizontal (V-pose: raised, or hanging as in A-pose exports) level with it.
/// Each arm is judged by its own direction, from the upper arm to the lower arm. Works on a
/// humanoid bone map such as the bone analyzer makes. Stateless.
/// </summary>
public static class TPoseValidator
{
    private const float RAD_TO_DEG = 57.29578f;
    private const float T_MIN = 70f, T_MAX = 110f;
    private const float V_MIN = 35f, V_MAX = 55f;
    private const float HANGING_V_MIN = 180f - V_MAX, HANGING_V_MAX = 180f - V_MIN;
    private const float FALLBACK_CORRECTION = 45f;

    /// <summary>Measures both arms against the spine's up direction and straightens a V-pose.</summary>
    public static TPoseValidationResult ValidateAndCorrect(IReadOnlyDictionary<HumanoidBone, Transform>? bones)
    {
        var result = new TPoseValidationResult();
        if (bones is null ||
            !bones.TryGetValue(HumanoidBone.LeftUpperArm, out var leftUpper) ||
            !bones.TryGetValue(HumanoidBone.RightUpperArm, out var rightUpper) ||
            !bones.TryGetValue(HumanoidBone.Spine, out var spine))
            return result;

        var left = ArmVector(bones, leftUpper, HumanoidBone.LeftLowerArm, HumanoidBone.LeftShoulder, spine);
        var right = ArmVector(bones, rightUpper, HumanoidBone.RightLowerArm, HumanoidBone.RightShoulder, spine);
        var up = spine.Up;

        result.LeftArmAngle = AngleDegrees(left.Vector, up);
        result.RightArmAngle = AngleDegrees(right.Vector, up);

        if (InRange(result.LeftArmAngle, T_MIN, T_MAX) && InRange(result.RightArmAngle, T_MIN, T_MAX))
        {
            result.IsTPose = true;
            return result;
        }

        // The hanging band needs the arm's own direction; the fallback measure knows only the raised one.
        bool hanging = left.AlongArm && right.AlongArm;
        result.IsVPose = IsVAngle(result.LeftArmAngle, hanging) && IsVAngle(result.RightArmAngle, hanging);
        if (result.IsVPose)
        {
            CorrectVPoseToTpose(leftUpper, rightUpper, spine, left, right);
            result.AutoCorrected = true;
            result.IsTPose = true;
        }
        return result;
    }

    /// <summary>Runs <see cref="ValidateAndCorrect"/>, correction included, and tells whether the arms are in T-pose.</summary>
    public static bool IsTPose(IReadOnlyDictionary<HumanoidBone, Transform>? bones) => ValidateAndCorrect(bones).IsTPose;

    /// <summary>
    /// Swings each upper arm, in world space, so its direction lies flat against the spine's up
    /// direction. Working from the measured direction rather than a fixed local axis keeps the
    /// lift right whichever way a rig's bone axes or the model itself face.
    /// </summary>
    internal static void CorrectVPoseToTpose(Transform leftUpperArm, Transform rightUpperArm, Transform spine, ArmMeasure left, ArmMeasure right)
    {
        var up = Vector3.Normalize(spine.Up);
        Lift(leftUpperArm, left, up, FALLBACK_CORRECTION);
        Lift(rightUpperArm, right, up, -FALLBACK_CORRECTION);
    }

    /// <summary>The vector an arm is judged by, and whether it is the arm's own direction.</summary>
    internal readonly record struct ArmMeasure(Vector3 Vector, bool AlongArm);

    /// <summary>
    /// The upper arm's own direction: towards the lower arm, or its first child. Only an upper arm
    /// with neither is judged by where it sits relative to the shoulder (or the spine).
    /// </summary>
    private static ArmMeasure ArmVector(
        IReadOnlyDictionary<HumanoidBone, Transform> bones, Transform upper, HumanoidBone lowerBone, HumanoidBone shoulderBone, Transform spine)
    {
        var origin = upper.Position;
        if (bones.TryGetValue(lowerBone, out var lower) && !ReferenceEquals(lower, upper))
            return new ArmMeasure(lower.Position - origin, true);
        foreach (var child in upper.Children)
            if (!child.SceneObject.IsDestroyed) return new ArmMeasure(child.Position - origin, true);

        var reference = bones.ContainsKey(HumanoidBone.LeftShoulder) && bones.ContainsKey(HumanoidBone.RightShoulder)
            ? bones[shoulderBone]
            : spine;
        return new ArmMeasure(origin - reference.Position, false);
    }

    private static void Lift(Transform upperArm, ArmMeasure arm, Vector3 up, float fallbackDegrees)
    {
        if (!arm.AlongArm)
        {
            // Nothing below the upper arm shows where it points: turn it about its local Z.
            upperArm.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, fallbackDegrees / RAD_TO_DEG);
            return;
        }
        if (arm.Vector.LengthSquared() < 1e-12f) return;
        var dir = Vector3.Normalize(arm.Vector);
        var flat = dir - up * Vector3.Dot(dir, up);
        if (flat.LengthSquared() < 1e-12f) return;
        var swing = FromTo(dir, Vector3.Normalize(flat));
        upperArm.Rotation = Quaternion.Normalize(swing * upperArm.Rotation);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity; // already there (never opposite here)
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(d));
    }

    /// <summary>Unsigned angle in degrees; 0 when either vector is (nearly) zero.</summary>
    internal static float AngleDegrees(Vector3 a, Vector3 b)
    {
        double d = Math.Sqrt((double)a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15) return 0f;
        double cos = Math.Clamp(Vector3.Dot(a, b) / d, -1.0, 1.0);
        return (float)(Math.Acos(cos) * RAD_TO_DEG);
    }

    // Bounds are inclusive; the small slack keeps an arm built at exactly 70 degrees from
    // measuring 69.9999 after float rounding.
    private const float BOUND_SLACK = 1e-3f;

    private static bool InRange(float v, float min, float max) => v >= min - BOUND_SLACK && v <= max + BOUND_SLACK;

    private static bool IsVAngle(float v, bool hanging) =>
        InRange(v, V_MIN, V_MAX) || (hanging && InRange(v, HANGING_V_MIN, HANGING_V_MAX));
}
