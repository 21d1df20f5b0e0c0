/*
 * Drives shared mesh shapes and material properties from a set of expression values, recomputing
 * each output from all its contributors rather than adjusting it step by step. Configure must run
 * first: it turns per-expression binds into one output per mesh shape or material property, plus
 * index lists saying which outputs an expression touches. SetBlendShapeWeight then stores a value,
 * refreshes the three override factors if that expression has overrides, and rewrites only the
 * affected outputs. OnCopied re-aims the mesh outputs at the copy's own components.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Formats.Vrm;

/// <summary>
/// The part of a VRM face the blend-shape proxy cannot do alone: material colour and texture
/// transform binds, and VRM 1.0 override rules (an active expression blocking or fading the
/// blink, look-at or mouth expressions). The proxy drives it as a blend-shape target with one
/// shape per expression, at the expression's value; the mixer then writes meshes and materials.
/// Writes happen inside <see cref="SetBlendShapeWeight"/> and allocate nothing.
/// </summary>
public sealed class VrmExpressionMixer : Component, IBlendShapeTarget, ILookAtOverride
{
    /// <summary>
    /// Which override factor scales an expression; Other is scaled by none.
    /// </summary>
    private enum Group : byte { Other, Blink, LookAt, Mouth }

    /// <summary>
    /// One expression's contribution to one output. Mesh outputs read Weight and material outputs
    /// read Delta, so the field that does not apply holds a filler.
    /// </summary>
    private readonly struct Source(int expression, float weight, Vector4 delta)
    {
        public readonly int Expression = expression;
        public readonly float Weight = weight;
        public readonly Vector4 Delta = delta;
    }

    private sealed class MorphOut(IBlendShapeTarget target, int index, Source[] sources)
    {
        public IBlendShapeTarget Target = target;
        public readonly int Index = index;
        public readonly Source[] Sources = sources;
    }

    private sealed class MaterialOut(Material material, string property, Vector4 rest, Source[] sources)
    {
        public readonly Material Material = material;
        public readonly string Property = property;
        /// <summary>
        /// The property's value with no expression active, to which the deltas are added.
        /// </summary>
        public readonly Vector4 Rest = rest;
        public readonly Source[] Sources = sources;
    }

    private string[] _names = [];
    private float[] _values = [];
    private Group[] _groups = [];
    /// <summary>
    /// One row per expression; columns 0, 1 and 2 hold its rule for blink, look-at and mouth.
    /// </summary>
    private VrmExpressionOverride[,] _overrides = new VrmExpressionOverride[0, 3];
    private MorphOut[] _morphs = [];
    private MaterialOut[] _materials = [];
    /// <summary>
    /// For each expression, positions in _morphs of the outputs it feeds; the order of _morphs must
    /// therefore stay fixed after Configure.
    /// </summary>
    private int[][] _morphsOf = [];
    private int[][] _materialsOf = [];
    /// <summary>
    /// Positions of outputs with at least one blink, look-at or mouth source, the ones a change of
    /// factor can alter.
    /// </summary>
    private int[] _gatedMorphs = [];
    private int[] _gatedMaterials = [];
    private bool[] _overrides2 = [];
    private float _blinkFactor = 1f, _lookAtFactor = 1f, _mouthFactor = 1f;

    public int BlendShapeCount => _names.Length;

    /// <summary>The expression name at this index.</summary>
    public string GetBlendShapeName(int index) => (uint)index < (uint)_names.Length ? _names[index] : string.Empty;

    /// <summary>
    /// Exact, case-sensitive match; the first of duplicate names wins, and an unknown name gives
    /// -1.
    /// </summary>
    public int GetBlendShapeIndex(string name) => Array.IndexOf(_names, name);

    /// <summary>
    /// Gives the value as set, before override factors: a mouth expression set to 50 still reads 50
    /// while it is blocked.
    /// </summary>
    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_values.Length ? _values[index] * 100f : 0f;

    /// <summary>How many meshes' blend shapes and material properties the expressions drive.</summary>
    public int MorphOutputCount => _morphs.Length;
    public int MaterialOutputCount => _materials.Length;

    /// <summary>
    /// Sets up the expressions (indexed as given). <paramref name="morphTargets"/> lists the
    /// blend-shape targets a morph bind moves; <paramref name="material"/> maps a glTF material index.
    /// </summary>
    public void Configure(IReadOnlyList<VrmExpressionData> expressions, bool includeMorphBinds,
        Func<VrmMorphBind, IEnumerable<IBlendShapeTarget>> morphTargets, Func<int, Material?> material)
    {
        int n = expressions.Count;
        _names = expressions.Select(e => e.Name).ToArray();
        _values = new float[n];
        _groups = expressions.Select(e => GroupOf(e)).ToArray();
        _overrides = new VrmExpressionOverride[n, 3];
        _overrides2 = new bool[n];
        for (int i = 0; i < n; i++)
        {
            _overrides[i, 0] = expressions[i].OverrideBlink;
            _overrides[i, 1] = expressions[i].OverrideLookAt;
            _overrides[i, 2] = expressions[i].OverrideMouth;
            _overrides2[i] = expressions[i].HasOverrides;
        }

        // Binds that hit the same shape of the same target share one list, so their contributions
        // are summed instead of the last write winning.
        var morphSlots = new Dictionary<(IBlendShapeTarget, int), List<Source>>(new SlotComparer());
        var materialSlots = new Dictionary<(Material, string), List<Source>>();
        var materialRest = new Dictionary<(Material, string), Vector4>();
        for (int e = 0; e < n; e++)
        {
            // Without this flag the mixer handles materials only; the importer passes false for
            // VRM 0.x, where the proxy's clips move the meshes directly.
            if (includeMorphBinds)
                foreach (var b in expressions[e].MorphBinds)
                    foreach (var t in morphTargets(b))
                    {
                        if (!morphSlots.TryGetValue((t, b.Index), out var list)) morphSlots[(t, b.Index)] = list = new List<Source>();
                        list.Add(new Source(e, b.Weight, default));
                    }
            foreach (var b in expressions[e].MaterialColorBinds.Concat(expressions[e].TextureTransformBinds))
            {
                // A bind whose material index maps to nothing is dropped, and the expression's
                // other binds still apply.
                if (material(b.Material) is not { } m) continue;
                var key = (m, b.Property);
                // The rest value is read once per property, so all deltas share one base. The
                // material must still hold its unexpressed value at this point.
                if (!materialRest.TryGetValue(key, out var rest)) materialRest[key] = rest = VrmMaterialBuilder.Read(m, b.Property);
                if (!materialSlots.TryGetValue(key, out var list)) materialSlots[key] = list = new List<Source>();
                // Stored as a difference from rest, so several expressions can add up: rest 1.0
                // and target 0.2 give -0.8, which at value 0.5 yields 0.6.
                list.Add(new Source(e, 1f, b.Target - rest));
            }
        }
        _morphs = morphSlots.Select(kv => new MorphOut(kv.Key.Item1, kv.Key.Item2, kv.Value.ToArray())).ToArray();
        _materials = materialSlots.Select(kv => new MaterialOut(kv.Key.Item1, kv.Key.Item2, materialRest[kv.Key], kv.Value.ToArray())).ToArray();
        _morphsOf = new int[n][];
        _materialsOf = new int[n][];
        for (int e = 0; e < n; e++)
        {
            _morphsOf[e] = Enumerable.Range(0, _morphs.Length).Where(o => _morphs[o].Sources.Any(s => s.Expression == e)).ToArray();
            _materialsOf[e] = Enumerable.Range(0, _materials.Length).Where(o => _materials[o].Sources.Any(s => s.Expression == e)).ToArray();
        }
        _gatedMorphs = Enumerable.Range(0, _morphs.Length).Where(o => _morphs[o].Sources.Any(s => _groups[s.Expression] != Group.Other)).ToArray();
        _gatedMaterials = Enumerable.Range(0, _materials.Length).Where(o => _materials[o].Sources.Any(s => _groups[s.Expression] != Group.Other)).ToArray();
        _blinkFactor = _lookAtFactor = _mouthFactor = 1f;
    }

    /// <summary>The proxy's write: expression <paramref name="index"/> at <paramref name="weight"/> (0 to 100).</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        // The unsigned casts let one comparison reject negative indices as well as those past the
        // end.
        if ((uint)index >= (uint)_values.Length) return;
        // Clamp would let NaN through, and it would then spoil each sum it enters, so it counts as
        // zero.
        float v = float.IsNaN(weight) ? 0f : Math.Clamp(weight / 100f, 0f, 1f);
        if (v == _values[index]) return;
        _values[index] = v;
        // Factors must be refreshed before any output is written. Outputs of other expressions
        // need rewriting too, since a blink may shrink although its own value did not change.
        if (_overrides2[index])
        {
            UpdateFactors();
            foreach (int o in _gatedMorphs) WriteMorph(_morphs[o]);
            foreach (int o in _gatedMaterials) WriteMaterial(_materials[o]);
        }
        foreach (int o in _morphsOf[index]) WriteMorph(_morphs[o]);
        foreach (int o in _materialsOf[index]) WriteMaterial(_materials[o]);
    }

    /// <summary>The share (0 to 1) the override rules currently leave to blink, look-at and mouth expressions.</summary>
    public (float Blink, float LookAt, float Mouth) OverrideFactors => (_blinkFactor, _lookAtFactor, _mouthFactor);

    /// <summary>What the override rules leave to the gaze; look-at by eye bones is scaled by it as the look expressions are.</summary>
    public float LookAtFactor => _lookAtFactor;

    /// <summary>
    /// Adds up the claims of active expressions per group and caps them at 1: Blend at 0.6 and 0.7
    /// makes 1.3, so the factor is 0, while Blend at 0.3 alone leaves 0.7.
    /// </summary>
    private void UpdateFactors()
    {
        float blink = 0f, look = 0f, mouth = 0f;
        for (int e = 0; e < _values.Length; e++)
        {
            float v = _values[e];
            if (!_overrides2[e] || v <= 0f) continue;
            blink += Amount(_overrides[e, 0], v);
            look += Amount(_overrides[e, 1], v);
            mouth += Amount(_overrides[e, 2], v);
        }
        _blinkFactor = 1f - MathF.Min(1f, blink);
        _lookAtFactor = 1f - MathF.Min(1f, look);
        _mouthFactor = 1f - MathF.Min(1f, mouth);

        static float Amount(VrmExpressionOverride o, float v) => o switch
        {
            VrmExpressionOverride.Block => 1f,
            VrmExpressionOverride.Blend => v,
            _ => 0f,
        };
    }

    /// <summary>
    /// The switch binds tighter than the multiplication, so this is value times factor: a mouth
    /// value of 0.8 under factor 0.25 gives 0.2.
    /// </summary>
    private float Effective(int expression) => _values[expression] * _groups[expression] switch
    {
        Group.Blink => _blinkFactor,
        Group.LookAt => _lookAtFactor,
        Group.Mouth => _mouthFactor,
        _ => 1f,
    };

    private void WriteMorph(MorphOut o)
    {
        // A mesh may be destroyed while the mixer lives on; its output is then skipped.
        if (o.Target is EngineObject { IsDestroyed: true }) return;
        float sum = 0f;
        foreach (var s in o.Sources) sum += Effective(s.Expression) * s.Weight;
        // The sum is capped at full strength: 0.5 × 0.8 plus 1 × 0.7 is 1.1, written as 100.
        o.Target.SetBlendShapeWeight(o.Index, Math.Clamp(sum, 0f, 1f) * 100f);
    }

    private void WriteMaterial(MaterialOut o)
    {
        var value = o.Rest;
        // Unlike mesh shapes, this sum is not clamped, so expressions sharing a property can push
        // it beyond any single target.
        foreach (var s in o.Sources) value += s.Delta * Effective(s.Expression);
        VrmMaterialBuilder.Write(o.Material, o.Property, value);
    }

    /// <summary>
    /// Grouping follows the preset in the key, not the file's name; custom expressions fall to
    /// Other.
    /// </summary>
    private static Group GroupOf(VrmExpressionData e) => e.Key.Preset switch
    {
        VrmBlendShapePreset.Blink or VrmBlendShapePreset.BlinkL or VrmBlendShapePreset.BlinkR => Group.Blink,
        VrmBlendShapePreset.LookUp or VrmBlendShapePreset.LookDown or VrmBlendShapePreset.LookLeft or VrmBlendShapePreset.LookRight => Group.LookAt,
        VrmBlendShapePreset.A or VrmBlendShapePreset.I or VrmBlendShapePreset.U or VrmBlendShapePreset.E or VrmBlendShapePreset.O => Group.Mouth,
        _ => Group.Other,
    };

    /// <summary>A copied model drives its own meshes where they lie below it; materials stay shared, as renderers share them.</summary>
    protected override void OnCopied(Component original)
    {
        var source = (VrmExpressionMixer)original;
        // Cloned so that the copy and the original keep separate weights.
        _values = (float[])source._values.Clone();
        // Keeps the order of outputs, so the index lists still fit; the source arrays are only
        // read and can be shared.
        _morphs = source._morphs.Select(m => new MorphOut(Counterpart(source.Transform, Transform, m.Target), m.Index, m.Sources)).ToArray();
    }

    /// <summary>
    /// Finds the component at the same place under the copied root, by child positions rather than
    /// names, which may repeat. Falls back to the original target wherever no match exists.
    /// </summary>
    private static IBlendShapeTarget Counterpart(Transform fromRoot, Transform toRoot, IBlendShapeTarget target)
    {
        if (target is not Component c || c.IsDestroyed) return target;
        var path = new List<int>();
        for (var t = c.Transform; !ReferenceEquals(t, fromRoot); t = t.Parent)
        {
            // Reaching the top without meeting the root means the target lies outside the copied
            // model, so both mixers drive it.
            if (t.Parent is null) return target;
            int i = 0;
            while (!ReferenceEquals(t.Parent.GetChild(i), t)) i++;
            path.Add(i);
        }
        var here = toRoot;
        // The path was gathered from the target upwards, so it is walked backwards: [2, 0] means
        // child 0 of the root, then its child 2.
        for (int i = path.Count - 1; i >= 0; i--)
        {
            if (path[i] >= here.ChildCount) return target;
            here = here.GetChild(path[i]);
        }
        // One object can carry several targets, so the position among them picks the matching one.
        int nth = c.SceneObject.GetComponents<IBlendShapeTarget>().IndexOf(target);
        var mine = here.SceneObject.GetComponents<IBlendShapeTarget>();
        return nth >= 0 && nth < mine.Count ? mine[nth] : target;
    }

    /// <summary>
    /// Compares targets by identity, so two targets are never merged through an equality of their
    /// own.
    /// </summary>
    private sealed class SlotComparer : IEqualityComparer<(IBlendShapeTarget, int)>
    {
        public bool Equals((IBlendShapeTarget, int) a, (IBlendShapeTarget, int) b) => ReferenceEquals(a.Item1, b.Item1) && a.Item2 == b.Item2;
        public int GetHashCode((IBlendShapeTarget, int) k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item1), k.Item2);
    }
}
