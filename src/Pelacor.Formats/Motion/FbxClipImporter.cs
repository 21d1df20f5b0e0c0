using System.Numerics;
using Pelacor.Engine;
using Pelacor.Formats.Fbx;

namespace Pelacor.Formats.Motion;

/// <summary>
/// Turns the animation stacks of an FBX file into clips, one per stack. When the options' humanoid
/// mapper recognises the skeleton, the node motion is played on the file's own node tree and read
/// back through its avatar as humanoid curves (relative to the normalised T-pose, the hips in hips
/// heights) that play on any humanoid; otherwise every animated node becomes transform curves by
/// its path below the model's root (the names a load of the same file gives). Blend-shape channel
/// weights become blend-shape curves either way. Times start at the stack's start. Bad input ends
/// in a <see cref="ModelFormatException"/>.
/// </summary>
public static class FbxClipImporter
{
    /// <summary>What a clip import reads: nodes, skins (the bone analyzer looks at them) and shapes, no pictures.</summary>
    public static FbxReadOptions ReadOptions { get; } = new() { ReadMaterials = false, ReadTextures = false, DecodeImages = false };

    public static FbxModel ReadFile(string path) => FbxReader.ReadFile(path, ReadOptions);

    public static AnimationClip ImportFile(string path, FbxClipImportOptions? options = null) => Import(ReadFile(path), options);

    /// <summary>The stack the options pick.</summary>
    public static FbxAnimationStack PickStack(FbxModel model, FbxClipImportOptions options)
    {
        var stacks = model.AnimationStacks;
        if (stacks.Count == 0) throw new ModelFormatException("The file holds no animation stack.");
        if (options.StackName is { } wanted)
            return stacks.FirstOrDefault(s => s.Name == wanted)
                ?? throw new ModelFormatException($"The file has no animation stack named '{wanted}' (it has: {string.Join(", ", stacks.Select(s => s.Name))}).");
        if ((uint)options.StackIndex < (uint)stacks.Count) return stacks[options.StackIndex];
        throw new ModelFormatException($"The file has {stacks.Count} animation stacks; there is no number {options.StackIndex}.");
    }

    public static AnimationClip Import(FbxModel model, FbxClipImportOptions? options = null)
    {
        options ??= FbxClipImportOptions.Default;
        return Import(model, PickStack(model, options), options);
    }

    /// <summary>One clip per stack, named after each stack.</summary>
    public static IReadOnlyList<AnimationClip> ImportAll(FbxModel model, FbxClipImportOptions? options = null)
    {
        options ??= FbxClipImportOptions.Default;
        if (model.AnimationStacks.Count == 0) throw new ModelFormatException("The file holds no animation stack.");
        return model.AnimationStacks.Select(s => Import(model, s, options with { Name = null })).ToArray();
    }

    public static AnimationClip Import(FbxModel model, FbxAnimationStack stack, FbxClipImportOptions options)
    {
        string name = options.Name ?? (stack.Name.Length > 0 ? stack.Name : Path.GetFileNameWithoutExtension(model.SourceName));
        float rate = options.SampleRate is > 0f and var r ? r : stack.FrameRate;
        var scene = new Scene(new EngineLog());
        string rootName = Path.GetFileNameWithoutExtension(model.SourceName);
        var instance = FbxSceneBuilder.Instantiate(scene, model, FbxResourceBuilder.Build(model), rootName.Length > 0 ? rootName : "FBX_Model",
            options: new FbxImportOptions { GenerateColliders = false, AddAssetUnloader = false });
        var root = instance.Root.Transform;

        AnimationClip clip;
        var avatar = options.HumanoidMapper?.Invoke(root);
        var retargeter = avatar is { IsValid: true, IsHuman: true } ? HumanoidRetargeter.Create(avatar, root, out _) : null;
        if (retargeter is not null)
        {
            var builder = new HumanoidClipBuilder(name) { RotationToleranceDegrees = options.RotationToleranceDegrees };
            var pose = new HumanPose();
            var animated = stack.AnimatedNodes.ToArray();
            foreach (float t in SampleTimes(stack, animated, rate))
            {
                foreach (int n in animated) Pose(instance.Nodes[n], stack.SampleNode(model, n, stack.Start + t));
                retargeter.Capture(pose);
                builder.Add(t, pose);
            }
            foreach (int n in animated) Pose(instance.Nodes[n], (model.Nodes[n].Translation, model.Nodes[n].Rotation, model.Nodes[n].Scale));
            clip = builder.Build(stack.Duration, options.Loop, rate);
            if (options.Generic) AddTransformCurves(model, instance, stack, clip, rate);
        }
        else
        {
            clip = new AnimationClip(name, stack.Duration) { IsLooping = options.Loop, FrameRate = rate };
            AddTransformCurves(model, instance, stack, clip, rate);
        }
        AddBlendShapeCurves(model, instance, stack, clip, rate);
        scene.DestroyImmediate(instance.Root);
        return clip;
    }

    private static void Pose(Transform t, (Vector3 Translation, Quaternion Rotation, Vector3 Scale) p)
    {
        t.SetLocalPositionAndRotation(p.Translation, p.Rotation);
        t.LocalScale = p.Scale;
    }

    /// <summary>Clip times (from the stack's start): the keys, and an even rate between them where curves bend.</summary>
    internal static float[] SampleTimes(FbxAnimationStack stack, IEnumerable<int> nodes, float rate, bool even = true)
    {
        var all = new SortedSet<float> { 0f, stack.Duration };
        foreach (int n in nodes)
            foreach (float k in stack.KeyTimes(n))
            {
                float t = k - stack.Start;
                if (t > 0f && t < stack.Duration) all.Add(t);
            }
        if (even)
        {
            int count = Math.Max(1, (int)MathF.Ceiling(stack.Duration * rate - 1e-3f));
            for (int i = 1; i < count; i++) all.Add(stack.Duration * i / count);
        }
        // Keys closer than a tenth of a millisecond are one key.
        var times = new List<float>();
        foreach (var t in all)
            if (times.Count == 0 || t - times[^1] > 1e-4f) times.Add(t);
        return times.ToArray();
    }

    private static void AddTransformCurves(FbxModel model, FbxInstance instance, FbxAnimationStack stack, AnimationClip clip, float rate)
    {
        var root = instance.Root.Transform;
        foreach (int n in stack.AnimatedNodes)
        {
            var (_, stepped) = stack.Shape(n);
            bool Has(FbxAnimatedProperty property) => stack.NodeTracks.Any(t => t.Node == n && t.Property == property);
            // Euler angles between keys do not follow a rotation's shortest path: sample evenly unless the curves only step.
            var times = SampleTimes(stack, [n], rate, even: !stepped);
            var p = new Vector3[times.Length];
            var q = new Quaternion[times.Length];
            var s = new Vector3[times.Length];
            for (int i = 0; i < times.Length; i++)
            {
                (p[i], q[i], s[i]) = stack.SampleNode(model, n, stack.Start + times[i]);
                if (i > 0 && Quaternion.Dot(q[i], q[i - 1]) < 0f) q[i] = Quaternion.Negate(q[i]);
            }
            var interpolation = stepped ? CurveInterpolation.Step : CurveInterpolation.Linear;
            // Pivots move the translation when the rotation turns, so a turning node keeps its translation too.
            bool rotates = Has(FbxAnimatedProperty.Rotation);
            clip.TransformCurves.Add(new TransformCurve(instance.Nodes[n].PathFrom(root),
                Has(FbxAnimatedProperty.Translation) || (rotates && HasPivots(model.Nodes[n].Transform)) ? new Vector3Curve(times, p, interpolation) : null,
                rotates ? new QuaternionCurve(times, q, interpolation) : null,
                Has(FbxAnimatedProperty.Scaling) ? new Vector3Curve(times, s, interpolation) : null));
        }
    }

    private static bool HasPivots(FbxNodeTransform t) => t.RotationPivot != Vector3.Zero || t.ScalingPivot != Vector3.Zero;

    private static void AddBlendShapeCurves(FbxModel model, FbxInstance instance, FbxAnimationStack stack, AnimationClip clip, float rate)
    {
        var root = instance.Root.Transform;
        foreach (var group in stack.BlendShapeTracks.GroupBy(t => (t.Node, t.Shape)))
        {
            var (node, shape) = group.Key;
            var keys = new SortedSet<float> { 0f, stack.Duration };
            bool stepped = true, curved = false;
            foreach (var track in group)
            {
                stepped &= track.Curve.IsStepped;
                curved |= track.Curve.IsCurved;
                for (int i = 0; i < track.Curve.KeyCount; i++)
                {
                    float t = track.Curve.Times[i] - stack.Start;
                    if (t > 0f && t < stack.Duration) keys.Add(t);
                }
            }
            if (curved)
            {
                int count = Math.Max(1, (int)MathF.Ceiling(stack.Duration * rate - 1e-3f));
                for (int i = 1; i < count; i++) keys.Add(stack.Duration * i / count);
            }
            var times = new List<float>();
            foreach (var t in keys)
                if (times.Count == 0 || t - times[^1] > 1e-4f) times.Add(t);
            var values = times.Select(t => stack.SampleBlendShape(node, shape, stack.Start + t) ?? 0f).ToArray();
            clip.BlendShapeCurves.Add(new BlendShapeCurve(instance.Nodes[node].PathFrom(root), shape,
                new FloatCurve(times.ToArray(), values, stepped ? CurveInterpolation.Step : CurveInterpolation.Linear)));
        }
    }
}
