/*
 * Picks one animation from a glTF model, by name or by index, and builds an engine clip from it.
 * The model is first instantiated in a scene of its own, because the humanoid mapper needs a real
 * node tree and the curves need node paths below its root. Control then splits: with a usable
 * retargeter, GltfMotionSampler plays the motion on those nodes and captures poses; otherwise the
 * channels are copied or resampled directly into transform curves. Morph curves are added last, to
 * whichever clip came out.
 */
using System.Numerics;
using Pelacor.Engine;
using Pelacor.Formats.Gltf;

namespace Pelacor.Formats.Motion;

/// <summary>
/// Turns one animation of a glTF file into a clip. When the options' humanoid mapper recognises
/// the skeleton, the node motion is read through its avatar into humanoid curves that play on any
/// humanoid; otherwise every animated node becomes transform curves by its path below the model's
/// root (the names the scene builder gives, so the clip plays on the same model loaded here).
/// Morph weight channels become blend-shape curves either way. glTF models face +Z: x is mirrored.
/// Bad input ends in a <see cref="ModelFormatException"/>.
/// </summary>
public static class GltfClipImporter
{
    /// <summary>
    /// Images are left undecoded, since clip building reads only nodes, meshes' morph targets and
    /// animation channels.
    /// </summary>
    public static AnimationClip ImportFile(string path, GltfClipImportOptions? options = null) =>
        Import(GltfReader.ReadFile(path, new GltfReadOptions { DecodeImages = false }), options);

    public static AnimationClip Import(GltfModel model, GltfClipImportOptions? options = null)
    {
        options ??= GltfClipImportOptions.Default;
        if (model.Animations.Count == 0) throw new ModelFormatException("The file holds no animation.");
        GltfAnimation animation;
        // A name takes precedence over the index, and a name that matches nothing throws instead
        // of falling back to the index. The uint casts let one comparison refuse negative indices
        // too: -1 becomes 4294967295, which is beyond the count.
        if (options.AnimationName is { } wanted)
            animation = model.Animations.FirstOrDefault(a => a.Name == wanted)
                ?? throw new ModelFormatException($"The file has no animation named '{wanted}' (it has: {string.Join(", ", model.Animations.Select(a => a.Name))}).");
        else if ((uint)options.AnimationIndex < (uint)model.Animations.Count) animation = model.Animations[options.AnimationIndex];
        else throw new ModelFormatException($"The file has {model.Animations.Count} animations; there is no number {options.AnimationIndex}.");

        string name = options.Name ?? animation.Name;
        var scene = new Scene(new EngineLog());
        // Named as a load of the file names its root: twin names get told apart against it.
        string rootName = Path.GetFileNameWithoutExtension(model.SourceName);
        var instance = GltfSceneBuilder.Instantiate(scene, model, GltfResourceBuilder.Build(model), rootName.Length > 0 ? rootName : "Model");
        var root = instance.Root.Transform;

        AnimationClip clip;
        var avatar = options.HumanoidMapper?.Invoke(root);
        // No mapper, an avatar that is invalid or not human, and a retargeter that cannot be
        // created all end as null here, so each leads to the generic branch instead of an error.
        var retargeter = avatar is { IsValid: true, IsHuman: true } ? HumanoidRetargeter.Create(avatar, root, out _) : null;
        if (retargeter is not null)
        {
            // Capture moves the instance's nodes through the animation and puts them back to rest
            // before it returns.
            var builder = GltfMotionSampler.Capture(model, instance.Nodes, animation, retargeter, name, options.SampleRate);
            clip = builder.Build(animation.Duration, options.Loop, options.SampleRate);
            // These go into the same clip beside the humanoid curves. They are read from the
            // channels, not from the posed nodes, so the capture above does not affect them.
            if (options.Generic) AddTransformCurves(model, instance, animation, clip, options.SampleRate);
        }
        else
        {
            clip = new AnimationClip(name, animation.Duration) { IsLooping = options.Loop, FrameRate = options.SampleRate };
            AddTransformCurves(model, instance, animation, clip, options.SampleRate);
        }
        AddMorphCurves(model, instance, animation, clip, options.SampleRate);
        return clip;
    }

    private static void AddTransformCurves(GltfModel model, GltfInstance instance, GltfAnimation animation, AnimationClip clip, float rate)
    {
        var root = instance.Root.Transform;
        // Channels are grouped so that a node's translation, rotation and scale share one
        // TransformCurve. Sorting by node index makes the curve order independent of the channel
        // order in the file.
        foreach (var group in animation.Channels.Where(c => c.Path != GltfAnimationPath.Weights).GroupBy(c => c.Node).OrderBy(g => g.Key))
        {
            // Skips channels whose target is not an instantiated node; the cast sends negative
            // indices the same way.
            if ((uint)group.Key >= (uint)instance.Nodes.Count) continue;
            // A property without a channel stays null in the TransformCurve. If two channels drive
            // the same property of one node, the later one replaces the earlier.
            Vector3Curve? position = null, scale = null;
            QuaternionCurve? rotation = null;
            foreach (var c in group)
            {
                // Each channel gets its own key times, so the three curves of a node need not
                // share them.
                var (times, interpolation) = Keys(c, animation.Duration, rate);
                var scratch = new float[c.Width];
                switch (c.Path)
                {
                    case GltfAnimationPath.Translation:
                    case GltfAnimationPath.Scale:
                        var v = new Vector3[times.Length];
                        for (int i = 0; i < v.Length; i++)
                        {
                            c.Sample(times[i], scratch);
                            v[i] = new Vector3(scratch[0], scratch[1], scratch[2]);
                        }
                        var curve = new Vector3Curve(times, v, interpolation);
                        if (c.Path == GltfAnimationPath.Translation) position = curve;
                        else scale = curve;
                        break;
                    case GltfAnimationPath.Rotation:
                        var q = new Quaternion[times.Length];
                        for (int i = 0; i < q.Length; i++)
                        {
                            c.Sample(times[i], scratch);
                            var r = new Quaternion(scratch[0], scratch[1], scratch[2], scratch[3]);
                            // A quaternion of almost zero length has no usable direction, so
                            // identity stands in. The limit is on the squared length: 1e-12 means
                            // a length of 1e-6.
                            q[i] = r.LengthSquared() > 1e-12f ? r : Quaternion.Identity;
                        }
                        rotation = new QuaternionCurve(times, q, interpolation);
                        break;
                }
            }
            clip.TransformCurves.Add(new TransformCurve(instance.Nodes[group.Key].PathFrom(root), position, rotation, scale));
        }
    }

    private static void AddMorphCurves(GltfModel model, GltfInstance instance, GltfAnimation animation, AnimationClip clip, float rate)
    {
        var root = instance.Root.Transform;
        // One weights channel carries all morph targets of its node, Width values per key, and is
        // split here into one curve per target.
        foreach (var c in animation.Channels.Where(c => c.Path == GltfAnimationPath.Weights))
        {
            // The node must exist and refer to an existing mesh, because the curve names come from
            // that mesh's morph targets.
            if ((uint)c.Node >= (uint)model.Nodes.Count || (uint)model.Nodes[c.Node].Mesh >= (uint)model.Meshes.Count) continue;
            var targets = model.Meshes[model.Nodes[c.Node].Mesh].MorphTargets;
            string path = instance.Nodes[c.Node].PathFrom(root);
            // Stops at the shorter of the channel's width and the target list, so surplus weights
            // or targets get no curve. The factor 100 turns a file weight of 0.25 into 25.
            for (int m = 0; m < c.Width && m < targets.Count; m++)
                clip.BlendShapeCurves.Add(new BlendShapeCurve(path, targets[m].Name, GltfMotionSampler.ScalarCurve(c, m, 100f, rate, animation.Duration)));
        }
    }

    /// <summary>The channel's own key times, or an even rate for curves.</summary>
    private static (float[] Times, CurveInterpolation Interpolation) Keys(GltfAnimationChannel c, float duration, float rate)
    {
        if (c.Interpolation != GltfInterpolation.CubicSpline)
        {
            // The times are passed as the values as well because only the times are needed;
            // callers sample the channel at each one kept. Times 0, 0.5, 0.5, 1 become 0, 0.5, 1.
            var times = GltfMotionSampler.Distinct(c.Times, c.Times, out _);
            return (times, c.Interpolation == GltfInterpolation.Step ? CurveInterpolation.Step : CurveInterpolation.Linear);
        }
        // Spline channels are resampled over their own key range, not the whole animation; only a
        // channel without keys uses 0 to the duration.
        float end = c.Times.Length > 0 ? c.Times[^1] : duration;
        float start = c.Times.Length > 0 ? c.Times[0] : 0f;
        // Rounding up keeps the spacing no wider than the rate asks for, and the minimum of 1
        // keeps the division by n valid. Keys from 0.5 to 1.5 at rate 30 give n = 30, hence 31
        // samples including both ends.
        int n = Math.Max(1, (int)MathF.Ceiling((end - start) * rate));
        var even = new float[n + 1];
        for (int i = 0; i <= n; i++) even[i] = start + (end - start) * i / n;
        return (even, CurveInterpolation.Linear);
    }
}
