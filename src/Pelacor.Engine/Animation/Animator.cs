namespace Pelacor.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/>: per layer a current state and, during a cross-fade,
/// a next state, both advanced by game time each frame (times <see cref="Speed"/> and the state's
/// speed). Posing the bones is left to <see cref="PoseEvaluator"/>, called after each advance:
/// by default a <see cref="ClipPoseEvaluator"/>, which plays the states' clips (humanoid clips
/// retargeted onto the <see cref="Avatar"/>, generic curves by path).
/// Unknown states and layers are reported in the log and otherwise ignored.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private LayerRuntime[] _layers = [];
    private AnimatorLayerPose[] _poses = [];
    private float _speed = 1f;

    private struct LayerRuntime
    {
        public AnimatorState? Current;
        public float CurrentTime; // normalized
        public AnimatorState? Next;
        public float NextTime;
        public float TransitionElapsed; // seconds
        public float TransitionDuration;
        public float Weight;
    }

    /// <summary>Setting a controller starts every layer in its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebuild();
        }
    }

    /// <summary>Multiplies all playback and transition progress; 0 pauses. NaN and infinities count as 1.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Whether the evaluator moves the model by the clips' root motion.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>When false, the animator stands still while <see cref="IsVisible"/> is false.</summary>
    public bool AnimateWhenInvisible { get; set; } = true;

    /// <summary>Set by the renderer; true where nothing renders (headless runs).</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Poses the model each frame; null leaves it alone (state times still advance).</summary>
    public IPoseEvaluator? PoseEvaluator { get; set; } = new ClipPoseEvaluator();

    /// <summary>The skeleton humanoid clips are retargeted to; null for generic animation.</summary>
    public Avatar? Avatar { get; set; }

    /// <summary>Whether an avatar is set and it is a valid humanoid.</summary>
    public bool IsHuman => Avatar is { IsValid: true, IsHuman: true };

    public int LayerCount => _layers.Length;

    /// <summary>Game seconds of the last advance, times <see cref="Speed"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>A stable 32-bit hash of a state name (FNV-1a over its UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        uint h = 2166136261u;
        foreach (char c in name)
        {
            h = (h ^ (byte)c) * 16777619u;
            h = (h ^ (byte)(c >> 8)) * 16777619u;
        }
        return (int)h;
    }

    public bool HasState(int layer, int stateNameHash) =>
        _controller is not null && (uint)layer < (uint)_layers.Length && _controller.Layers[layer].FindState(stateNameHash) is not null;

    public AnimatorStateInfo GetCurrentStateInfo(int layer) =>
        (uint)layer < (uint)_layers.Length ? new(_layers[layer].Current, _layers[layer].CurrentTime) : default;

    /// <summary>The state being faded in; default when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer) =>
        (uint)layer < (uint)_layers.Length && _layers[layer].Next is not null ? new(_layers[layer].Next, _layers[layer].NextTime) : default;

    public bool IsInTransition(int layer) => (uint)layer < (uint)_layers.Length && _layers[layer].Next is not null;

    /// <summary>How far the layer's transition has come, 0 to 1; 0 when there is none.</summary>
    public float GetTransitionProgress(int layer)
    {
        if (!IsInTransition(layer)) return 0f;
        ref var l = ref _layers[layer];
        return MathUtil.Clamp01(l.TransitionElapsed / l.TransitionDuration);
    }

    public float GetLayerWeight(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)_layers.Length && float.IsFinite(weight)) _layers[layer].Weight = MathUtil.Clamp01(weight);
    }

    /// <summary>Switches to a state at once.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) =>
        CrossFade(stateName, 0f, layer, normalizedTime);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f) =>
        CrossFade(stateNameHash, 0f, layer, normalizedTime);

    /// <summary>
    /// Fades from the layer's current pose into a state. The fade lasts
    /// <paramref name="normalizedTransitionDuration"/> × the target state's length; the target starts
    /// at <paramref name="normalizedTimeOffset"/>. Layer -1 takes the first layer that has the state.
    /// A fade into the state already being faded in is left running; a fade into the current state
    /// replays it from the offset. A fade that interrupts another continues from whichever of
    /// its two states weighs more.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFadeCore(StringToHash(stateName ?? string.Empty), stateName, normalizedTransitionDuration, layer, normalizedTimeOffset);

    public void CrossFade(int stateNameHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFadeCore(stateNameHash, null, normalizedTransitionDuration, layer, normalizedTimeOffset);

    /// <summary>Moves every layer on by game seconds and poses the model. Called each frame; tests may call it directly.</summary>
    public void Advance(float deltaSeconds)
    {
        if (_layers.Length == 0 || !float.IsFinite(deltaSeconds)) return;
        float scaled = deltaSeconds * _speed;
        DeltaTime = scaled;
        for (int i = 0; i < _layers.Length; i++)
        {
            ref var l = ref _layers[i];
            if (l.Current is null) continue;
            l.CurrentTime += scaled * l.Current.Speed / l.Current.Length;
            if (l.Next is null) continue;
            l.NextTime += scaled * l.Next.Speed / l.Next.Length;
            l.TransitionElapsed += MathF.Abs(scaled);
            if (l.TransitionElapsed >= l.TransitionDuration) Finish(ref l);
        }
        Evaluate();
    }

    protected override void OnUpdate()
    {
        if (!AnimateWhenInvisible && !IsVisible) return;
        Advance(Scene.Clock.DeltaTime);
    }

    protected override void OnCopied(Component original)
    {
        _layers = (LayerRuntime[])_layers.Clone();
        _poses = new AnimatorLayerPose[_layers.Length];
        // The default evaluator binds to one model; a copy needs its own.
        if (PoseEvaluator is ClipPoseEvaluator) PoseEvaluator = new ClipPoseEvaluator();
    }

    private void CrossFadeCore(int hash, string? name, float normalizedDuration, int layer, float offset)
    {
        if (_controller is null)
        {
            Scene.Log.Warning($"Animator on '{Name}': no controller; cannot play '{name ?? hash.ToString()}'.");
            return;
        }
        if (layer < -1 || layer >= _layers.Length)
        {
            Scene.Log.Warning($"Animator on '{Name}': no layer {layer} (it has {_layers.Length}).");
            return;
        }
        AnimatorState? target = null;
        if (layer == -1)
        {
            for (int i = 0; i < _layers.Length && target is null; i++)
            {
                target = _controller.Layers[i].FindState(hash);
                if (target is not null) layer = i;
            }
        }
        else target = _controller.Layers[layer].FindState(hash);
        if (target is null)
        {
            Scene.Log.Warning($"Animator on '{Name}': no state '{name ?? hash.ToString()}'{(layer >= 0 ? $" on layer {layer}" : "")}.");
            return;
        }
        FadeInto(target, normalizedDuration, layer, offset);
    }

    /// <summary>
    /// Fades into a state the controller does not hold (a clip tried out once), as <see cref="CrossFade(string, float, int, float)"/>
    /// does into one of its own; a later fade into a controller state leaves it again.
    /// </summary>
    public void CrossFade(AnimatorState state, float normalizedTransitionDuration, int layer = 0, float normalizedTimeOffset = 0f)
    {
        ArgumentNullException.ThrowIfNull(state);
        if ((uint)layer >= (uint)_layers.Length)
        {
            Scene.Log.Warning($"Animator on '{Name}': no layer {layer} (it has {_layers.Length}).");
            return;
        }
        FadeInto(state, normalizedTransitionDuration, layer, normalizedTimeOffset);
    }

    private void FadeInto(AnimatorState target, float normalizedDuration, int layer, float offset)
    {
        if (!float.IsFinite(offset)) offset = 0f;
        float duration = float.IsFinite(normalizedDuration) && normalizedDuration > 0f ? normalizedDuration * target.Length : 0f;
        ref var l = ref _layers[layer];
        if (duration <= 0f)
        {
            l.Current = target;
            l.CurrentTime = offset;
            l.Next = null;
            l.TransitionElapsed = l.TransitionDuration = 0f;
            return;
        }
        if (l.Next is not null)
        {
            if (ReferenceEquals(l.Next, target)) return;
            // Interrupted: keep whichever side dominates the pose now as the source.
            if (l.TransitionElapsed / l.TransitionDuration >= 0.5f)
            {
                l.Current = l.Next;
                l.CurrentTime = l.NextTime;
            }
        }
        l.Next = target;
        l.NextTime = offset;
        l.TransitionElapsed = 0f;
        l.TransitionDuration = duration;
    }

    private static void Finish(ref LayerRuntime l)
    {
        l.Current = l.Next;
        l.CurrentTime = l.NextTime;
        l.Next = null;
        l.TransitionElapsed = l.TransitionDuration = 0f;
    }

    private void Evaluate()
    {
        var evaluator = PoseEvaluator;
        if (evaluator is null) return;
        for (int i = 0; i < _layers.Length; i++)
        {
            ref var l = ref _layers[i];
            float w = l.Next is null ? 0f : MathUtil.Clamp01(l.TransitionElapsed / l.TransitionDuration);
            _poses[i] = new AnimatorLayerPose(i, l.Weight, l.Current, l.CurrentTime, l.Next, l.NextTime, w);
        }
        evaluator.Evaluate(this, _poses);
    }

    private void Rebuild()
    {
        var layers = _controller?.Layers ?? [];
        _layers = new LayerRuntime[layers.Count];
        _poses = new AnimatorLayerPose[layers.Count];
        for (int i = 0; i < layers.Count; i++)
            _layers[i] = new LayerRuntime { Current = layers[i].DefaultState, Weight = layers[i].Weight };
    }
}
