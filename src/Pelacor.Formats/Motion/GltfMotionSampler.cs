using System.Numerics;
using Pelacor.Engine;
using Pelacor.Formats.Gltf;

namespace Pelacor.Formats.Motion;

/// <summary>
/// Plays a glTF animation on the node objects of a model and reads every frame back as a
/// humanoid pose. Nodes between human bones (extra spine joints, end sites) count as the file
/// moves them, because the pose is read from the bones' resulting placement.
/// </summary>
internal static class GltfMotionSampler
{
    /// <summary>The times to read: every key of every node channel, or an even rate where keys are curves or too many.</summary>
    public static float[] SampleTimes(GltfAnimation animation, float rate)
    {
        var node = animation.Channels.Where(c => c.Path != GltfAnimationPath.Weights).ToArray();
        bool curved = node.Any(c => c.Interpolation == GltfInterpolation.CubicSpline);
        var all = new SortedSet<float>();
        if (!curved)
            foreach (var c in node)
                foreach (var t in c.Times) all.Add(t);
        if (curved || all.Count > animation.Duration * 240f + 2f)
        {
            all.Clear();
            int n = Math.Max(1, (int)MathF.Ceiling(animation.Duration * rate));
            for (int i = 0; i <= n; i++) all.Add(animation.Duration * i / n);
        }
        if (all.Count == 0) all.Add(0f);
        // Keys closer than a tenth of a millisecond are one key.
        var times = new List<float>();
        foreach (var t in all)
            if (times.Count == 0 || t - times[^1] > 1e-4f) times.Add(t);
        return times.ToArray();
    }

    /// <summary>Poses the nodes at a time; nodes without a channel keep their rest placement.</summary>
    public static void Pose(GltfModel model, IReadOnlyList<Transform> nodes, GltfAnimation animation, float time, Span<float> scratch)
    {
        foreach (var c in animation.Channels)
        {
            if ((uint)c.Node >= (uint)nodes.Count || c.Path == GltfAnimationPath.Weights) continue;
            var t = nodes[c.Node];
            c.Sample(time, scratch);
            switch (c.Path)
            {
                case GltfAnimationPath.Translation: t.LocalPosition = new Vector3(scratch[0], scratch[1], scratch[2]); break;
                case GltfAnimationPath.Rotation:
                    var q = new Quaternion(scratch[0], scratch[1], scratch[2], scratch[3]);
                    t.LocalRotation = q.LengthSquared() > 1e-12f ? q : Quaternion.Identity;
                    break;
                case GltfAnimationPath.Scale: t.LocalScale = new Vector3(scratch[0], scratch[1], scratch[2]); break;
            }
        }
    }

    public static void Rest(GltfModel model, IReadOnlyList<Transform> nodes)
    {
        for (int i = 0; i < nodes.Count && i < model.Nodes.Count; i++)
        {
            var n = model.Nodes[i];
            nodes[i].SetLocalPositionAndRotation(n.Translation, n.Rotation);
            nodes[i].LocalScale = n.Scale;
        }
    }

    public static HumanoidClipBuilder Capture(GltfModel model, IReadOnlyList<Transform> nodes, GltfAnimation animation,
        HumanoidRetargeter retargeter, string name, float rate)
    {
        var builder = new HumanoidClipBuilder(name);
        var pose = new HumanPose();
        var scratch = new float[Math.Max(4, animation.Channels.Select(c => c.Width).DefaultIfEmpty(4).Max())];
        foreach (var t in SampleTimes(animation, rate))
        {
            Pose(model, nodes, animation, t, scratch);
            retargeter.Capture(pose);
            builder.Add(t, pose);
        }
        Rest(model, nodes);
        return builder;
    }

    /// <summary>A channel's own keys as a float curve of one component (morph weights, expression values).</summary>
    public static FloatCurve ScalarCurve(GltfAnimationChannel c, int component, float scale, float rate, float duration)
    {
        var scratch = new float[c.Width];
        if (c.Interpolation != GltfInterpolation.CubicSpline)
        {
            var values = new float[c.Times.Length];
            for (int i = 0; i < values.Length; i++) values[i] = c.Values[i * c.Width + component] * scale;
            return new FloatCurve(Distinct(c.Times, values, out var kept), kept,
                c.Interpolation == GltfInterpolation.Step ? CurveInterpolation.Step : CurveInterpolation.Linear);
        }
        int n = Math.Max(1, (int)MathF.Ceiling(duration * rate));
        var times = new float[n + 1];
        var v = new float[n + 1];
        for (int i = 0; i <= n; i++)
        {
            times[i] = duration * i / n;
            c.Sample(times[i], scratch);
            v[i] = scratch[component] * scale;
        }
        return new FloatCurve(times, v);
    }

    /// <summary>Drops keys whose time repeats the one before (some exporters write them).</summary>
    public static float[] Distinct<T>(float[] times, T[] values, out T[] kept)
    {
        var t = new List<float>();
        var v = new List<T>();
        for (int i = 0; i < times.Length; i++)
        {
            if (t.Count > 0 && !(times[i] > t[^1])) continue;
            t.Add(times[i]);
            v.Add(values[i]);
        }
        kept = v.ToArray();
        return t.ToArray();
    }
}
