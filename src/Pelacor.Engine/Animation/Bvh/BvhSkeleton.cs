using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// A BVH hierarchy as scene objects: one transform per joint (named as in the file), one per end
/// site (joint name + "_End"), placed at the rest offsets, and posed frame by frame.
/// </summary>
public sealed class BvhSkeleton
{
    private const float Rad = MathF.PI / 180f;
    private readonly Transform[] _joints;

    private BvhSkeleton(BvhMotion motion, Transform root, Transform[] joints, float scale, BvhAxes axes)
    {
        Motion = motion;
        Root = root;
        _joints = joints;
        Scale = scale;
        Axes = axes;
    }

    public BvhMotion Motion { get; }

    /// <summary>An object holding the hierarchy; the BVH root joint is its only child.</summary>
    public Transform Root { get; }

    /// <summary>Per <see cref="BvhMotion.Joints"/> entry, its transform.</summary>
    public IReadOnlyList<Transform> Joints => _joints;

    /// <summary>Multiplies every offset and position (BVH files are often in centimetres or inches).</summary>
    public float Scale { get; }

    public BvhAxes Axes { get; }

    public static BvhSkeleton Create(Scene scene, BvhMotion motion, string name, float scale = 1f, BvhAxes axes = BvhAxes.NegateX)
    {
        if (!(scale > 0f) || !float.IsFinite(scale)) throw new ArgumentOutOfRangeException(nameof(scale));
        var root = scene.CreateObject(name).Transform;
        var joints = new Transform[motion.Joints.Count];
        for (int i = 0; i < joints.Length; i++)
        {
            var j = motion.Joints[i];
            var t = scene.CreateObject(j.Name, j.Parent < 0 ? root : joints[j.Parent]).Transform;
            t.LocalPosition = Point(j.Offset, scale, axes);
            joints[i] = t;
            if (j.EndSite is { } end)
                scene.CreateObject(j.Name + "_End", t).Transform.LocalPosition = Point(end, scale, axes);
        }
        return new BvhSkeleton(motion, root, joints, scale, axes);
    }

    /// <summary>Poses the joints at a frame: rotations in channel order, positions added to the offsets.</summary>
    public void ApplyFrame(int frame)
    {
        var values = Motion.Frame(frame);
        var list = Motion.Joints;
        for (int i = 0; i < _joints.Length; i++)
        {
            var j = list[i];
            var rotation = Quaternion.Identity;
            var position = j.Offset;
            var channels = j.Channels;
            for (int c = 0; c < channels.Count; c++)
            {
                float v = values[j.FirstChannel + c];
                switch (channels[c])
                {
                    case BvhChannel.XPosition: position.X += v; break;
                    case BvhChannel.YPosition: position.Y += v; break;
                    case BvhChannel.ZPosition: position.Z += v; break;
                    case BvhChannel.XRotation: rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, v * Rad); break;
                    case BvhChannel.YRotation: rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, v * Rad); break;
                    case BvhChannel.ZRotation: rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * Rad); break;
                }
            }
            _joints[i].SetLocalPositionAndRotation(Point(position, Scale, Axes), Rotation(rotation, Axes));
        }
    }

    /// <summary>Back to the rest offsets with no rotation.</summary>
    public void ResetToRest()
    {
        for (int i = 0; i < _joints.Length; i++)
            _joints[i].SetLocalPositionAndRotation(Point(Motion.Joints[i].Offset, Scale, Axes), Quaternion.Identity);
    }

    private static Vector3 Point(Vector3 v, float scale, BvhAxes axes) =>
        (axes == BvhAxes.NegateX ? new Vector3(-v.X, v.Y, v.Z) : v) * scale;

    // Mirroring x turns rotations about y and z the other way.
    private static Quaternion Rotation(Quaternion q, BvhAxes axes) =>
        axes == BvhAxes.NegateX ? new Quaternion(q.X, -q.Y, -q.Z, q.W) : q;
}
