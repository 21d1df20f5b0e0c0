using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// A named body animation asset. Its name is also the animator state that plays it.
/// <para>
/// Humanoid motion is stored per <see cref="HumanoidBone"/> as rotations in <see cref="HumanPose"/>
/// space (relative to the humanoid parent, identity = the normalised T-pose) plus the hips position
/// in hips heights, so one clip fits every humanoid avatar. Generic motion is stored per transform
/// path. Blend-shape and expression curves may accompany either. A clip with no curves at all is a
/// stand-in that only has a length.
/// </para>
/// Set the curves before the clip is first played: players cache what they bind to.
/// </summary>
public class AnimationClip
{
    private readonly QuaternionCurve?[] _bones = new QuaternionCurve?[HumanoidBones.Count];
    private Vector3Curve? _hips;
    private bool _isHuman;
    private RootTravel? _travelOnce;
    private RootTravel? _travelLooping;

    public AnimationClip() { }

    public AnimationClip(string name, float length)
    {
        Name = name;
        Length = length;
    }

    public string Name { get; set; } = string.Empty;

    /// <summary>Seconds.</summary>
    public float Length { get; set; }

    /// <summary>Whether the clip was made to loop (its last frame leads into its first).</summary>
    public bool IsLooping { get; set; }

    /// <summary>Samples per second of the source, for tools; players interpolate at any time.</summary>
    public float FrameRate { get; set; } = 30f;

    /// <summary>The hips position in hips heights, normalised space; null keeps the hips at (0, 1, 0).</summary>
    public Vector3Curve? HipsPosition
    {
        get => _hips;
        set
        {
            _hips = value;
            _travelOnce = _travelLooping = null;
            UpdateIsHuman();
        }
    }

    /// <summary>Whether any humanoid curve is set.</summary>
    public bool IsHumanMotion => _isHuman;

    public List<TransformCurve> TransformCurves { get; } = new();
    public List<BlendShapeCurve> BlendShapeCurves { get; } = new();
    public List<ExpressionCurve> ExpressionCurves { get; } = new();

    /// <summary>False for a stand-in with only a length.</summary>
    public bool HasCurves => _isHuman || TransformCurves.Count > 0 || BlendShapeCurves.Count > 0 || ExpressionCurves.Count > 0;

    public QuaternionCurve? GetBoneCurve(HumanoidBone bone) => HumanoidBones.IsDefined(bone) ? _bones[(int)bone] : null;

    public void SetBoneCurve(HumanoidBone bone, QuaternionCurve? curve)
    {
        if (!HumanoidBones.IsDefined(bone)) throw new ArgumentOutOfRangeException(nameof(bone));
        _bones[(int)bone] = curve;
        UpdateIsHuman();
    }

    /// <summary>
    /// Writes the humanoid pose at <paramref name="time"/> seconds: bones without a curve stand in
    /// the T-pose, the hips at (0, 1, 0) without a hips curve. Allocates nothing.
    /// </summary>
    public void SampleHumanPose(float time, HumanPose pose)
    {
        var rotations = pose.Rotations;
        for (int i = 0; i < rotations.Length; i++)
            rotations[i] = _bones[i] is { } c ? c.Evaluate(time) : Quaternion.Identity;
        pose.HipsPosition = _hips is { } h ? h.Evaluate(time) : Vector3.UnitY;
    }

    /// <summary>
    /// The ground path the hips travel along, in hips heights (y is 0), at <paramref name="time"/>.
    /// Players take it out of the hips so they stay over the model's root, and with root motion on
    /// move the root along it instead. It is a straight line at the clip's net travel per pass:
    /// through the mean hips position for a loop (the hips sway about the root), from the first
    /// frame's for a clip played once (it starts over the root).
    /// </summary>
    public Vector3 GetRootTravel(float time, bool looping)
    {
        var travel = looping ? _travelLooping ??= RootTravel.Measure(this, true) : _travelOnce ??= RootTravel.Measure(this, false);
        return travel.At(time, Length);
    }

    /// <summary>The ground distance the hips cover in one pass, in hips heights.</summary>
    public Vector3 GetRootTravelPerPass()
    {
        if (_hips is not { } h) return Vector3.Zero;
        var d = h.Evaluate(MathF.Max(Length, 0f)) - h.Evaluate(0f);
        return new Vector3(d.X, 0f, d.Z);
    }

    public override string ToString() => Name;

    private void UpdateIsHuman()
    {
        _isHuman = _hips is not null;
        foreach (var c in _bones) _isHuman |= c is not null;
    }

    private sealed class RootTravel(Vector3 anchor, Vector3 perPass)
    {
        public Vector3 At(float time, float length) => length > 0f ? anchor + perPass * (time / length) : anchor;

        public static RootTravel Measure(AnimationClip clip, bool looping)
        {
            if (clip._hips is not { } h) return new RootTravel(Vector3.Zero, Vector3.Zero);
            float length = MathF.Max(clip.Length, 0f);
            var first = Flat(h.Evaluate(0f));
            var perPass = Flat(h.Evaluate(length)) - first;
            if (!looping || length <= 0f) return new RootTravel(first, perPass);
            // The mean over time of the hips with the drift taken out: the centre they sway about.
            const int samples = 128;
            var sum = Vector3.Zero;
            for (int i = 0; i < samples; i++)
            {
                float u = (i + 0.5f) / samples;
                sum += Flat(h.Evaluate(u * length)) - perPass * u;
            }
            return new RootTravel(sum / samples, perPass);
        }

        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }
}
