namespace Pelacor.Engine;

/// <summary>
/// The face of a VRM model: named clips (presets and custom names), each bound to weighted blend
/// shapes of meshes below the model root. Values are 0 to 1 and reach the meshes at once as
/// 0 to 100. Where several clips drive the same blend shape their contributions add up (capped
/// at 100), so lowering one clip never wipes another clip's share.
/// The VRM loader fills the clips; setting values allocates nothing.
/// <para>Eyes: the blink clips are separate shapes from an expression whose own shape shuts the
/// eyes (a closed-eye smile), and blend shapes add, so both at full would push the lids through
/// each other. A clip declared with <see cref="SetEyeClosure"/> leaves the blinks only the part
/// of the way to closed that it has not covered itself, and the one-eye blinks only what the
/// two-eye blink left; the lids stop at closed however the values combine.</para>
/// </summary>
public sealed class VrmBlendShapeProxy : Component
{
    private List<VrmBlendShapeClip> _clips = new();
    private Dictionary<VrmBlendShapeKey, int> _clipIndex = new();
    private float[] _values = [];

    // Flattened bindings: each distinct (mesh, shape) is a slot; each clip lists its slots and
    // each slot lists the clips that feed it, so one set recomputes only the shapes it touches.
    private Slot[] _slots = [];
    private int[][] _clipSlots = [];
    private bool _indexDirty;

    // How far each clip shuts the eyes at full value (0 for most); blink role per clip.
    private float[] _eyeClosure = [];
    private BlinkRole[] _blinkRoles = [];
    private int[] _blinkClips = [];
    private int _bothEyesBlink = -1;

    private enum BlinkRole : byte { None, BothEyes, OneEye }

    private readonly struct Slot(IBlendShapeTarget target, int index, (int Clip, float Weight)[] sources)
    {
        public readonly IBlendShapeTarget Target = target;
        public readonly int Index = index;
        public readonly (int Clip, float Weight)[] Sources = sources;
    }

    public IReadOnlyList<VrmBlendShapeClip> Clips => _clips;

    /// <summary>
    /// The clips are a VRM 1.0 model's expressions: happy on <see cref="VrmBlendShapePreset.Joy"/>,
    /// relaxed on <see cref="VrmBlendShapePreset.Fun"/>, surprised as a custom clip by that name.
    /// Set by the loader; faces that drive the proxy by meaning read it.
    /// </summary>
    public bool HasVrm1Expressions { get; set; }

    /// <summary>Replaces all clips; values start at 0 (the meshes are not written).</summary>
    public void SetClips(IEnumerable<VrmBlendShapeClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        _clips.Clear();
        _clipIndex.Clear();
        _values = [];
        _eyeClosure = [];
        foreach (var clip in clips) AddClip(clip);
        _indexDirty = true;
    }

    /// <summary>Adds a clip, replacing one with the same key (its value is kept).</summary>
    public void AddClip(VrmBlendShapeClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_clipIndex.TryGetValue(clip.Key, out int i))
        {
            _clips[i] = clip;
        }
        else
        {
            _clipIndex[clip.Key] = _clips.Count;
            _clips.Add(clip);
            Array.Resize(ref _values, _clips.Count);
            Array.Resize(ref _eyeClosure, _clips.Count);
        }
        _indexDirty = true;
    }

    public bool HasClip(VrmBlendShapeKey key) => _clipIndex.ContainsKey(key);

    public bool HasClip(VrmBlendShapePreset preset) => HasClip(VrmBlendShapeKey.CreateFromPreset(preset));

    public VrmBlendShapeClip? GetClip(VrmBlendShapeKey key) => _clipIndex.TryGetValue(key, out int i) ? _clips[i] : null;

    /// <summary>The value last set for the clip (0 to 1); 0 for a key without a clip.</summary>
    public float GetValue(VrmBlendShapeKey key) => _clipIndex.TryGetValue(key, out int i) ? _values[i] : 0f;

    public float GetValue(VrmBlendShapePreset preset) => GetValue(VrmBlendShapeKey.CreateFromPreset(preset));

    /// <summary>
    /// Sets a clip to a value from 0 to 1 (clamped; NaN counts as 0) and writes its blend shapes now.
    /// A key without a clip is ignored: models lack some presets.
    /// </summary>
    public void ImmediatelySetValue(VrmBlendShapeKey key, float value)
    {
        if (!_clipIndex.TryGetValue(key, out int clip)) return;
        _values[clip] = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
        if (_indexDirty) RebuildIndex();
        foreach (int s in _clipSlots[clip]) Write(in _slots[s]);
        // What the blinks may add depends on this clip when it shuts the eyes or is the two-eye blink.
        if (_eyeClosure[clip] > 0f || clip == _bothEyesBlink) WriteBlinks();
    }

    private void WriteBlinks()
    {
        foreach (int b in _blinkClips)
            foreach (int s in _clipSlots[b]) Write(in _slots[s]);
    }

    private float Raw(int clip)
    {
        float v = _values[clip];
        return _clips[clip].IsBinary ? (v >= 0.5f ? 1f : 0f) : v;
    }

    /// <summary>A clip's value as it reaches the meshes: blinks scaled into what is left of the way to closed.</summary>
    private float Effective(int clip)
    {
        float v = Raw(clip);
        var role = _blinkRoles[clip];
        if (role == BlinkRole.None || v == 0f) return v;
        float closed = 0f;
        for (int c = 0; c < _eyeClosure.Length; c++)
            if (_eyeClosure[c] > 0f) closed += Raw(c) * _eyeClosure[c];
        closed = MathUtil.Clamp01(closed);
        if (role == BlinkRole.OneEye && _bothEyesBlink >= 0) closed += Raw(_bothEyesBlink) * (1f - closed);
        return v * (1f - closed);
    }

    public void ImmediatelySetValue(VrmBlendShapePreset preset, float value) =>
        ImmediatelySetValue(VrmBlendShapeKey.CreateFromPreset(preset), value);

    /// <summary>
    /// Declares that a clip's own shapes shut the eyes, by <paramref name="amount"/> (0 to 1) at
    /// full value, so blinks on top of it are held back. A key without a clip is ignored.
    /// </summary>
    public void SetEyeClosure(VrmBlendShapeKey key, float amount)
    {
        if (!_clipIndex.TryGetValue(key, out int clip)) return;
        _eyeClosure[clip] = float.IsNaN(amount) ? 0f : MathUtil.Clamp01(amount);
        if (_indexDirty) RebuildIndex();
        WriteBlinks();
    }

    public void SetEyeClosure(VrmBlendShapePreset preset, float amount) => SetEyeClosure(VrmBlendShapeKey.CreateFromPreset(preset), amount);

    public float GetEyeClosure(VrmBlendShapeKey key) => _clipIndex.TryGetValue(key, out int i) ? _eyeClosure[i] : 0f;

    /// <summary>Sets every clip to 0 and writes the meshes.</summary>
    public void ResetValues()
    {
        Array.Clear(_values);
        if (_indexDirty) RebuildIndex();
        for (int s = 0; s < _slots.Length; s++) Write(in _slots[s]);
    }

    /// <summary>A copied model gets its own clips, bound to its own meshes where they lie below it.</summary>
    protected override void OnCopied(Component original)
    {
        var source = (VrmBlendShapeProxy)original;
        var values = (float[])source._values.Clone();
        var closure = (float[])source._eyeClosure.Clone();
        var clips = source._clips.Select(c => new VrmBlendShapeClip(c.Key,
            c.Binds.Select(b => b with { Target = Counterpart(source, b.Target) }), c.IsBinary)).ToArray();
        // The shallow copy still shares the original's collections; give this one its own.
        _clips = new List<VrmBlendShapeClip>();
        _clipIndex = new Dictionary<VrmBlendShapeKey, int>();
        SetClips(clips);
        _values = values;
        _eyeClosure = closure;
    }

    private IBlendShapeTarget Counterpart(VrmBlendShapeProxy source, IBlendShapeTarget target)
    {
        if (target is not Component c || c.IsDestroyed) return target;
        // Path of child indices from the original proxy's object down to the mesh's object.
        var path = new List<int>();
        var t = c.Transform;
        while (t is not null && !ReferenceEquals(t, source.Transform))
        {
            if (t.Parent is null) return target; // not below the original: shared, as before
            path.Add(IndexOf(t.Parent, t));
            t = t.Parent;
        }
        if (t is null) return target;
        var here = Transform;
        for (int i = path.Count - 1; i >= 0; i--)
        {
            if (path[i] >= here.ChildCount) return target;
            here = here.GetChild(path[i]);
        }
        int nth = c.SceneObject.GetComponents<IBlendShapeTarget>().IndexOf(target);
        var mine = here.SceneObject.GetComponents<IBlendShapeTarget>();
        return nth >= 0 && nth < mine.Count ? mine[nth] : target;

        static int IndexOf(Transform parent, Transform child)
        {
            for (int i = 0; i < parent.ChildCount; i++)
                if (ReferenceEquals(parent.GetChild(i), child)) return i;
            return -1;
        }
    }

    private void Write(in Slot slot)
    {
        // A mesh destroyed with its model is skipped rather than written.
        if (slot.Target is EngineObject { IsDestroyed: true }) return;
        float sum = 0f;
        foreach (var (clip, weight) in slot.Sources) sum += Effective(clip) * weight;
        slot.Target.SetBlendShapeWeight(slot.Index, Math.Clamp(sum * 100f, 0f, 100f));
    }

    private void RebuildIndex()
    {
        var slotOf = new Dictionary<(IBlendShapeTarget, int), int>(new TargetShapeComparer());
        var sources = new List<List<(int, float)>>();
        var targets = new List<(IBlendShapeTarget Target, int Index)>();
        _clipSlots = new int[_clips.Count][];
        for (int c = 0; c < _clips.Count; c++)
        {
            var mine = new List<int>();
            foreach (var b in _clips[c].Binds)
            {
                if (!slotOf.TryGetValue((b.Target, b.Index), out int s))
                {
                    s = targets.Count;
                    slotOf[(b.Target, b.Index)] = s;
                    targets.Add((b.Target, b.Index));
                    sources.Add(new List<(int, float)>());
                }
                sources[s].Add((c, b.Weight));
                if (!mine.Contains(s)) mine.Add(s);
            }
            _clipSlots[c] = mine.ToArray();
        }
        _blinkRoles = new BlinkRole[_clips.Count];
        _bothEyesBlink = -1;
        var blinks = new List<int>();
        for (int c = 0; c < _clips.Count; c++)
        {
            var key = _clips[c].Key;
            if (key.Equals(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Blink))) { _blinkRoles[c] = BlinkRole.BothEyes; _bothEyesBlink = c; }
            else if (key.Equals(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.BlinkL))
                     || key.Equals(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.BlinkR))) _blinkRoles[c] = BlinkRole.OneEye;
            else continue;
            blinks.Add(c);
        }
        _blinkClips = blinks.ToArray();
        _slots = new Slot[targets.Count];
        for (int s = 0; s < targets.Count; s++) _slots[s] = new Slot(targets[s].Target, targets[s].Index, sources[s].ToArray());
        _indexDirty = false;
    }

    private sealed class TargetShapeComparer : IEqualityComparer<(IBlendShapeTarget Target, int Index)>
    {
        public bool Equals((IBlendShapeTarget Target, int Index) a, (IBlendShapeTarget Target, int Index) b) =>
            ReferenceEquals(a.Target, b.Target) && a.Index == b.Index;

        public int GetHashCode((IBlendShapeTarget Target, int Index) k) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Target), k.Index);
    }
}
