using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// Makes a humanoid <see cref="AnimationClip"/> from poses sampled over time (importers, our own
/// motion tools). Bones that never leave the T-pose get no curve; keys that linear interpolation
/// reproduces within the tolerances are dropped.
/// </summary>
public sealed class HumanoidClipBuilder
{
    private readonly List<float> _times = new();
    private readonly List<Quaternion[]> _rotations = new();
    private readonly List<Vector3> _hips = new();

    public HumanoidClipBuilder(string name) => Name = name ?? string.Empty;

    public string Name { get; }

    /// <summary>Rotations closer than this to the interpolation of their neighbours are dropped; 0 keeps every key.</summary>
    public float RotationToleranceDegrees { get; set; } = 0.05f;

    /// <summary>The same for the hips, in hips heights.</summary>
    public float HipsTolerance { get; set; } = 0.0005f;

    /// <summary>Bones to leave out (say, fingers a capture did not record).</summary>
    public HashSet<HumanoidBone> Skip { get; } = new();

    public int Count => _times.Count;

    /// <summary>Adds a pose at a time after the last one added.</summary>
    public void Add(float time, HumanPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        if (_times.Count > 0 && !(time > _times[^1])) throw new ArgumentException("Poses must come in time order.", nameof(time));
        _times.Add(time);
        _rotations.Add(pose.Rotations.ToArray());
        _hips.Add(pose.HipsPosition);
    }

    /// <param name="length">Seconds; by default the last pose's time.</param>
    public AnimationClip Build(float? length = null, bool loop = false, float frameRate = 30f)
    {
        if (_times.Count == 0) throw new InvalidOperationException("No poses were added.");
        var clip = new AnimationClip(Name, length ?? _times[^1]) { IsLooping = loop, FrameRate = frameRate };
        float cos = MathF.Cos(RotationToleranceDegrees * MathF.PI / 360f); // half-angle: quaternion dot
        var times = _times.ToArray();
        for (int b = 0; b < HumanoidBones.Count; b++)
        {
            if (Skip.Contains((HumanoidBone)b)) continue;
            var values = new Quaternion[times.Length];
            bool moves = false;
            for (int f = 0; f < values.Length; f++)
            {
                var q = Quaternion.Normalize(_rotations[f][b]);
                if (f > 0 && Quaternion.Dot(q, values[f - 1]) < 0f) q = Quaternion.Negate(q);
                values[f] = q;
                moves |= MathF.Abs(q.W) < 0.99999f;
            }
            if (!moves) continue;
            var keep = Reduce(times.Length, (a, i, c, u) =>
                MathF.Abs(Quaternion.Dot(Quaternion.Slerp(values[a], values[c], u), values[i])) >= cos);
            clip.SetBoneCurve((HumanoidBone)b, new QuaternionCurve(Pick(times, keep), Pick(values, keep)));
        }
        var hips = _hips.ToArray();
        var hipsKeep = Reduce(times.Length, (a, i, c, u) => Vector3.Distance(Vector3.Lerp(hips[a], hips[c], u), hips[i]) <= HipsTolerance);
        clip.HipsPosition = new Vector3Curve(Pick(times, hipsKeep), Pick(hips, hipsKeep));
        return clip;

        List<int> Reduce(int n, Func<int, int, int, float, bool> fits)
        {
            // Greedy: from each kept key, reach as far as every key in between still fits.
            var kept = new List<int> { 0 };
            int anchor = 0;
            for (int end = 2; end < n; end++)
            {
                bool ok = true;
                for (int i = anchor + 1; i < end && ok; i++)
                    ok = fits(anchor, i, end, (times[i] - times[anchor]) / (times[end] - times[anchor]));
                if (ok) continue;
                anchor = end - 1;
                kept.Add(anchor);
            }
            if (n > 1) kept.Add(n - 1);
            return kept;
        }
    }

    private static T[] Pick<T>(T[] values, List<int> keep)
    {
        var r = new T[keep.Count];
        for (int i = 0; i < r.Length; i++) r[i] = values[keep[i]];
        return r;
    }
}
