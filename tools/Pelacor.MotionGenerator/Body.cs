using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.MotionGenerator;

/// <summary>
/// Turns a <see cref="Sketch"/> into a normalised humanoid pose. The legs are solved so the feet
/// stay where the sketch puts them whatever the hips do, on a body of average proportions
/// (in hips heights: hip joints 0.085 out and 0.06 down, thigh 0.43, shin 0.42, ankle 0.09 up).
/// </summary>
internal static class Body
{
    private const float HipWidth = 0.085f;
    private const float HipDrop = 0.06f;
    private const float Thigh = 0.43f;
    private const float Shin = 0.42f;
    private const float AnkleHeight = 0.09f;
    private const float Deg = MathF.PI / 180f;

    public static void Write(Sketch s, HumanPose pose)
    {
        pose.Reset();
        var hips = Euler(s.Hips);
        pose[HumanoidBone.Hips] = hips;
        var hipsPosition = new Vector3(0f, 1f, 0f) + s.HipsOffset;
        pose.HipsPosition = hipsPosition;
        pose[HumanoidBone.Spine] = Euler(s.Spine);
        pose[HumanoidBone.Chest] = Euler(s.Chest);
        pose[HumanoidBone.UpperChest] = Euler(s.UpperChest);
        pose[HumanoidBone.Neck] = Euler(s.Neck);
        pose[HumanoidBone.Head] = Euler(s.Head);

        Arm(pose, -1, s.Left);
        Arm(pose, 1, s.Right);
        Leg(pose, -1, s.LeftFoot, s.Stance, hips, hipsPosition);
        Leg(pose, 1, s.RightFoot, s.Stance, hips, hipsPosition);
    }

    /// <summary>Degrees: bend forward about x, then lean about z... applied lean first, then bend, then turn.</summary>
    public static Quaternion Euler(Vector3 e) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * Deg) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * Deg) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * Deg);

    private static Quaternion About(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * Deg);

    /// <param name="side">-1 left (at -X), 1 right.</param>
    private static void Arm(HumanPose pose, int side, ArmSketch a)
    {
        float s = -side; // +1 on the left, where the T-pose arm points to -X
        var tDir = new Vector3(side, 0f, 0f);
        bool left = side < 0;

        pose[left ? HumanoidBone.LeftShoulder : HumanoidBone.RightShoulder] =
            About(Vector3.UnitY, s * a.Reach) * About(Vector3.UnitZ, -s * a.Shrug);

        // Hanging down, out to the side by the abduction, then forward by the flexion.
        var dir = Vector3.Transform(Vector3.Transform(-Vector3.UnitY, About(Vector3.UnitZ, -s * a.Abduct)), About(Vector3.UnitX, -a.Flex));
        var swing = FromTo(tDir, Vector3.Normalize(dir));
        pose[left ? HumanoidBone.LeftUpperArm : HumanoidBone.RightUpperArm] = swing * About(tDir, s * a.Twist);
        pose[left ? HumanoidBone.LeftLowerArm : HumanoidBone.RightLowerArm] = About(Vector3.UnitY, s * a.Elbow) * About(tDir, s * a.ForearmTwist);
        pose[left ? HumanoidBone.LeftHand : HumanoidBone.RightHand] = About(Vector3.UnitZ, s * a.Wrist) * About(Vector3.UnitY, s * a.WristSide);

        var first = left ? HumanoidBone.LeftIndexProximal : HumanoidBone.RightIndexProximal;
        for (int finger = 0; finger < 4; finger++)
        {
            float curl = finger == 0 && !float.IsNaN(a.IndexCurl) ? a.IndexCurl : a.Curl * (1f + 0.12f * finger); // the little finger curls most
            for (int joint = 0; joint < 3; joint++)
                pose[first + finger * 3 + joint] = About(Vector3.UnitZ, s * curl * (joint == 2 ? 0.7f : 1f));
        }
        var thumb = left ? HumanoidBone.LeftThumbMetacarpal : HumanoidBone.RightThumbMetacarpal;
        for (int joint = 0; joint < 3; joint++)
            pose[thumb + joint] = About(Vector3.UnitZ, s * a.Thumb * 0.6f) * About(Vector3.UnitY, -s * a.Thumb * 0.5f);
    }

    /// <summary>Two-bone solve from the hip joint to the foot's ankle, knee forward, foot turned as sketched.</summary>
    private static void Leg(HumanPose pose, int side, FootSketch f, float stance, Quaternion hips, Vector3 hipsPosition)
    {
        bool left = side < 0;
        var hipJoint = hipsPosition + Vector3.Transform(new Vector3(side * HipWidth, -HipDrop, 0f), hips);
        var ankle = new Vector3(side * (HipWidth + stance), AnkleHeight, 0f) + new Vector3(side * f.Offset.X, f.Offset.Y, f.Offset.Z);
        var d = ankle - hipJoint;
        float reach = MathF.Min(d.Length(), (Thigh + Shin) * 0.9999f);
        var dir = Vector3.Normalize(d);
        float atHip = MathF.Acos(Math.Clamp((Thigh * Thigh + reach * reach - Shin * Shin) / (2f * Thigh * reach), -1f, 1f));
        float atKnee = MathF.Acos(Math.Clamp((Thigh * Thigh + Shin * Shin - reach * reach) / (2f * Thigh * Shin), -1f, 1f));
        // The knee goes forward, turned out with the foot.
        var forward = Vector3.Transform(Vector3.UnitZ, About(Vector3.UnitY, -side * f.Turn * 0.5f));
        var perp = forward - dir * Vector3.Dot(forward, dir);
        perp = perp.LengthSquared() > 1e-8f ? Vector3.Normalize(perp) : Vector3.UnitZ;
        var thighDir = dir * MathF.Cos(atHip) + perp * MathF.Sin(atHip);
        var thighWorld = FromTo(-Vector3.UnitY, thighDir) * About(Vector3.UnitY, -side * f.Turn * 0.5f);
        var shinLocal = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI - atKnee);
        var footWorld = About(Vector3.UnitY, -side * f.Turn) * About(Vector3.UnitX, f.Pitch);

        pose[left ? HumanoidBone.LeftUpperLeg : HumanoidBone.RightUpperLeg] = Quaternion.Normalize(Quaternion.Inverse(hips) * thighWorld);
        pose[left ? HumanoidBone.LeftLowerLeg : HumanoidBone.RightLowerLeg] = shinLocal;
        pose[left ? HumanoidBone.LeftFoot : HumanoidBone.RightFoot] = Quaternion.Normalize(Quaternion.Inverse(thighWorld * shinLocal) * footWorld);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            if (d > 0) return Quaternion.Identity;
            axis = Vector3.Cross(from, MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(d));
    }
}
