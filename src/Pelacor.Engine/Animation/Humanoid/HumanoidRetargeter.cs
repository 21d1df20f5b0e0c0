using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// Moves one model's bones to a <see cref="HumanPose"/> and reads them back, through the model's
/// avatar. The avatar's reference pose may be a T-pose or an A-pose, its bones may have any local
/// axes and the model any proportions: at set-up the reference pose is swung bone by bone into the
/// normalised T-pose, and from then on a normalised rotation is applied as the same turn in model
/// space on top of that T-pose. Two models given one pose point their bones the same way.
/// Apply and Capture allocate nothing.
/// </summary>
public sealed class HumanoidRetargeter
{
    private const int N = HumanoidBones.Count;
    private static readonly int[] ParentIndex = BuildParents();

    private readonly Transform _root;
    private readonly Transform?[] _bones = new Transform?[N];
    private readonly Quaternion[] _tPose = new Quaternion[N];
    private readonly Quaternion[] _tPoseInverse = new Quaternion[N];
    private readonly Quaternion[] _scratch = new Quaternion[N];
    private readonly Quaternion _frame;
    private readonly Quaternion _frameInverse;

    private HumanoidRetargeter(Transform root, Quaternion frame, float hipsHeight)
    {
        _root = root;
        _frame = frame;
        _frameInverse = Quaternion.Inverse(frame);
        HipsHeight = hipsHeight;
    }

    /// <summary>Model-space height of the hips in the reference pose; the unit of <see cref="HumanPose.HipsPosition"/>.</summary>
    public float HipsHeight { get; }

    /// <summary>Turns normalised space (left at -X, up +Y, facing +Z) into the model's space.</summary>
    public Quaternion Frame => _frame;

    public Transform Root => _root;

    /// <summary>The bone's transform, or null where the avatar has none.</summary>
    public Transform? GetBone(HumanoidBone bone) => HumanoidBones.IsDefined(bone) ? _bones[(int)bone] : null;

    /// <summary>The bone's model-space rotation in this model's own T-pose.</summary>
    public Quaternion GetTPoseRotation(HumanoidBone bone) => _tPose[(int)bone];

    /// <summary>
    /// A retargeter for the model under <paramref name="root"/>, or null (with a reason) when the avatar
    /// is not a valid humanoid or the model lacks one of its bones.
    /// </summary>
    public static HumanoidRetargeter? Create(Avatar? avatar, Transform? root, out string reason)
    {
        reason = string.Empty;
        if (avatar is null) { reason = "no avatar"; return null; }
        if (!avatar.IsValid || !avatar.IsHuman) { reason = "avatar is not a valid humanoid: " + avatar.FailureReason; return null; }
        if (root is null || root.SceneObject.IsDestroyed) { reason = "no root"; return null; }

        var pos = new Vector3[N];
        var rot = new Quaternion[N];
        var present = new bool[N];
        var bones = new Transform?[N];
        foreach (var bone in avatar.HumanBones)
        {
            var t = avatar.FindBone(root, bone);
            if (t is null) { reason = $"the model has no bone at '{avatar.GetBonePath(bone)}' for {bone}"; return null; }
            avatar.TryGetRestPose(bone, out var rest);
            bones[(int)bone] = t;
            pos[(int)bone] = rest.ModelPosition;
            rot[(int)bone] = rest.ModelRotation;
            present[(int)bone] = true;
        }

        var frame = FacingFrame(pos);
        SwingIntoTPose(pos, rot, present, frame);
        float hipsHeight = HipsHeightInTPose(pos, present);
        if (!(hipsHeight > 1e-4f)) { reason = "the hips have no height"; return null; }

        var r = new HumanoidRetargeter(root, frame, hipsHeight);
        bones.CopyTo(r._bones, 0);
        for (int i = 0; i < N; i++)
        {
            r._tPose[i] = present[i] ? Quaternion.Normalize(rot[i]) : Quaternion.Identity;
            r._tPoseInverse[i] = Quaternion.Inverse(r._tPose[i]);
        }
        return r;
    }

    /// <summary>Poses the model's bones (rotations, and the hips' position).</summary>
    public void Apply(HumanPose pose)
    {
        var local = pose.Rotations;
        var world = _scratch;
        for (int i = 0; i < N; i++)
        {
            int p = ParentIndex[i];
            world[i] = p < 0 ? local[i] : world[p] * local[i];
        }

        var rootRotation = _root.Rotation;
        for (int i = 0; i < N; i++)
        {
            var t = _bones[i];
            if (t is null) continue;
            var model = _frame * world[i] * _frameInverse * _tPose[i];
            t.Rotation = Quaternion.Normalize(rootRotation * model);
        }

        var hips = _bones[(int)HumanoidBone.Hips]!;
        hips.Position = _root.TransformPoint(Vector3.Transform(pose.HipsPosition * HipsHeight, _frame));
    }

    /// <summary>Reads the model's current bones into <paramref name="pose"/>; bones the model lacks turn with their parent.</summary>
    public void Capture(HumanPose pose)
    {
        var local = pose.Rotations;
        var world = _scratch;
        var rootInverse = Quaternion.Inverse(_root.Rotation);
        for (int i = 0; i < N; i++)
        {
            int p = ParentIndex[i];
            var t = _bones[i];
            if (t is null) world[i] = p < 0 ? Quaternion.Identity : world[p];
            else world[i] = Quaternion.Normalize(_frameInverse * (rootInverse * t.Rotation) * _tPoseInverse[i] * _frame);
            local[i] = p < 0 ? world[i] : Quaternion.Normalize(Quaternion.Inverse(world[p]) * world[i]);
        }
        var hips = _bones[(int)HumanoidBone.Hips]!;
        pose.HipsPosition = Vector3.Transform(_root.InverseTransformPoint(hips.Position), _frameInverse) / HipsHeight;
    }

    // ------------------------------------------------------------------ set-up

    /// <summary>
    /// The model's humanoid frame from its reference pose: up is the model's +Y, left points from
    /// the right upper leg to the left one (the arms where legs do not tell), forward follows.
    /// </summary>
    private static Quaternion FacingFrame(Vector3[] pos)
    {
        var up = Vector3.UnitY;
        var left = Flat(pos[(int)HumanoidBone.LeftUpperLeg] - pos[(int)HumanoidBone.RightUpperLeg], up);
        if (left.LengthSquared() < 1e-10f) left = Flat(pos[(int)HumanoidBone.LeftUpperArm] - pos[(int)HumanoidBone.RightUpperArm], up);
        if (left.LengthSquared() < 1e-10f) left = -Vector3.UnitX;
        left = Vector3.Normalize(left);
        var right = -left;
        var forward = Vector3.Cross(right, up);
        // Columns are the normalised axes in model space; System.Numerics stores them as rows.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Height of the hips above the ground with the legs straight down. The ground is the model's
    /// origin, or the lowest foot or toe when a skeleton hangs below its origin (motion capture
    /// skeletons often put the hips there).
    /// </summary>
    private static float HipsHeightInTPose(Vector3[] pos, bool[] present)
    {
        float ground = 0f;
        foreach (var b in (ReadOnlySpan<HumanoidBone>)[HumanoidBone.LeftFoot, HumanoidBone.RightFoot, HumanoidBone.LeftToes, HumanoidBone.RightToes])
            if (present[(int)b]) ground = MathF.Min(ground, pos[(int)b].Y);
        return pos[(int)HumanoidBone.Hips].Y - ground;
    }

    /// <summary>
    /// Turns each bone whose T-pose direction is known (spine up, legs down, arms, hands and
    /// fingers out to their side) so it points that way, carrying its humanoid descendants along.
    /// Head, feet, toes, thumbs, eyes and jaw keep their reference turn relative to their parent.
    /// </summary>
    private static void SwingIntoTPose(Vector3[] pos, Quaternion[] rot, bool[] present, Quaternion frame)
    {
        for (int b = 0; b < N; b++)
        {
            if (!present[b] || TPoseDirection((HumanoidBone)b) is not { } canonical) continue;
            int child = FirstPresentChild((HumanoidBone)b, present);
            if (child < 0) continue;
            var d = pos[child] - pos[b];
            if (d.LengthSquared() < 1e-12f) continue;
            var swing = FromTo(Vector3.Normalize(d), Vector3.Transform(canonical, frame));
            for (int x = 0; x < N; x++)
            {
                if (!present[x] || (x != b && !IsHumanDescendant(x, b))) continue;
                rot[x] = Quaternion.Normalize(swing * rot[x]);
                if (x != b) pos[x] = pos[b] + Vector3.Transform(pos[x] - pos[b], swing);
            }
        }
    }

    private static Vector3? TPoseDirection(HumanoidBone bone)
    {
        switch (bone)
        {
            case HumanoidBone.Hips or HumanoidBone.Spine or HumanoidBone.Chest or HumanoidBone.UpperChest or HumanoidBone.Neck:
                return Vector3.UnitY;
            case HumanoidBone.LeftUpperLeg or HumanoidBone.LeftLowerLeg or HumanoidBone.RightUpperLeg or HumanoidBone.RightLowerLeg:
                return -Vector3.UnitY;
            case HumanoidBone.LeftShoulder or HumanoidBone.LeftUpperArm or HumanoidBone.LeftLowerArm or HumanoidBone.LeftHand:
                return -Vector3.UnitX;
            case HumanoidBone.RightShoulder or HumanoidBone.RightUpperArm or HumanoidBone.RightLowerArm or HumanoidBone.RightHand:
                return Vector3.UnitX;
        }
        if (bone >= HumanoidBone.LeftIndexProximal && bone <= HumanoidBone.LeftLittleDistal) return -Vector3.UnitX;
        if (bone >= HumanoidBone.RightIndexProximal && bone <= HumanoidBone.RightLittleDistal) return Vector3.UnitX;
        return null;
    }

    /// <summary>The humanoid bone a bone points at: the next one along its chain that the model has.</summary>
    private static int FirstPresentChild(HumanoidBone bone, bool[] present)
    {
        ReadOnlySpan<HumanoidBone> candidates = bone switch
        {
            HumanoidBone.Hips => [HumanoidBone.Spine],
            HumanoidBone.Spine => [HumanoidBone.Chest, HumanoidBone.UpperChest, HumanoidBone.Neck, HumanoidBone.Head],
            HumanoidBone.Chest => [HumanoidBone.UpperChest, HumanoidBone.Neck, HumanoidBone.Head],
            HumanoidBone.UpperChest => [HumanoidBone.Neck, HumanoidBone.Head],
            HumanoidBone.Neck => [HumanoidBone.Head],
            HumanoidBone.LeftHand => [HumanoidBone.LeftMiddleProximal, HumanoidBone.LeftIndexProximal, HumanoidBone.LeftRingProximal, HumanoidBone.LeftLittleProximal],
            HumanoidBone.RightHand => [HumanoidBone.RightMiddleProximal, HumanoidBone.RightIndexProximal, HumanoidBone.RightRingProximal, HumanoidBone.RightLittleProximal],
            _ => [],
        };
        foreach (var c in candidates)
            if (present[(int)c]) return (int)c;
        if (candidates.Length > 0) return -1;
        // Limbs and fingers: the one bone whose humanoid parent this is (the next joint of the chain).
        for (int i = 0; i < N; i++)
            if (present[i] && ParentIndex[i] == (int)bone) return i;
        return -1;
    }

    private static bool IsHumanDescendant(int bone, int ancestor)
    {
        for (int p = ParentIndex[bone]; p >= 0; p = ParentIndex[p])
            if (p == ancestor) return true;
        return false;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            if (d > 0) return Quaternion.Identity;
            // Opposite: half a turn about any axis square to the direction.
            axis = Vector3.Cross(from, MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(d));
    }

    private static Vector3 Flat(Vector3 v, Vector3 up) => v - up * Vector3.Dot(v, up);

    private static int[] BuildParents()
    {
        var p = new int[N];
        for (int i = 0; i < N; i++) p[i] = HumanoidBones.Parent((HumanoidBone)i) is { } b ? (int)b : -1;
        return p;
    }
}
