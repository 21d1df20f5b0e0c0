/*
 * Turns the layer poses of one frame into bone, transform, blend-shape and expression values.
 * Evaluate runs a humanoid pass and then a generic pass. The humanoid pass blends whole HumanPose
 * objects layer by layer into _final, moves the root if asked and applies the result through the
 * retargeter. The generic pass resolves each clip's curves to slots once (Bind), sums both sides
 * of a fade in those slots (Accumulate), folds each layer over the ones below and writes to the
 * scene at the end. Slots are shared between clips, and stamps made from the frame counter tell
 * which are current.
 */
using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// The animator's own evaluator: samples each layer's current and next state, blends the two over
/// the transition by its weight and writes the result to the model.
/// <list type="bullet">
/// <item>Humanoid curves, on an animator whose avatar is a valid humanoid, are retargeted onto the
/// avatar's bones through <see cref="HumanoidRetargeter"/>. The hips stay over the animator's
/// object: the clip's ground travel is taken out of them, and with
/// <see cref="Animator.ApplyRootMotion"/> the object itself moves along it instead.</item>
/// <item>Transform curves (by path), blend-shape curves and expression curves work on any model,
/// humanoid or not; a transform that only one side of a fade animates blends with its rest value.</item>
/// </list>
/// States whose clip has no curves of a kind contribute the model's rest pose for that kind while
/// they fade; when no state has curves the model is left alone. One evaluator serves one animator;
/// after the first frame of each clip it allocates nothing.
/// </summary>
public sealed class ClipPoseEvaluator : IPoseEvaluator
{
    /// <summary>
    /// Slots, bindings and the retargeter hold for this animator and transform only; Evaluate
    /// resets them when either changes.
    /// </summary>
    private Animator? _animator;
    private Transform? _root;

    // Humanoid.
    private Avatar? _avatar;
    private HumanoidRetargeter? _retargeter;
    /// <summary>
    /// Remembers a failed creation, so that the warning is logged once per avatar and not every
    /// frame.
    /// </summary>
    private bool _retargeterFailed;
    /// <summary>
    /// Reused buffers: _a and _b take the current and next state's samples, _layer their blend, and
    /// _final collects the layers. _rest is captured once per retargeter.
    /// </summary>
    private readonly HumanPose _a = new();
    private readonly HumanPose _b = new();
    private readonly HumanPose _layer = new();
    private readonly HumanPose _final = new();
    private readonly HumanPose _rest = new();

    // Root motion follows the base layer's states from one frame to the next.
    private AnimatorState? _lastCurrent;
    /// <summary>
    /// Null when the base layer was not in a transition last frame. Together with the times below,
    /// this lets Travel measure a state's advance even when it moves from next to current.
    /// </summary>
    private AnimatorState? _lastNext;
    private float _lastCurrentTime;
    private float _lastNextTime;

    // Generic: one slot per animated transform, blend shape and expression.
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Clips that animate the same transform get the same slot, which is what lets the two sides of
    /// a fade add up.
    /// </summary>
    private readonly Dictionary<Transform, int> _transformSlotOf = new(ReferenceEqualityComparer.Instance);
    private TransformSlot[] _transforms = new TransformSlot[8];
    private int _transformCount;
    /// <summary>
    /// Slots the current layer has written to, so FoldTransforms need not walk them all; emptied
    /// for each layer.
    /// </summary>
    private int[] _touchedTransforms = new int[8];
    private int _touchedTransformCount;
    private readonly Dictionary<(IBlendShapeTarget, int), int> _shapeSlotOf = new();
    private ScalarSlot[] _shapes = new ScalarSlot[4];
    private int _shapeCount;
    private readonly Dictionary<VrmBlendShapeKey, int> _expressionSlotOf = new();
    private ScalarSlot[] _expressions = new ScalarSlot[4];
    private int _expressionCount;
    private VrmBlendShapeProxy? _proxy;
    /// <summary>
    /// Raised before each evaluation, so the first stamp is 1 and the zero in a new slot reads as
    /// "not touched yet".
    /// </summary>
    private int _frame;

    /// <summary>The retargeter in use, once a humanoid clip has played on a humanoid avatar.</summary>
    public HumanoidRetargeter? Retargeter => _retargeter;

    /// <summary>The pose written last, in normalised space (hips with the ground travel taken out).</summary>
    public HumanPose LastPose => _final;

    /// <summary>
    /// The generic pass runs second, so where a transform curve and the retargeter drive the same
    /// bone, the curve's value is the one that stays.
    /// </summary>
    public void Evaluate(Animator animator, ReadOnlySpan<AnimatorLayerPose> layers)
    {
        if (!ReferenceEquals(animator, _animator) || !ReferenceEquals(animator.Transform, _root)) Reset(animator);
        _frame++;
        EvaluateHumanoid(animator, layers);
        EvaluateGeneric(layers);
    }

    /// <summary>
    /// Setting the counts to zero is enough for the slot arrays, since Add overwrites the whole
    /// entry when a place is used again. The frame counter runs on.
    /// </summary>
    private void Reset(Animator animator)
    {
        _animator = animator;
        _root = animator.Transform;
        _avatar = null;
        _retargeter = null;
        _retargeterFailed = false;
        _lastCurrent = _lastNext = null;
        _bindings.Clear();
        _transformSlotOf.Clear();
        _transformCount = 0;
        _shapeSlotOf.Clear();
        _shapeCount = 0;
        _expressionSlotOf.Clear();
        _expressionCount = 0;
        _proxy = null;
    }

    // ------------------------------------------------------------------ humanoid

    private static bool HasHuman(AnimatorState? state) => state?.Clip is { IsHumanMotion: true };

    private void EvaluateHumanoid(Animator animator, ReadOnlySpan<AnimatorLayerPose> layers)
    {
        bool any = false;
        foreach (ref readonly var l in layers)
        {
            if (HasHuman(l.Current) || (l.Next is not null && HasHuman(l.Next))) { any = true; break; }
        }
        // Forgetting the last states makes root motion start afresh when a humanoid clip plays
        // again, instead of measuring from a stale time.
        if (!any || !EnsureRetargeter(animator))
        {
            _lastCurrent = _lastNext = null;
            return;
        }

        bool first = true;
        foreach (ref readonly var l in layers)
        {
            bool hasNext = l.Next is not null;
            // A layer with no humanoid clip on either side is left out; sampling it would pull the
            // body towards the rest pose.
            if (!HasHuman(l.Current) && !(hasNext && HasHuman(l.Next))) continue;
            // The base layer counts in full whatever its LayerWeight says.
            float weight = l.Layer == 0 ? 1f : l.LayerWeight;
            if (weight <= 0f) continue;

            Sample(l.Current, l.CurrentNormalizedTime, _a);
            if (hasNext)
            {
                Sample(l.Next, l.NextNormalizedTime, _b);
                HumanPose.Blend(_a, _b, l.NextWeight, _layer);
            }
            else _layer.CopyFrom(_a);

            // The first layer that takes part is blended from the rest pose, later ones over the
            // result so far: if only an upper layer at 0.5 has humanoid clips, the body ends
            // halfway between rest and that clip. In the later case _final is both input and
            // output, so HumanPose.Blend has to work in place.
            if (first) HumanPose.Blend(_rest, _layer, weight, _final);
            else HumanPose.Blend(_final, _layer, weight, _final);
            first = false;
        }

        // Only the first layer moves the object; upper layers change the pose alone.
        if (layers.Length > 0) MoveRoot(animator, in layers[0]);
        _retargeter!.Apply(_final);
    }

    /// <summary>
    /// Creates the retargeter on first need and keeps it until the avatar changes. The rest pose is
    /// captured straight after creation, before anything has been applied through it.
    /// </summary>
    private bool EnsureRetargeter(Animator animator)
    {
        if (!animator.IsHuman) return false;
        if (!ReferenceEquals(animator.Avatar, _avatar))
        {
            _avatar = animator.Avatar;
            _retargeter = null;
            _retargeterFailed = false;
        }
        if (_retargeter is not null) return true;
        if (_retargeterFailed) return false;
        _retargeter = HumanoidRetargeter.Create(_avatar, animator.Transform, out var reason);
        if (_retargeter is null)
        {
            _retargeterFailed = true;
            animator.Scene.Log.Warning($"Animator on '{animator.Name}': humanoid clips cannot play ({reason}).");
            return false;
        }
        // What states without humanoid curves fade from or to: the model as it stood before.
        _retargeter.Capture(_rest);
        return true;
    }

    /// <summary>The state's pose with its ground travel taken out of the hips, or the rest pose.</summary>
    private void Sample(AnimatorState? state, float normalizedTime, HumanPose into)
    {
        if (state?.Clip is not { IsHumanMotion: true } clip)
        {
            into.CopyFrom(_rest);
            return;
        }
        // The pose and the travel must be taken at the same clip time, or the hips would slide.
        // The travel removed here is what MoveRoot gives to the object, so it is not applied
        // twice.
        float t = state.GetClipTime(normalizedTime);
        clip.SampleHumanPose(t, into);
        into.HipsPosition -= clip.GetRootTravel(t, state.Loop);
    }

    /// <summary>
    /// Moves the object by the base layer's travel since the last frame, mixing both sides of a
    /// transition by NextWeight. States and times are stored even with root motion off, so that
    /// switching it on in mid-clip does not cause a jump.
    /// </summary>
    private void MoveRoot(Animator animator, in AnimatorLayerPose baseLayer)
    {
        if (animator.ApplyRootMotion)
        {
            float dt = animator.DeltaTime;
            var delta = Travel(baseLayer.Current, baseLayer.CurrentNormalizedTime, dt, false, baseLayer.Next);
            if (baseLayer.Next is not null)
                delta = Vector3.Lerp(delta, Travel(baseLayer.Next, baseLayer.NextNormalizedTime, dt, true, baseLayer.Current), baseLayer.NextWeight);
            if (delta != Vector3.Zero)
            {
                var r = _retargeter!;
                // Travel is in units of the hips' height: 0.5 on a model with hips at 0.9 gives
                // 0.45. The result goes through the retargeter's frame and then the root's own
                // transform to become a world offset.
                var model = Vector3.Transform(delta * r.HipsHeight, r.Frame);
                r.Root.Position += r.Root.TransformVector(model);
            }
        }
        _lastCurrent = baseLayer.Current;
        _lastCurrentTime = baseLayer.CurrentNormalizedTime;
        _lastNext = baseLayer.Next;
        _lastNextTime = baseLayer.NextNormalizedTime;
    }

    /// <summary>How far a state's ground travel moved since the last frame.</summary>
    private Vector3 Travel(AnimatorState? state, float now, float deltaTime, bool isNext, AnimatorState? otherSide)
    {
        // A side without humanoid motion travels nowhere, so a fade from such a state into a walk
        // picks up speed gradually.
        if (state?.Clip is not { IsHumanMotion: true } clip) return Vector3.Zero;
        // Finds the state's time last frame. If Walk was fading in at 0.40 and is current at 0.45,
        // the 0.40 comes from _lastNextTime. A state fading into itself is on both sides, so its
        // current side keeps to _lastCurrentTime. NaN means no history: the advance is then worked
        // out from the time step, so 0.02 s at speed 1 in a 2 s clip counts as 0.01 passes.
        float before;
        if (isNext)
            before = ReferenceEquals(state, _lastNext) ? _lastNextTime : float.NaN;
        else if (_lastNext is not null && ReferenceEquals(state, _lastNext) && !ReferenceEquals(otherSide, state))
            before = _lastNextTime; // the fade finished: the state faded in is current now
        else
            before = ReferenceEquals(state, _lastCurrent) ? _lastCurrentTime : float.NaN;
        // New this frame, or started over: it ran one advance from where it began.
        if (float.IsNaN(before) || (deltaTime >= 0f && now < before)) before = now - deltaTime * state.Speed / state.Length;
        // The travel is a straight line per pass, so it grows with normalised time.
        float passes = state.Loop ? now - before : MathUtil.Clamp01(now) - MathUtil.Clamp01(before);
        // A looping state going from 1.9 to 2.1 covers 0.2 passes with no special case at the
        // wrap; one that does not loop, going from 0.9 to 1.1, covers only the 0.1 up to its end.
        return clip.GetRootTravelPerPass() * passes;
    }

    // ------------------------------------------------------------------ generic

    private static bool HasGeneric(AnimatorState? state) =>
        state?.Clip is { } c && (c.TransformCurves.Count > 0 || c.BlendShapeCurves.Count > 0 || c.ExpressionCurves.Count > 0);

    private void EvaluateGeneric(ReadOnlySpan<AnimatorLayerPose> layers)
    {
        bool any = false;
        foreach (ref readonly var l in layers)
            if (HasGeneric(l.Current) || (l.Next is not null && HasGeneric(l.Next))) { any = true; break; }
        // With expression slots in place the pass still runs without curves, because expressions
        // driven earlier must be set back to 0 below.
        if (!any && _expressionCount == 0) return;

        int frameStamp = _frame;
        foreach (ref readonly var l in layers)
        {
            bool hasNext = l.Next is not null;
            if (!HasGeneric(l.Current) && !(hasNext && HasGeneric(l.Next))) continue;
            float layerWeight = l.Layer == 0 ? 1f : l.LayerWeight;
            if (layerWeight <= 0f) continue;
            // Gives each layer of each frame its own number up to layer 63: frame 3 uses 192 to
            // 255 and frame 4 starts at 256. Layers above 63 share the last one.
            int layerStamp = frameStamp * 64 + Math.Min(l.Layer, 63);
            _touchedTransformCount = 0;
            float nextWeight = hasNext ? l.NextWeight : 0f;
            // The two weights add up to 1. Both sides must be in the slots before folding, which
            // treats a sum below 1 as a share left to the rest value.
            Accumulate(l.Current, l.CurrentNormalizedTime, 1f - nextWeight, layerStamp);
            if (hasNext) Accumulate(l.Next, l.NextNormalizedTime, nextWeight, layerStamp);
            FoldTransforms(layerWeight, frameStamp);
            FoldScalars(_shapes, _shapeCount, layerWeight, layerStamp, frameStamp);
            FoldScalars(_expressions, _expressionCount, layerWeight, layerStamp, frameStamp);
        }

        for (int i = 0; i < _transformCount; i++)
        {
            ref var s = ref _transforms[i];
            // Transforms no layer reached this frame keep what was last written to them.
            if (s.FrameStamp != frameStamp || s.Transform.SceneObject.IsDestroyed) continue;
            // Position, rotation and scale are all written, even if only one has a curve; the
            // others then carry the rest value, so changes made to them elsewhere are overwritten.
            s.Transform.LocalPosition = s.Position;
            s.Transform.LocalRotation = s.Rotation;
            s.Transform.LocalScale = s.Scale;
        }
        for (int i = 0; i < _shapeCount; i++)
        {
            ref var s = ref _shapes[i];
            // A target need not be an EngineObject; the pattern only rules out those that are and
            // have been destroyed.
            if (s.FrameStamp == frameStamp && s.Target is not EngineObject { IsDestroyed: true })
                s.Target!.SetBlendShapeWeight(s.Index, Math.Clamp(s.Value, 0f, 100f));
        }
        if (_proxy is { IsDestroyed: false } proxy)
        {
            for (int i = 0; i < _expressionCount; i++)
            {
                ref var s = ref _expressions[i];
                // Driven marks an expression this evaluator has set. When its curves stop it is
                // zeroed a single time, after which other code may set it undisturbed.
                if (s.FrameStamp == frameStamp) { proxy.ImmediatelySetValue(s.Key, s.Value); s.Driven = true; }
                else if (s.Driven) { proxy.ImmediatelySetValue(s.Key, 0f); s.Driven = false; } // let go once
            }
        }
    }

    private void Accumulate(AnimatorState? state, float normalizedTime, float weight, int layerStamp)
    {
        if (weight <= 0f || state?.Clip is not { } clip || !HasGeneric(state)) return;
        // Binding must come before any reference into the slot arrays is taken, since it can add
        // slots and replace an array with a larger one.
        var binding = Bind(clip);
        float t = state.GetClipTime(normalizedTime);

        for (int i = 0; i < clip.TransformCurves.Count; i++)
        {
            int slot = binding.Transforms[i];
            // The clip's path was not found under the root, so this curve is passed over.
            if (slot < 0) continue;
            ref var s = ref _transforms[slot];
            // First touch in this layer: clear the sums the slot still holds from an earlier layer
            // or frame.
            if (s.LayerStamp != layerStamp)
            {
                s.LayerStamp = layerStamp;
                s.PositionWeight = s.RotationWeight = s.ScaleWeight = 0f;
                s.LayerPosition = s.LayerScale = Vector3.Zero;
                s.LayerRotation = Quaternion.Identity;
                if (_touchedTransformCount == _touchedTransforms.Length) Array.Resize(ref _touchedTransforms, _touchedTransforms.Length * 2);
                _touchedTransforms[_touchedTransformCount++] = slot;
            }
            var c = clip.TransformCurves[i];
            if (c.Position is { } p) { s.LayerPosition += p.Evaluate(t) * weight; s.PositionWeight += weight; }
            if (c.Scale is { } sc) { s.LayerScale += sc.Evaluate(t) * weight; s.ScaleWeight += weight; }
            if (c.Rotation is { } r)
            {
                var q = r.Evaluate(t);
                // A running weighted average: after a first rotation at 0.7, a second at 0.3 is
                // mixed in by 0.3 / (0.7 + 0.3) = 0.3.
                s.LayerRotation = s.RotationWeight <= 0f ? q : Quaternion.Slerp(s.LayerRotation, q, weight / (s.RotationWeight + weight));
                s.RotationWeight += weight;
            }
        }
        for (int i = 0; i < clip.BlendShapeCurves.Count; i++)
            AddScalar(_shapes, binding.Shapes[i], clip.BlendShapeCurves[i].Weight.Evaluate(t), weight, layerStamp);
        for (int i = 0; i < clip.ExpressionCurves.Count; i++)
            AddScalar(_expressions, binding.Expressions[i], clip.ExpressionCurves[i].Weight.Evaluate(t), weight, layerStamp);
    }

    /// <summary>
    /// Sums value times weight, starting from zero at the layer's first touch. A value of 80 on
    /// only one side of a fade, at weight 0.25, leaves 20, as the other side counts as 0.
    /// </summary>
    private static void AddScalar(ScalarSlot[] slots, int slot, float value, float weight, int layerStamp)
    {
        if (slot < 0) return;
        ref var s = ref slots[slot];
        if (s.LayerStamp != layerStamp)
        {
            s.LayerStamp = layerStamp;
            s.LayerValue = 0f;
            s.LayerWeight = 0f;
        }
        s.LayerValue += value * weight;
        s.LayerWeight += weight;
    }

    /// <summary>Each transform the layer touched: its share the layer does not cover is the rest value; then over what lies below.</summary>
    private void FoldTransforms(float layerWeight, int frameStamp)
    {
        for (int k = 0; k < _touchedTransformCount; k++)
        {
            ref var s = ref _transforms[_touchedTransforms[k]];
            // The lowest layer to reach a transform this frame starts from its rest value, not
            // from last frame's result.
            if (s.FrameStamp != frameStamp)
            {
                s.FrameStamp = frameStamp;
                s.Position = s.RestPosition;
                s.Rotation = s.RestRotation;
                s.Scale = s.RestScale;
            }
            // If only the incoming state has a position curve and its weight is 0.25, the sum
            // holds a quarter of that position and the rest value supplies the other three
            // quarters.
            var position = s.LayerPosition + s.RestPosition * (1f - MathF.Min(s.PositionWeight, 1f));
            var scale = s.LayerScale + s.RestScale * (1f - MathF.Min(s.ScaleWeight, 1f));
            var rotation = s.RotationWeight <= 0f ? s.RestRotation
                : s.RotationWeight >= 1f ? s.LayerRotation
                : Quaternion.Slerp(s.RestRotation, s.LayerRotation, s.RotationWeight);
            // A part without curves in this layer has weight 0 and keeps what the layers below
            // gave it.
            if (s.PositionWeight > 0f) s.Position = Vector3.Lerp(s.Position, position, layerWeight);
            if (s.ScaleWeight > 0f) s.Scale = Vector3.Lerp(s.Scale, scale, layerWeight);
            if (s.RotationWeight > 0f) s.Rotation = Quaternion.Normalize(Quaternion.Slerp(s.Rotation, rotation, layerWeight));
        }
    }

    /// <summary>
    /// Blends the layer's sum over the value below: 40 below and 80 in a layer at weight 0.5 give
    /// 60. The stamp filters out slots this layer did not touch.
    /// </summary>
    private static void FoldScalars(ScalarSlot[] slots, int count, float layerWeight, int layerStamp, int frameStamp)
    {
        for (int i = 0; i < count; i++)
        {
            ref var s = ref slots[i];
            if (s.LayerStamp != layerStamp) continue;
            if (s.FrameStamp != frameStamp)
            {
                s.FrameStamp = frameStamp;
                s.Value = 0f;
            }
            // Blend shapes and expressions rest at 0.
            s.Value += (s.LayerValue - s.Value) * layerWeight;
        }
    }

    /// <summary>
    /// Resolves a clip's paths and names to slots the first time it plays and caches the result by
    /// clip reference. Objects added or renamed later are not looked up again until a reset.
    /// </summary>
    private ClipBinding Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var b)) return b;
        var root = _root!;
        b = new ClipBinding(clip.TransformCurves.Count, clip.BlendShapeCurves.Count, clip.ExpressionCurves.Count);
        for (int i = 0; i < clip.TransformCurves.Count; i++)
        {
            var path = clip.TransformCurves[i].Path;
            var t = path.Length == 0 ? root : root.Find(path);
            b.Transforms[i] = t is null ? -1 : TransformSlotFor(t);
        }
        for (int i = 0; i < clip.BlendShapeCurves.Count; i++)
        {
            var c = clip.BlendShapeCurves[i];
            var obj = c.Path.Length == 0 ? root : root.Find(c.Path);
            b.Shapes[i] = -1;
            if (obj is null) continue;
            // The first component on the object that knows the shape name takes the curve; further
            // ones are not driven by it.
            foreach (var target in obj.SceneObject.GetComponents<IBlendShapeTarget>())
            {
                int index = target.GetBlendShapeIndex(c.Shape);
                if (index < 0) continue;
                if (!_shapeSlotOf.TryGetValue((target, index), out int slot))
                {
                    slot = Add(ref _shapes, ref _shapeCount, new ScalarSlot { Target = target, Index = index });
                    _shapeSlotOf[(target, index)] = slot;
                }
                b.Shapes[i] = slot;
                break;
            }
        }
        for (int i = 0; i < clip.ExpressionCurves.Count; i++)
        {
            // Without a proxy on the root, expressions still get slots and are summed, but nothing
            // is written.
            _proxy ??= root.SceneObject.GetComponent<VrmBlendShapeProxy>();
            var key = clip.ExpressionCurves[i].Key;
            if (!_expressionSlotOf.TryGetValue(key, out int slot))
            {
                slot = Add(ref _expressions, ref _expressionCount, new ScalarSlot { Key = key });
                _expressionSlotOf[key] = slot;
            }
            b.Expressions[i] = slot;
        }
        _bindings[clip] = b;
        return b;
    }

    /// <summary>
    /// The local values at the moment of the first binding become the rest values that fades fall
    /// back to, so they are read once and kept.
    /// </summary>
    private int TransformSlotFor(Transform t)
    {
        if (_transformSlotOf.TryGetValue(t, out int slot)) return slot;
        slot = Add(ref _transforms, ref _transformCount, new TransformSlot
        {
            Transform = t,
            RestPosition = t.LocalPosition,
            RestRotation = t.LocalRotation,
            RestScale = t.LocalScale,
        });
        _transformSlotOf[t] = slot;
        return slot;
    }

    /// <summary>
    /// Returns the index of the new entry. Growth is by doubling, so the arrays must not start out
    /// empty.
    /// </summary>
    private static int Add<T>(ref T[] array, ref int count, T item)
    {
        if (count == array.Length) Array.Resize(ref array, array.Length * 2);
        array[count] = item;
        return count++;
    }

    /// <summary>
    /// Each array runs parallel to the clip's curve list of that kind and holds slot indices; -1
    /// marks a transform or shape that was not found.
    /// </summary>
    private sealed class ClipBinding(int transforms, int shapes, int expressions)
    {
        public readonly int[] Transforms = new int[transforms];
        public readonly int[] Shapes = new int[shapes];
        public readonly int[] Expressions = new int[expressions];
    }

    /// <summary>
    /// Layer fields collect one layer's weighted sum, while Position, Rotation and Scale hold the
    /// result of the layers folded so far. The three weights are separate because a curve may
    /// animate only some of the parts.
    /// </summary>
    private struct TransformSlot
    {
        public Transform Transform;
        public Vector3 RestPosition;
        public Quaternion RestRotation;
        public Vector3 RestScale;
        public int LayerStamp;
        public int FrameStamp;
        public Vector3 LayerPosition;
        public Quaternion LayerRotation;
        public Vector3 LayerScale;
        public float PositionWeight;
        public float RotationWeight;
        public float ScaleWeight;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    /// <summary>
    /// Serves both kinds of scalar: blend shapes use Target and Index, expressions use Key and
    /// Driven.
    /// </summary>
    private struct ScalarSlot
    {
        public IBlendShapeTarget? Target;
        public int Index;
        public VrmBlendShapeKey Key;
        public int LayerStamp;
        public int FrameStamp;
        public float LayerValue;
        public float LayerWeight;
        public float Value;
        public bool Driven;
    }
}
