using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// The doll's face on a VRM model. Each expression has a current and a target weight (0 to 1);
/// the current weights move linearly towards the targets, the full range in
/// <see cref="defaultTransitionDuration"/>, and every change is written through the model's
/// VRM blend-shape proxy. The eyes blink on their own every <see cref="blinkInterval"/> seconds.
/// The per-frame path allocates nothing.
/// </summary>
public sealed class ExpressionController : Component
{
    private const float WEIGHT_EPSILON = 0.001f;
    private const float BLINK_CLOSE_TIME = 0.1f;
    private const float BLINK_OPEN_TIME = 0.1f;
    private const string LOG_PREFIX = "[ExpressionController] ";

    /// <summary>Found on this object or below it when left empty.</summary>
    public VrmBlendShapeProxy? blendShapeProxy;
    public float defaultTransitionDuration = 0.3f;
    public float blinkInterval = 4.0f;
    public bool enableAutoBlink = true;
    public bool showDebugInfo;

    /// <summary>
    /// The VRM 0.x preset that shows each expression. Happy shows as Fun and Surprised as Joy;
    /// Neutral and Relaxed share Neutral, Surprised and Joy share Joy.
    /// </summary>
    public static readonly IReadOnlyDictionary<VRMExpression, VrmBlendShapePreset> ExpressionToPreset =
        new Dictionary<VRMExpression, VrmBlendShapePreset>
        {
            [VRMExpression.Neutral] = VrmBlendShapePreset.Neutral,
            [VRMExpression.Happy] = VrmBlendShapePreset.Fun,
            [VRMExpression.Angry] = VrmBlendShapePreset.Angry,
            [VRMExpression.Sad] = VrmBlendShapePreset.Sorrow,
            [VRMExpression.Relaxed] = VrmBlendShapePreset.Neutral,
            [VRMExpression.Surprised] = VrmBlendShapePreset.Joy,
            [VRMExpression.Blink] = VrmBlendShapePreset.Blink,
            [VRMExpression.BlinkLeft] = VrmBlendShapePreset.BlinkL,
            [VRMExpression.BlinkRight] = VrmBlendShapePreset.BlinkR,
            [VRMExpression.Joy] = VrmBlendShapePreset.Joy,
        };

    /// <summary>
    /// The clip that shows each expression on a VRM 1.0 model, whose expressions the loader puts on
    /// the 0.x presets by their own names (happy on Joy, relaxed on Fun) and keeps surprised by name.
    /// </summary>
    public static readonly IReadOnlyDictionary<VRMExpression, VrmBlendShapeKey> ExpressionToVrm1Key =
        new Dictionary<VRMExpression, VrmBlendShapeKey>
        {
            [VRMExpression.Neutral] = VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Neutral),
            [VRMExpression.Happy] = VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Joy),
            [VRMExpression.Angry] = VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Angry),
            [VRMExpression.Sad] = VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Sorrow),
            [VRMExpression.Relaxed] = VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Fun),
            [VRMExpression.Surprised] = VrmBlendShapeKey.CreateCustom("surprised"),
            [VRMExpression.Blink] = VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Blink),
            [VRMExpression.BlinkLeft] = VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.BlinkL),
            [VRMExpression.BlinkRight] = VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.BlinkR),
            [VRMExpression.Joy] = VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Joy),
        };

    // Expressions in value order; the weight arrays below are indexed the same way.
    private static readonly VRMExpression[] Expressions = Enum.GetValues<VRMExpression>();
    private static readonly int BlinkIndex = Array.IndexOf(Expressions, VRMExpression.Blink);
    private static readonly bool[] IsBlinkExpression = Expressions
        .Select(e => e is VRMExpression.Blink or VRMExpression.BlinkLeft or VRMExpression.BlinkRight).ToArray();

    // Expressions grouped by the clip that shows them. A shared clip shows the stronger of its
    // expressions, so a fade between two of them neither jumps nor leaves the wrong one showing.
    private sealed class ClipLayout
    {
        public readonly VrmBlendShapeKey[] Keys;
        public readonly int[][] Members;
        public readonly int[] Of;

        public ClipLayout(Func<VRMExpression, VrmBlendShapeKey> keyOf)
        {
            var keys = new List<VrmBlendShapeKey>();
            Of = new int[Expressions.Length];
            for (int i = 0; i < Expressions.Length; i++)
            {
                var key = keyOf(Expressions[i]);
                int p = keys.IndexOf(key);
                if (p < 0) { p = keys.Count; keys.Add(key); }
                Of[i] = p;
            }
            Keys = keys.ToArray();
            Members = Enumerable.Range(0, Keys.Length).Select(p => Enumerable.Range(0, Expressions.Length).Where(i => Of[i] == p).ToArray()).ToArray();
        }
    }

    private static readonly ClipLayout Vrm0Layout = new(e => VrmBlendShapeKey.CreateFromPreset(ExpressionToPreset[e]));
    private static readonly ClipLayout Vrm1Layout = new(e => ExpressionToVrm1Key[e]);

    private ClipLayout _layout = Vrm0Layout;
    private float[] currentExpressionWeights = new float[Expressions.Length];
    private float[] targetExpressionWeights = new float[Expressions.Length];
    private bool[] _presetDirty = new bool[Vrm0Layout.Keys.Length];
    private bool isTransitioning;
    private float blinkTimer;
    private bool isBlinking;
    private bool _blinkOpening;
    private float _blinkElapsed;

    /// <summary>Whether the face is driven by the VRM 1.0 names (from the proxy the model came with).</summary>
    public bool UsesVrm1Expressions => ReferenceEquals(_layout, Vrm1Layout);

    /// <summary>A proxy is set (and still alive).</summary>
    public bool IsInitialized => blendShapeProxy != null;

    protected override void OnStart() => InitializeExpressionController();

    protected override void OnUpdate()
    {
        float dt = Scene.Clock.DeltaTime;
        if (isTransitioning) StepTransition(dt);
        StepBlink(dt);
    }

    // A blink cut short (component disabled, object hidden) must not leave the eyes half shut
    // or keep the next blink from ever starting.
    protected override void OnDisable()
    {
        if (!isBlinking) return;
        EndBlink();
    }

    protected override void OnCopied(Component original)
    {
        currentExpressionWeights = (float[])currentExpressionWeights.Clone();
        targetExpressionWeights = (float[])targetExpressionWeights.Clone();
        _presetDirty = new bool[_layout.Keys.Length];
    }

    /// <summary>Zeroes every weight (without writing the face) and finds the proxy if none is set.</summary>
    public void InitializeExpressionController()
    {
        Array.Clear(currentExpressionWeights);
        Array.Clear(targetExpressionWeights);
        if (blendShapeProxy == null) blendShapeProxy = GetComponentInChildren<VrmBlendShapeProxy>();
        if (blendShapeProxy == null)
        {
            blendShapeProxy = null;
            Scene.Log.Warning(LOG_PREFIX + "未找到VRM BlendShapeProxy，请确保模型上有VRM BlendShapeProxy组件");
            return;
        }
        var layout = blendShapeProxy.HasVrm1Expressions ? Vrm1Layout : Vrm0Layout;
        if (!ReferenceEquals(layout, _layout))
        {
            _layout = layout;
            _presetDirty = new bool[layout.Keys.Length];
        }
        if (showDebugInfo) Scene.Log.Info(LOG_PREFIX + "表情控制器初始化完成");
    }

    public void SetBlendShapeProxy(VrmBlendShapeProxy? proxy)
    {
        blendShapeProxy = proxy;
        InitializeExpressionController();
    }

    /// <summary>
    /// Shows one expression at <paramref name="weight"/> (clamped to 0..1) and fades the others
    /// out; blinks are left alone. A negative duration means the default; any positive duration
    /// starts the fade at the default speed. A duration of 0 switches at once.
    /// </summary>
    public void SetExpression(VRMExpression expression, float weight, float transitionDuration)
    {
        if (blendShapeProxy == null)
        {
            ForwardToFbxFace(expression, weight);
            return;
        }
        int index = Array.IndexOf(Expressions, expression);
        if (index < 0) return;
        if (transitionDuration < 0f) transitionDuration = defaultTransitionDuration;

        for (int i = 0; i < targetExpressionWeights.Length; i++)
            if (i != index && !IsBlinkExpression[i]) targetExpressionWeights[i] = 0f;
        targetExpressionWeights[index] = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);

        if (transitionDuration > 0f)
        {
            isTransitioning = true;
            return;
        }
        // At once means the others go too, not just the named one: otherwise they would stay
        // on the face until some later fade.
        for (int i = 0; i < currentExpressionWeights.Length; i++)
        {
            if (i != index && IsBlinkExpression[i]) continue;
            if (currentExpressionWeights[i] == targetExpressionWeights[i]) continue;
            currentExpressionWeights[i] = targetExpressionWeights[i];
            _presetDirty[_layout.Of[i]] = true;
        }
        _presetDirty[_layout.Of[index]] = true;
        WriteDirtyPresets();
    }

    /// <summary>
    /// Fades to the combination's layers (weights used as given, a later layer of the same
    /// expression wins) and every other non-blink expression to 0. The duration is not read.
    /// </summary>
    public void ApplyExpressionCombination(ExpressionCombination? combination, float transitionDuration)
    {
        if (combination?.layers is null) return;
        if (blendShapeProxy == null)
        {
            // One expression at a time on such faces: the strongest mood of the combination.
            ExpressionLayer? strongest = null;
            foreach (var layer in combination.layers)
                if (layer is not null && !IsBlink(layer.expression) && !float.IsNaN(layer.weight)
                    && (strongest is null || layer.weight > strongest.weight)) strongest = layer;
            if (strongest is not null) ForwardToFbxFace(strongest.expression, strongest.weight);
            return;
        }
        for (int i = 0; i < targetExpressionWeights.Length; i++)
            if (!IsBlinkExpression[i]) targetExpressionWeights[i] = 0f;
        foreach (var layer in combination.layers)
        {
            if (layer is null) continue;
            int index = Array.IndexOf(Expressions, layer.expression);
            if (index >= 0) targetExpressionWeights[index] = float.IsNaN(layer.weight) ? 0f : layer.weight;
        }
        isTransitioning = true;
        if (showDebugInfo) Scene.Log.Info(LOG_PREFIX + "应用表情组合: " + combination.name + ", 层数: " + combination.layers.Count);
    }

    /// <summary>Fades every expression, blinks included, to 0. The duration is not read.</summary>
    public void ResetAllExpressions(float transitionDuration)
    {
        if (blendShapeProxy == null) FbxFace()?.ResetExpression();
        Array.Clear(targetExpressionWeights);
        isTransitioning = true;
    }

    /// <summary>
    /// A doll without VRM expressions (an FBX or glTF model) shows moods through its FBX expression
    /// controller, so touches, moods and dialog cues reach every face.
    /// </summary>
    private void ForwardToFbxFace(VRMExpression expression, float weight)
    {
        var face = FbxFace();
        if (face == null) return;
        if (float.IsNaN(weight)) weight = 0f;
        weight = Math.Clamp(weight, 0f, 1f);
        switch (expression)
        {
            case VRMExpression.Happy or VRMExpression.Joy: face.SetExpression(FbxExpressionController.Expression.Happy, weight); break;
            case VRMExpression.Relaxed: face.SetExpression(FbxExpressionController.Expression.Happy, weight * 0.5f); break;
            case VRMExpression.Angry: face.SetExpression(FbxExpressionController.Expression.Angry, weight); break;
            case VRMExpression.Sad: face.SetExpression(FbxExpressionController.Expression.Sad, weight); break;
            case VRMExpression.Surprised: face.SetExpression(FbxExpressionController.Expression.Surprised, weight); break;
            case VRMExpression.Neutral: face.ResetExpression(); break;
            default: if (weight > 0.5f) face.ForceBlink(); break;
        }
    }

    private FbxExpressionController? FbxFace() =>
        GetComponent<FbxExpressionController>() ?? GetComponentInChildren<FbxExpressionController>(includeInactive: true);

    private static bool IsBlink(VRMExpression e) => e is VRMExpression.Blink or VRMExpression.BlinkLeft or VRMExpression.BlinkRight;

    public float GetExpressionWeight(VRMExpression expression)
    {
        int index = Array.IndexOf(Expressions, expression);
        return index < 0 ? 0f : currentExpressionWeights[index];
    }

    private void StepTransition(float dt)
    {
        if (blendShapeProxy == null) return; // waits for a proxy
        // A paused frame moves nothing; it must not count as the end of the fade.
        if (!(dt > 0f)) return;
        float step = defaultTransitionDuration > 0f ? dt / defaultTransitionDuration : float.PositiveInfinity;

        bool moved = false;
        var current = currentExpressionWeights;
        var target = targetExpressionWeights;
        for (int i = 0; i < target.Length; i++)
        {
            float diff = target[i] - current[i];
            if (MathF.Abs(diff) <= WEIGHT_EPSILON) continue;
            current[i] = MathF.Abs(diff) <= step ? target[i] : current[i] + MathF.Sign(diff) * step;
            _presetDirty[_layout.Of[i]] = true;
            moved = true;
        }
        WriteDirtyPresets();
        isTransitioning = moved;
        if (moved && showDebugInfo) Scene.Log.Info(LOG_PREFIX + "表情过渡中...");
    }

    private void WriteDirtyPresets()
    {
        var proxy = blendShapeProxy;
        for (int p = 0; p < _presetDirty.Length; p++)
        {
            if (!_presetDirty[p]) continue;
            _presetDirty[p] = false;
            if (proxy == null) continue;
            float value = float.NegativeInfinity;
            foreach (int i in _layout.Members[p]) value = MathF.Max(value, currentExpressionWeights[i]);
            proxy.ImmediatelySetValue(_layout.Keys[p], value);
        }
    }

    // The blink is stepped here rather than in a routine so that it allocates nothing. Timing is
    // that of a routine resumed once per frame: the first closing step runs in the frame the blink
    // starts, and each phase runs while its elapsed time was under its length at the frame's start.
    private void StepBlink(float dt)
    {
        if (!isBlinking)
        {
            if (!enableAutoBlink) return;
            blinkTimer += dt;
            if (blinkTimer < blinkInterval) return;
            blinkTimer = 0f;
            isBlinking = true;
            _blinkOpening = false;
            _blinkElapsed = 0f;
        }

        if (!_blinkOpening)
        {
            if (_blinkElapsed < BLINK_CLOSE_TIME)
            {
                _blinkElapsed += dt;
                WriteBlink(_blinkElapsed / BLINK_CLOSE_TIME);
                return;
            }
            _blinkOpening = true;
            _blinkElapsed = 0f;
        }
        if (_blinkElapsed < BLINK_OPEN_TIME)
        {
            _blinkElapsed += dt;
            WriteBlink(1f - _blinkElapsed / BLINK_OPEN_TIME);
            return;
        }
        EndBlink();
    }

    private void EndBlink()
    {
        WriteBlink(0f);
        currentExpressionWeights[BlinkIndex] = 0f;
        isBlinking = false;
        _blinkOpening = false;
        _blinkElapsed = 0f;
    }

    private void WriteBlink(float weight)
    {
        var proxy = blendShapeProxy;
        if (proxy != null) proxy.ImmediatelySetValue(_layout.Keys[_layout.Of[BlinkIndex]], weight);
    }
}
