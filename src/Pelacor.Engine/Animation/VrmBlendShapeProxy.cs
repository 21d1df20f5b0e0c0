namespace Pelacor.Engine;

/// <summary>
/// The face of a VRM model: named clips (presets and custom names), each bound to weighted blend
/// shapes of meshes below the model root. Values are 0 to 1 and reach the meshes at once as
/// 0 to 100. Where several clips drive the same blend shape their contributions add up (capped
/// at 100), so lowering one clip never wipes another clip's share.
/// The VRM loader fills the clips; setting values allocates nothing.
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

    private readonly struct Slot(IBlendShapeTarget target, int index, (int Clip, float Weight)[] sources)
    {
        public readonly IBlendShapeTarget Target = target;
        public readonly int Index = index;
        public readonly (int Clip, float Weight)[] Sources = sources;
    }

    public IReadOnlyList<VrmBlendShapeClip> Clips => _clips;

    /// <summary>Replaces all clips; values start at 0 (the meshes are not written).</summary>
    public void SetClips(IEnumerable<VrmBlendShapeClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        _clips.Clear();
        _clipIndex.Clear();
        _values = [];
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
    }

    public void ImmediatelySetValue(VrmBlendShapePreset preset, float value) =>
        ImmediatelySetValue(VrmBlendShapeKey.CreateFromPreset(preset), value);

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
        var clips = source._clips.Select(c => new VrmBlendShapeClip(c.Key,
            c.Binds.Select(b => b with { Target = Counterpart(source, b.Target) }), c.IsBinary)).ToArray();
        // The shallow copy still shares the original's collections; give this one its own.
        _clips = new List<VrmBlendShapeClip>();
        _clipIndex = new Dictionary<VrmBlendShapeKey, int>();
        SetClips(clips);
        _values = values;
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
        foreach (var (clip, weight) in slot.Sources)
        {
            float v = _values[clip];
            if (_clips[clip].IsBinary) v = v >= 0.5f ? 1f : 0f;
            sum += v * weight;
        }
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
