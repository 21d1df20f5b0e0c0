using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// A humanoid pose that fits any avatar. Each bone's rotation is relative to its humanoid parent
/// in normalised space, where identity for every bone is the normalised T-pose: facing +Z, up +Y,
/// the body's left at -X, arms level, legs straight down. The hips position is in the same space,
/// measured in hips heights, so a pose keeps its proportions on a taller or shorter avatar.
/// </summary>
public sealed class HumanPose
{
    private readonly Quaternion[] _rotations = new Quaternion[HumanoidBones.Count];

    public HumanPose() => Reset();

    /// <summary>Per <see cref="HumanoidBone"/>, the rotation relative to the humanoid parent.</summary>
    public Span<Quaternion> Rotations => _rotations;

    /// <summary>Hips position in hips heights; (0, 1, 0) stands the hips straight above the model's origin.</summary>
    public Vector3 HipsPosition { get; set; }

    public Quaternion this[HumanoidBone bone]
    {
        get => _rotations[(int)bone];
        set => _rotations[(int)bone] = value;
    }

    /// <summary>The normalised T-pose.</summary>
    public void Reset()
    {
        Array.Fill(_rotations, Quaternion.Identity);
        HipsPosition = Vector3.UnitY;
    }

    public void CopyFrom(HumanPose other)
    {
        other._rotations.CopyTo(_rotations, 0);
        HipsPosition = other.HipsPosition;
    }

    /// <summary>
    /// Writes the pose <paramref name="weight"/> of the way from <paramref name="from"/> to
    /// <paramref name="to"/> into <paramref name="result"/> (which may be either input): rotations the
    /// short way round, the hips in a straight line. Allocates nothing.
    /// </summary>
    public static void Blend(HumanPose from, HumanPose to, float weight, HumanPose result)
    {
        float t = MathUtil.Clamp01(weight);
        var a = from._rotations;
        var b = to._rotations;
        var r = result._rotations;
        for (int i = 0; i < r.Length; i++) r[i] = Quaternion.Normalize(Quaternion.Slerp(a[i], b[i], t));
        result.HipsPosition = Vector3.Lerp(from.HipsPosition, to.HipsPosition, t);
    }
}
