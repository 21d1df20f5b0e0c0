/*
 * Turns the animation objects of a parsed file into tracks that can be sampled by time. Read walks
 * each stack down through layers and curve nodes, gets its curves from CurveOf, and ties them to
 * nodes by the index nodeOf returns or, for blend shapes, to the mesh nodes MeshNodesOf finds.
 * CurveOf keeps parsed curves by object id; Parse expands the shared key attributes into one entry
 * per key, and AutoTangents then fills in slopes. One curve cache and one key budget serve a whole
 * Read call, so the stacks draw on the same limit. FrameRate touches none of that state.
 */
using System.Numerics;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// Reads the animation stacks of a 7.x file: stack → layers → curve nodes bound to a node's
/// "Lcl Translation", "Lcl Rotation" or "Lcl Scaling" or to a blend-shape channel's
/// "DeformPercent" → one curve per axis ("d|X"). Key attributes are shared by runs of keys
/// (flags, four data numbers and a count each).
/// </summary>
internal static class FbxAnimationReader
{
    // Key attribute flags.
    private const int Constant = 0x2, Linear = 0x4, Cubic = 0x8;
    /// <summary>
    /// Parse looks at these only for a cubic key: user or break keeps the slopes stored in the
    /// file, any other mix leaves them to AutoTangents.
    /// </summary>
    private const int TangentAuto = 0x100, TangentTcb = 0x200, TangentUser = 0x400, TangentBreak = 0x800;
    private const int Clamp = 0x1000, ClampProgressive = 0x4000;
    /// <summary>
    /// Shares its bit with TangentAuto, so it may be tested only once a key has turned out constant
    /// and neither cubic nor linear.
    /// </summary>
    private const int ConstantNext = 0x100;
    private const int WeightedRight = 0x1000000, WeightedNextLeft = 0x2000000;
    /// <summary>
    /// Counts keys over all stacks of one Read call, 16,777,216 in total; a curve is charged once,
    /// when it is first parsed.
    /// </summary>
    private const long MaxKeys = 1L << 24;

    /// <summary>
    /// Returns one entry per stack that has a layer, in the graph's order. A negative result from
    /// nodeOf means the object has no node here, and its tracks are left out. Running out of key
    /// budget adds to the warnings and does not throw.
    /// </summary>
    public static FbxAnimationStack[] Read(FbxObjectGraph graph, bool binary, Func<long, int> nodeOf, float frameRate, List<string> warnings)
    {
        var stacks = new List<FbxAnimationStack>();
        long budget = MaxKeys;
        var curves = new Dictionary<long, FbxAnimationCurve?>();
        foreach (var stack in graph.OfType("AnimationStack"))
        {
            var layers = new List<FbxAnimationLayer>();
            var nodeTracks = new List<FbxNodeTrack>();
            var shapeTracks = new List<FbxBlendShapeTrack>();
            float minKey = float.PositiveInfinity, maxKey = float.NegativeInfinity;
            foreach (var layer in graph.ChildrenOf(stack.Id, "AnimationLayer"))
            {
                // Tracks name their layer by this position and the stack looks the layer up with
                // it, so muted layers must be added too.
                int li = layers.Count;
                var lp = layer.Properties;
                // The file gives the weight in percent: 50 becomes 0.5, a missing one 1, and 250
                // is held at 1.
                layers.Add(new FbxAnimationLayer(layer.Name,
                    (float)Math.Clamp(lp.Double("Weight", 100) / 100.0, 0, 1),
                    lp.Int("BlendMode", 0) is 1 or 2,
                    lp.Int("Mute", 0) != 0));
                foreach (var node in graph.ChildrenOf(layer.Id, "AnimationCurveNode"))
                {
                    var axis = new FbxAnimationCurve?[3];
                    FbxAnimationCurve? deform = null;
                    foreach (var (c, prop) in graph.PropertyChildrenOf(node.Id, "AnimationCurve"))
                    {
                        var curve = CurveOf(c, binary, curves, ref budget, warnings);
                        if (curve is null) continue;
                        // Every key counts towards the fallback time span, even when the curve's
                        // property is none of those below or the curve ends up in no track.
                        for (int k = 0; k < curve.KeyCount; k++)
                        {
                            minKey = MathF.Min(minKey, curve.Times[k]);
                            maxKey = MathF.Max(maxKey, curve.Times[k]);
                        }
                        switch (prop)
                        {
                            case "d|X": axis[0] = curve; break;
                            case "d|Y": axis[1] = curve; break;
                            case "d|Z": axis[2] = curve; break;
                            case "d|DeformPercent": deform = curve; break;
                        }
                    }
                    // These go into the track beside the three curves, since an axis without a
                    // curve stays null.
                    var defaults = new Vector3(
                        (float)node.Properties.Double("d|X", 0), (float)node.Properties.Double("d|Y", 0), (float)node.Properties.Double("d|Z", 0));
                    // One curve node may drive several objects; each gets its own track over the
                    // same curve objects.
                    foreach (var (target, prop) in graph.PropertyParentsOf(node.Id))
                    {
                        if (target.Type == "Model")
                        {
                            int ni = nodeOf(target.Id);
                            if (ni < 0 || axis.All(a => a is null)) continue;
                            FbxAnimatedProperty? p = prop switch
                            {
                                "Lcl Translation" => FbxAnimatedProperty.Translation,
                                "Lcl Rotation" => FbxAnimatedProperty.Rotation,
                                "Lcl Scaling" => FbxAnimatedProperty.Scaling,
                                _ => null,
                            };
                            if (p is { } kind) nodeTracks.Add(new FbxNodeTrack(ni, li, kind, axis[0], axis[1], axis[2], defaults));
                        }
                        else if (target.Type == "Deformer" && target.SubClass == "BlendShapeChannel" && prop == "DeformPercent" && deform is not null)
                        {
                            foreach (var (meshNode, shape) in MeshNodesOf(graph, target, nodeOf))
                                shapeTracks.Add(new FbxBlendShapeTrack(meshNode, shape, li, deform));
                        }
                    }
                }
            }
            if (layers.Count == 0) continue;
            var sp = stack.Properties;
            // Seconds gives NaN for a missing property, and comparisons with NaN are false. The
            // negated tests therefore treat a missing time like an empty span: the local span is
            // tried first, then the reference span, then the range of the keys, and last 0 to 0.
            // Testing stop <= start instead would let NaN through.
            float start = Seconds(sp, "LocalStart"), stop = Seconds(sp, "LocalStop");
            if (!(stop > start)) (start, stop) = (Seconds(sp, "ReferenceStart"), Seconds(sp, "ReferenceStop"));
            // Without keys minKey stays at plus infinity and maxKey at minus infinity, so this
            // test fails and the infinities do not reach the stack.
            if (!(stop > start) && maxKey > minKey) (start, stop) = (minKey, maxKey);
            if (!(stop >= start)) (start, stop) = (0f, 0f);
            stacks.Add(new FbxAnimationStack(stack.Name, start, stop, frameRate, layers.ToArray(), nodeTracks.ToArray(), shapeTracks.ToArray()));
        }
        return stacks.ToArray();
    }

    /// <summary>The file's frame rate from its time mode.</summary>
    public static float FrameRate(FbxPropertySet settings)
    {
        float rate = settings.Int("TimeMode", 0) switch
        {
            1 => 120f, 2 => 100f, 3 => 60f, 4 => 50f, 5 => 48f, 6 or 7 => 30f, 8 or 9 => 29.97f, 10 => 25f, 11 => 24f,
            12 => 1000f, 13 => 23.976f, 14 => (float)settings.Double("CustomFrameRate", 30), 15 => 96f, 16 => 72f, 17 => 59.94f, 18 => 119.88f,
            _ => 30f,
        };
        // Only mode 14 takes its rate from the file; this catches a custom rate that is zero,
        // negative, not finite or above 1000.
        return float.IsFinite(rate) && rate is > 0f and <= 1000f ? rate : 30f;
    }

    private static float Seconds(FbxPropertySet p, string name)
    {
        if (!p.Has(name)) return float.NaN;
        // Divides as double, because tick counts soon exceed what a float holds exactly:
        // 23,093,079,000 ticks give 0.5 s.
        return (float)((double)p.Long(name, 0) / FbxAnimationCurve.TicksPerSecond);
    }

    /// <summary>The mesh nodes a blend-shape channel deforms, with the shape's name as the mesh reader gives it.</summary>
    private static IEnumerable<(int Node, string Shape)> MeshNodesOf(FbxObjectGraph graph, FbxObject channel, Func<long, int> nodeOf)
    {
        // An unnamed channel takes the name of its last shape geometry; with no name from either,
        // no track is made.
        string shape = channel.Name.Length > 0 ? channel.Name
            : graph.ChildrenOf(channel.Id, "Geometry").LastOrDefault(g => g.SubClass == "Shape")?.Name ?? string.Empty;
        if (shape.Length == 0) yield break;
        // Climbs from channel through deformer and geometry to model, so a geometry shared by two
        // models yields two pairs with the same shape name.
        foreach (var deformer in graph.ParentsOf(channel.Id, "Deformer"))
            foreach (var geometry in graph.ParentsOf(deformer.Id, "Geometry"))
                foreach (var model in graph.ParentsOf(geometry.Id, "Model"))
                    if (nodeOf(model.Id) is >= 0 and var n) yield return (n, shape);
    }

    private static FbxAnimationCurve? CurveOf(FbxObject c, bool binary, Dictionary<long, FbxAnimationCurve?> cache, ref long budget, List<string> warnings)
    {
        // A curve that parsed to null is remembered as well, so a second link to it neither spends
        // budget nor repeats the warning.
        if (cache.TryGetValue(c.Id, out var known)) return known;
        var curve = Parse(c.Element, binary, ref budget, warnings, c.Name);
        cache[c.Id] = curve;
        return curve;
    }

    /// <summary>
    /// Builds one curve, or null when there are neither usable keys nor a numeric default, or when
    /// the key budget is spent. The lists grow in step, one entry per kept key, so a key must be
    /// rejected before the first Add.
    /// </summary>
    private static FbxAnimationCurve? Parse(FbxElement e, bool binary, ref long budget, List<string> warnings, string name)
    {
        var ticks = e.Child("KeyTime") is { } kt ? Longs(kt) : [];
        var values = e.ChildDoubles("KeyValueFloat");
        int n = Math.Min(ticks.Length, values.Length);
        if (n == 0)
        {
            // A curve without keys holds its default.
            if (e.Child("Default") is { Values.Count: > 0 } d && d[0].IsNumber)
                return new FbxAnimationCurve([0f], [(float)d[0].AsDouble()], [FbxKeyMode.Constant], [0f], [0f], [1f / 3f], [1f / 3f]);
            return null;
        }
        // Once below zero the budget stays there, so every later curve with keys is refused too,
        // however short.
        budget -= n;
        if (budget < 0)
        {
            warnings.Add($"The animation holds more keys than this reader keeps; curve '{name}' and later ones were skipped.");
            return null;
        }
        var flags = e.ChildInts("KeyAttrFlags");
        var data = e.ChildDoubles("KeyAttrDataFloat");
        var counts = e.ChildInts("KeyAttrRefCount");

        var times = new List<float>(n);
        var v = new List<float>(n);
        var modes = new List<FbxKeyMode>(n);
        var rs = new List<float>(n);
        var ls = new List<float>(n);
        var rw = new List<float>(n);
        var lw = new List<float>(n);
        var autos = new List<(bool Auto, bool Clamped)>(n);
        // The current run of keys and how many keys it still has. With two sets of flags and
        // counts 2 and 1, keys 0 and 1 use attribute 0 and key 2 uses attribute 1; keys beyond the
        // counts stay with the last one.
        int attribute = 0, left = counts.Length > 0 ? counts[0] : int.MaxValue;
        for (int k = 0; k < n; k++)
        {
            while (left <= 0 && attribute + 1 < flags.Length)
            {
                attribute++;
                left = attribute < counts.Length ? counts[attribute] : int.MaxValue;
            }
            // Counts before the checks below, because a rejected key still takes up its place in
            // the run.
            left--;
            int f = attribute < flags.Length ? flags[attribute] : Linear;
            float Data(int i) => 4 * attribute + i < data.Length ? (float)data[4 * attribute + i] : 0f;
            float t = (float)((double)ticks[k] / FbxAnimationCurve.TicksPerSecond);
            float value = (float)values[k];
            if (!float.IsFinite(t) || !float.IsFinite(value)) continue;
            // Keys must move on in time; a repeated time is the later key.
            if (times.Count > 0 && !(t > times[^1]))
            {
                // The curve finds its stretch by binary search and divides by the gap between two
                // keys, so kept times must rise strictly; a key earlier than the last kept one is
                // dropped.
                if (t == times[^1]) v[^1] = value;
                continue;
            }
            // Cubic wins over linear and linear over constant when several bits are set; a key
            // with none of the three counts as cubic.
            var mode = (f & Cubic) != 0 ? FbxKeyMode.Cubic
                : (f & Linear) != 0 ? FbxKeyMode.Linear
                : (f & Constant) != 0 ? ((f & ConstantNext) != 0 ? FbxKeyMode.ConstantNext : FbxKeyMode.Constant)
                : FbxKeyMode.Cubic;
            // Both weights sit in one 32-bit number, the low half for this key's right handle and
            // the high half for the next key's left handle. A binary file keeps its bit pattern in
            // a float slot, so the bits are reinterpreted; text spells it out as a number, so it
            // is converted.
            int packed = binary ? BitConverter.SingleToInt32Bits(Data(2)) : (int)Math.Clamp((double)Data(2), int.MinValue, int.MaxValue);
            float wRight = (f & WeightedRight) != 0 ? Weight(packed & 0xFFFF) : 1f / 3f;
            float wLeft = (f & WeightedNextLeft) != 0 ? Weight((packed >> 16) & 0xFFFF) : 1f / 3f;
            bool user = (f & (TangentUser | TangentBreak)) != 0;
            bool auto = mode == FbxKeyMode.Cubic && !user && ((f & (TangentAuto | TangentTcb)) != 0 || (f & 0xF00) == 0);
            times.Add(t);
            v.Add(value);
            modes.Add(mode);
            // The left slope and left weight stored at a key belong to the far end of its stretch,
            // that is, to the next key.
            rs.Add(Finite(Data(0)));
            ls.Add(Finite(Data(1)));
            rw.Add(wRight);
            lw.Add(wLeft);
            autos.Add((auto, (f & (Clamp | ClampProgressive)) != 0));
        }
        if (times.Count == 0) return null;
        AutoTangents(times, v, rs, ls, autos);
        return new FbxAnimationCurve(times.ToArray(), v.ToArray(), modes.ToArray(), rs.ToArray(), ls.ToArray(), rw.ToArray(), lw.ToArray());

        // Weights are in ten-thousandths: 5000 gives 0.5, and zero falls back to one third. The
        // limits keep both handles inside the stretch, so time rises along the Bézier curve, as
        // the bisection in the curve requires.
        static float Weight(int w) => w <= 0 ? 1f / 3f : Math.Clamp(w / 10000f, 0.0001f, 0.9999f);
        static float Finite(float x) => float.IsFinite(x) ? x : 0f;
    }

    /// <summary>
    /// Auto tangents from the neighbours (the slope from the key before to the key after), flat at
    /// the ends and, when clamped, flat at a key that is a peak or a dip. A key's right slope and the
    /// left slope into the next key are both set from the key's own tangent.
    /// </summary>
    private static void AutoTangents(List<float> t, List<float> v, List<float> right, List<float> nextLeft, List<(bool Auto, bool Clamped)> autos)
    {
        int n = t.Count;
        var slope = new float[n];
        for (int k = 0; k < n; k++)
        {
            if (k == 0 || k == n - 1) continue;
            // Times rise strictly here, so the divisor is positive. Keys at 0, 1 and 2 s with
            // values 0, 1 and 4 give the middle one (4 - 0) / (2 - 0) = 2.
            float s = (v[k + 1] - v[k - 1]) / (t[k + 1] - t[k - 1]);
            // Equality counts too: with values 0, 2, 2 a clamped middle key is flat, where a slope
            // of its own would overshoot 2.
            bool peak = (v[k] >= v[k - 1] && v[k] >= v[k + 1]) || (v[k] <= v[k - 1] && v[k] <= v[k + 1]);
            slope[k] = autos[k].Clamped && peak ? 0f : s;
        }
        for (int k = 0; k + 1 < n; k++)
        {
            // The key that starts a stretch decides for both its ends. Slopes were worked out for
            // all keys because the far end may belong to a key that is not auto itself.
            if (!autos[k].Auto) continue;
            right[k] = slope[k];
            nextLeft[k] = slope[k + 1];
        }
    }

    private static long[] Longs(FbxElement e)
    {
        // Takes a packed array as well as loose numbers listed one by one; other values, such as
        // text, are passed over.
        if (e.Values.Count == 1 && e.Values[0].IsArray) return e.Values[0].AsLongArray();
        var r = new List<long>(e.Values.Count);
        foreach (var x in e.Values)
            if (x.IsArray) r.AddRange(x.AsLongArray());
            else if (x.IsNumber) r.Add(x.AsLong());
        return r.ToArray();
    }
}
