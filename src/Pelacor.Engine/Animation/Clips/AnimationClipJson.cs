/*
 * Turns clip JSON into an AnimationClip and back, keeping no state between calls. Load and the
 * loader installed by RegisterLoader both end in Parse, which checks format and version and then
 * hands each section to its own Read method. Those methods share ReadKeys, which unpacks keys into
 * flat arrays, and Make, which builds the curve and gives a refusal its place in the file. Write
 * goes the other way in one pass over the clip, building the text by hand through WriteCurveBody,
 * Num and Quote. Numbers are rounded on the way out, so a clip read back can differ slightly from
 * the one written.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Pelacor.Engine;

/// <summary>
/// Our clip file: readable JSON, one clip per file, found by resource path like any asset
/// ("Animation/Clips/Idle_Breathe" is Animation/Clips/Idle_Breathe.json).
/// <code>
/// { "format": "pelacor.clip", "version": 1,
///   "name": "Wave", "length": 2.0, "loop": false, "frameRate": 30,
///   "humanoid": {
///     "hips":  { "keys": [[0, 0, 1, 0], [1, 0, 0.98, 0]] },              // time, x, y, z in hips heights
///     "bones": { "rightUpperArm": { "interpolation": "linear",
///                                   "keys": [[0, 0, 0, 0, 1], [1, 0, 0, 0.5, 0.866]] } } },  // time, x, y, z, w
///   "transforms":  [ { "path": "Armature/Tail", "rotation": { "keys": [...] }, "position": {...}, "scale": {...} } ],
///   "blendShapes": [ { "path": "Face", "shape": "Fcl_MTH_A", "keys": [[0, 0], [0.5, 100]] } ],
///   "expressions": [ { "name": "Joy", "interpolation": "step", "keys": [[0, 1]] } ] }
/// </code>
/// Humanoid bones go by their VRM names; their rotations are relative to the humanoid parent with
/// identity the normalised T-pose (facing +Z, up +Y, the body's left at -X). Interpolation is
/// "linear" (the default; rotations slerp) or "step".
/// </summary>
public static class AnimationClipJson
{
    /// <summary>
    /// Parse compares this exactly, case included, and Write puts it in the file; changing it makes
    /// existing clip files unreadable.
    /// </summary>
    public const string FormatName = "pelacor.clip";
    /// <summary>
    /// The number Write stamps on files and the highest one Parse accepts. Parse reads lower
    /// versions with the same code, so a change in a field's meaning needs a branch there as well
    /// as a new number here.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// Comments and trailing commas are tolerated for hand-edited files, but comments are dropped
    /// and do not reach the clip. The format itself nests six levels at its deepest (root,
    /// humanoid, bones, one bone, keys, one key), well inside the limit of 16.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>Lets <c>Resources.Load&lt;AnimationClip&gt;(path)</c> read clip files.</summary>
    public static void RegisterLoader(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        // GetString keeps a leading byte order mark as a character, and the JSON parser would
        // refuse it, so it is trimmed first. The file's name serves as the clip name when the JSON
        // has none.
        store.RegisterLoader(".json", file => Parse(Encoding.UTF8.GetString(file.ReadAllBytes()).TrimStart('\uFEFF'), file.Name));
    }

    /// <summary>
    /// ReadAllText drops a byte order mark by itself, so no trimming is needed here.
    /// "Clips/Wave.json" gives the fallback name "Wave". Errors from opening the file reach the
    /// caller as they are; only content errors become InvalidDataException.
    /// </summary>
    public static AnimationClip Load(string path) =>
        Parse(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>
    /// Reads a clip. A malformed file throws <see cref="InvalidDataException"/> saying where;
    /// <paramref name="fallbackName"/> names a clip whose file gives no name.
    /// </summary>
    public static AnimationClip Parse(string json, string fallbackName = "")
    {
        JsonDocument doc;
        // Null is read as empty text, which is not valid JSON, so it ends in the same
        // InvalidDataException as any other malformed input.
        try { doc = JsonDocument.Parse(json ?? string.Empty, Options); }
        catch (JsonException e) { throw new InvalidDataException("The clip is not valid JSON: " + e.Message, e); }
        // The elements are views into the document and die with it. The clip may outlive it
        // because the readers copy out strings and fill new arrays; do not store a JsonElement in
        // a clip.
        using (doc)
        {
            var root = doc.RootElement;
            // This check has to come first: TryGetProperty throws InvalidOperationException on
            // anything but an object, for example a file holding just an array.
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("A clip file holds one JSON object.");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                throw new InvalidDataException($"Not a clip file: \"format\" must be \"{FormatName}\".");
            // The version may be left out. With Version at 1, a file saying 1 passes and one
            // saying 2 is refused, as is a version written as a string.
            if (root.TryGetProperty("version", out var version) && !(version.ValueKind == JsonValueKind.Number && version.GetInt32() <= Version))
                throw new InvalidDataException($"The clip's version is newer than {Version}.");

            var clip = new AnimationClip();
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    // Already checked above; listed only so that they do not fall into the default
                    // case as unknown fields.
                    case "format":
                    case "version":
                        break;
                    case "name": clip.Name = Text(p.Value, "name"); break;
                    case "length": clip.Length = Number(p.Value, "length", 0f); break;
                    case "loop": clip.IsLooping = Bool(p.Value, "loop"); break;
                    case "frameRate": clip.FrameRate = Number(p.Value, "frameRate", 0f); break;
                    case "humanoid": ReadHumanoid(p.Value, clip); break;
                    case "transforms": ReadTransforms(p.Value, clip); break;
                    case "blendShapes": ReadBlendShapes(p.Value, clip); break;
                    case "expressions": ReadExpressions(p.Value, clip); break;
                    // Unknown fields are errors, so a misspelt "lenght" is reported instead of
                    // quietly leaving the length to be worked out. A new field needs a case here
                    // before any file may carry it.
                    default: throw new InvalidDataException($"Unknown field \"{p.Name}\".");
                }
            }
            // An empty "name" in the file has already failed in Text, so the fallback serves files
            // that leave the field out.
            if (string.IsNullOrEmpty(clip.Name)) clip.Name = fallbackName ?? string.Empty;
            // Must follow the loop, since it needs the curves in place wherever they stand in the
            // file. It tests for the field and not for zero, so an explicit "length": 0 is kept.
            if (!root.TryGetProperty("length", out _)) clip.Length = LastKeyTime(clip);
            return clip;
        }
    }

    // ------------------------------------------------------------------ reading

    private static void ReadHumanoid(JsonElement e, AnimationClip clip)
    {
        // Both fields are optional: a clip may move only the hips, only bones, or neither. A bone
        // name that TryFromVrmName does not know fails the whole file.
        Expect(e, JsonValueKind.Object, "humanoid");
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "hips":
                    clip.HipsPosition = ReadVector3(p.Value, "humanoid.hips");
                    break;
                case "bones":
                    Expect(p.Value, JsonValueKind.Object, "humanoid.bones");
                    foreach (var b in p.Value.EnumerateObject())
                    {
                        if (!HumanoidBones.TryFromVrmName(b.Name, out var bone))
                            throw new InvalidDataException($"humanoid.bones: \"{b.Name}\" is not a humanoid bone.");
                        clip.SetBoneCurve(bone, ReadQuaternion(b.Value, "humanoid.bones." + b.Name));
                    }
                    break;
                default: throw new InvalidDataException($"humanoid: unknown field \"{p.Name}\".");
            }
        }
    }

    /// <summary>
    /// Appends one TransformCurve per entry, in file order. Two entries with the same path are both
    /// added; nothing is merged here.
    /// </summary>
    private static void ReadTransforms(JsonElement e, AnimationClip clip)
    {
        Expect(e, JsonValueKind.Array, "transforms");
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            string where = $"transforms[{i++}]";
            Expect(item, JsonValueKind.Object, where);
            // Collected in locals because JSON fields come in any order and "path" may follow the
            // curves. A curve that is absent stays null and is passed on as null; only the path is
            // required, and it may be empty.
            string? path = null;
            Vector3Curve? position = null, scale = null;
            QuaternionCurve? rotation = null;
            foreach (var p in item.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "path": path = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Bad(where + ".path", "must be a text"); break;
                    case "position": position = ReadVector3(p.Value, where + ".position"); break;
                    case "rotation": rotation = ReadQuaternion(p.Value, where + ".rotation"); break;
                    case "scale": scale = ReadVector3(p.Value, where + ".scale"); break;
                    default: throw Bad(where, $"unknown field \"{p.Name}\"");
                }
            }
            if (path is null) throw Bad(where, "has no \"path\"");
            clip.TransformCurves.Add(new TransformCurve(path, position, rotation, scale));
        }
    }

    private static void ReadBlendShapes(JsonElement e, AnimationClip clip)
    {
        Expect(e, JsonValueKind.Array, "blendShapes");
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            string where = $"blendShapes[{i++}]";
            Expect(item, JsonValueKind.Object, where);
            // Unlike in transforms, a missing path is allowed here and means the same as an empty
            // one. The shape must be there and not be empty.
            string path = item.TryGetProperty("path", out var pe) ? Text(pe, where + ".path", allowEmpty: true) : string.Empty;
            string shape = item.TryGetProperty("shape", out var se) ? Text(se, where + ".shape") : throw Bad(where, "has no \"shape\"");
            // ReadKeys lets "path", "shape" and "name" through for single-value curves, so this
            // stricter list is what refuses a "name" on a blend shape. ReadExpressions does
            // likewise for "path" and "shape".
            foreach (var p in item.EnumerateObject())
                if (p.Name is not ("path" or "shape" or "keys" or "interpolation")) throw Bad(where, $"unknown field \"{p.Name}\"");
            clip.BlendShapeCurves.Add(new BlendShapeCurve(path, shape, ReadFloat(item, where)));
        }
    }

    private static void ReadExpressions(JsonElement e, AnimationClip clip)
    {
        Expect(e, JsonValueKind.Array, "expressions");
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            string where = $"expressions[{i++}]";
            Expect(item, JsonValueKind.Object, where);
            string name = item.TryGetProperty("name", out var ne) ? Text(ne, where + ".name") : throw Bad(where, "has no \"name\"");
            foreach (var p in item.EnumerateObject())
                if (p.Name is not ("name" or "keys" or "interpolation")) throw Bad(where, $"unknown field \"{p.Name}\"");
            // The whole entry goes to ReadFloat, because "keys" and "interpolation" sit beside the
            // name and not in an object of their own.
            clip.ExpressionCurves.Add(new ExpressionCurve(name, ReadFloat(item, where)));
        }
    }

    private static FloatCurve ReadFloat(JsonElement e, string where)
    {
        // Width 1 also tells ReadKeys to skip the caller's own fields, which it would refuse at
        // widths 3 and 4.
        var (times, values, interpolation) = ReadKeys(e, where, 1);
        return Make(where, () => new FloatCurve(times, values, interpolation));
    }

    private static Vector3Curve ReadVector3(JsonElement e, string where)
    {
        var (times, values, interpolation) = ReadKeys(e, where, 3);
        var v = new Vector3[times.Length];
        // Regroups the flat array by threes: key 1 takes values 3, 4 and 5.
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(values[i * 3], values[i * 3 + 1], values[i * 3 + 2]);
        return Make(where, () => new Vector3Curve(times, v, interpolation));
    }

    private static QuaternionCurve ReadQuaternion(JsonElement e, string where)
    {
        var (times, values, interpolation) = ReadKeys(e, where, 4);
        var q = new Quaternion[times.Length];
        // Components are taken in file order x, y, z, w and passed on as written, without
        // normalising here. [0, 0, 0.5, 0.866] is a turn of about 60 degrees around Z.
        for (int i = 0; i < q.Length; i++) q[i] = new Quaternion(values[i * 4], values[i * 4 + 1], values[i * 4 + 2], values[i * 4 + 3]);
        return Make(where, () => new QuaternionCurve(times, q, interpolation));
    }

    /// <summary>
    /// Runs a curve constructor and turns an ArgumentException from it into an InvalidDataException
    /// naming the place in the file. Build curves through this, or a refusal reaches the caller of
    /// Parse without its location.
    /// </summary>
    private static T Make<T>(string where, Func<T> make)
    {
        try { return make(); }
        catch (ArgumentException x) { throw Bad(where, x.Message); }
    }

    /// <summary>
    /// Splits "keys" into one time per key and a flat run of width values per key. It checks the
    /// shape of each key and that its numbers are finite, but not the order of the times or whether
    /// there are any keys; an empty list gives empty arrays for the curve constructor to judge.
    /// </summary>
    private static (float[] Times, float[] Values, CurveInterpolation Interpolation) ReadKeys(JsonElement e, string where, int width)
    {
        Expect(e, JsonValueKind.Object, where);
        var interpolation = CurveInterpolation.Linear;
        JsonElement? keys = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "interpolation":
                    interpolation = Text(p.Value, where + ".interpolation") switch
                    {
                        "linear" => CurveInterpolation.Linear,
                        "step" => CurveInterpolation.Step,
                        var other => throw Bad(where + ".interpolation", $"\"{other}\" is neither \"linear\" nor \"step\""),
                    };
                    break;
                // Only remembered here and read after the loop. If the field is repeated, the last
                // one counts.
                case "keys": keys = p.Value; break;
                case "path" or "shape" or "name" when width == 1: break; // owned by the caller
                default: throw Bad(where, $"unknown field \"{p.Name}\"");
            }
        }
        if (keys is not { } list) throw Bad(where, "has no \"keys\"");
        Expect(list, JsonValueKind.Array, where + ".keys");
        int n = list.GetArrayLength();
        var times = new float[n];
        var values = new float[n * width];
        int k = 0;
        foreach (var key in list.EnumerateArray())
        {
            string at = $"{where}.keys[{k}]";
            // One time plus the values: a rotation key has five numbers, a weight key two.
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != width + 1)
                throw Bad(at, $"must be [time, {width} value{(width > 1 ? "s" : "")}]");
            int j = 0;
            foreach (var x in key.EnumerateArray())
            {
                // The kind is tested first because TryGetSingle throws on a non-number. The finite
                // test catches a number such as 1e999, which is valid JSON but too large for a
                // float.
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float f) || !float.IsFinite(f)) throw Bad(at, "holds something that is not a number");
                // Item 0 is the time, hence the - 1 for the values. With width 3, key 1 written as
                // [1, 0, 0.98, 0] gives times[1] = 1 and values[3..5] = 0, 0.98, 0.
                if (j == 0) times[k] = f;
                else values[k * width + j - 1] = f;
                j++;
            }
            k++;
        }
        return (times, values, interpolation);
    }

    /// <summary>
    /// Works out the length of a clip whose file states none: hips ending at 1 and a blend shape
    /// ending at 0.5 give 1. A new kind of curve on the clip must be added here too, or its keys
    /// will not count.
    /// </summary>
    private static float LastKeyTime(AnimationClip clip)
    {
        float last = 0f;
        void Take(ReadOnlySpan<float> times)
        {
            // Reads only the final key of a curve, so it relies on times rising within each curve.
            // Curves without keys are skipped, and the result never falls below the starting 0.
            if (times.Length > 0) last = MathF.Max(last, times[^1]);
        }
        if (clip.HipsPosition is { } h) Take(h.Times);
        foreach (var bone in HumanoidBones.All)
            if (clip.GetBoneCurve(bone) is { } c) Take(c.Times);
        foreach (var t in clip.TransformCurves)
        {
            if (t.Position is { } p) Take(p.Times);
            if (t.Rotation is { } r) Take(r.Times);
            if (t.Scale is { } s) Take(s.Times);
        }
        foreach (var b in clip.BlendShapeCurves) Take(b.Weight.Times);
        foreach (var x in clip.ExpressionCurves) Take(x.Weight.Times);
        return last;
    }

    /// <summary>
    /// The message knows two kinds, array and object, which are the ones the callers ask for;
    /// another kind would be reported as "an object".
    /// </summary>
    private static void Expect(JsonElement e, JsonValueKind kind, string where)
    {
        if (e.ValueKind != kind) throw Bad(where, $"must be {(kind == JsonValueKind.Array ? "an array" : "an object")}");
    }

    private static string Text(JsonElement e, string where, bool allowEmpty = false)
    {
        if (e.ValueKind != JsonValueKind.String || (!allowEmpty && string.IsNullOrEmpty(e.GetString()))) throw Bad(where, "must be a text");
        return e.GetString()!;
    }

    /// <summary>
    /// The minimum itself is allowed, so a length or frame rate of 0 passes.
    /// </summary>
    private static float Number(JsonElement e, string where, float minimum)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f) || f < minimum)
            throw Bad(where, $"must be a number of at least {minimum}");
        return f;
    }

    private static bool Bool(JsonElement e, string where) =>
        e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Bad(where, "must be true or false"),
        };

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write throw Bad(...)
    /// inside switch arms and conditional expressions.
    /// </summary>
    private static InvalidDataException Bad(string where, string what) => new($"{where}: {what}.");

    // ------------------------------------------------------------------ writing

    /// <summary>The clip as text: one key per line, numbers rounded to what the eye and the pose can tell.</summary>
    public static string Write(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var w = new StringBuilder();
        w.Append("{\n");
        w.Append("  \"format\": \"").Append(FormatName).Append("\",\n");
        w.Append("  \"version\": ").Append(Version).Append(",\n");
        w.Append("  \"name\": ").Append(Quote(clip.Name)).Append(",\n");
        w.Append("  \"length\": ").Append(Num(clip.Length, 4)).Append(",\n");
        w.Append("  \"loop\": ").Append(clip.IsLooping ? "true" : "false").Append(",\n");
        // No comma follows: each optional section below begins with its own, so any mix of them,
        // or none, leaves valid JSON.
        w.Append("  \"frameRate\": ").Append(Num(clip.FrameRate, 3));

        if (clip.IsHumanMotion)
        {
            w.Append(",\n  \"humanoid\": {");
            // Tracks whether hips were written, since "bones" needs a comma before it only then.
            bool first = true;
            if (clip.HipsPosition is { } hips)
            {
                w.Append("\n    \"hips\": ");
                WriteCurve(w, "    ", hips.Interpolation, hips.Times, i => V3(hips.Values[i]));
                first = false;
            }
            // Bones come out in the order of HumanoidBones.All, whatever order they were set or
            // read in. Those without a curve are left out, and with none at all so is "bones".
            var bones = HumanoidBones.All.Where(b => clip.GetBoneCurve(b) is not null).ToArray();
            if (bones.Length > 0)
            {
                w.Append(first ? "" : ",").Append("\n    \"bones\": {");
                for (int b = 0; b < bones.Length; b++)
                {
                    var c = clip.GetBoneCurve(bones[b])!;
                    w.Append(b == 0 ? "" : ",").Append("\n      ").Append(Quote(HumanoidBones.VrmName(bones[b]))).Append(": ");
                    WriteCurve(w, "      ", c.Interpolation, c.Times, i => Q(c.Values[i]));
                }
                w.Append("\n    }");
            }
            w.Append("\n  }");
        }

        if (clip.TransformCurves.Count > 0)
        {
            w.Append(",\n  \"transforms\": [");
            for (int t = 0; t < clip.TransformCurves.Count; t++)
            {
                var tc = clip.TransformCurves[t];
                w.Append(t == 0 ? "" : ",").Append("\n    { \"path\": ").Append(Quote(tc.Path));
                if (tc.Position is { } p)
                {
                    w.Append(",\n      \"position\": ");
                    WriteCurve(w, "      ", p.Interpolation, p.Times, i => V3(p.Values[i]));
                }
                if (tc.Rotation is { } r)
                {
                    w.Append(",\n      \"rotation\": ");
                    WriteCurve(w, "      ", r.Interpolation, r.Times, i => Q(r.Values[i]));
                }
                if (tc.Scale is { } s)
                {
                    w.Append(",\n      \"scale\": ");
                    WriteCurve(w, "      ", s.Interpolation, s.Times, i => V3(s.Values[i]));
                }
                w.Append(" }");
            }
            w.Append("\n  ]");
        }

        if (clip.BlendShapeCurves.Count > 0)
        {
            w.Append(",\n  \"blendShapes\": [");
            for (int b = 0; b < clip.BlendShapeCurves.Count; b++)
            {
                var bc = clip.BlendShapeCurves[b];
                w.Append(b == 0 ? "" : ",").Append("\n    { \"path\": ").Append(Quote(bc.Path)).Append(", \"shape\": ").Append(Quote(bc.Shape)).Append(", ");
                // The body is written without braces because the keys share the entry's object
                // with path and shape, which is how ReadBlendShapes expects them.
                WriteCurveBody(w, "    ", bc.Weight.Interpolation, bc.Weight.Times, i => Num(bc.Weight.Values[i], 3));
                w.Append(" }");
            }
            w.Append("\n  ]");
        }

        if (clip.ExpressionCurves.Count > 0)
        {
            w.Append(",\n  \"expressions\": [");
            for (int x = 0; x < clip.ExpressionCurves.Count; x++)
            {
                var xc = clip.ExpressionCurves[x];
                w.Append(x == 0 ? "" : ",").Append("\n    { \"name\": ").Append(Quote(xc.Name)).Append(", ");
                // Four decimals here against three for blend shapes: in the format's example
                // expression weights run to 1 and blend shape weights to 100, so the smaller scale
                // keeps the finer step.
                WriteCurveBody(w, "    ", xc.Weight.Interpolation, xc.Weight.Times, i => Num(xc.Weight.Values[i], 4));
                w.Append(" }");
            }
            w.Append("\n  ]");
        }
        w.Append("\n}\n");
        return w.ToString();
    }

    private static void WriteCurve(StringBuilder w, string indent, CurveInterpolation interpolation, ReadOnlySpan<float> times, Func<int, string> value)
    {
        w.Append("{ ");
        WriteCurveBody(w, indent, interpolation, times, value);
        w.Append(" }");
    }

    /// <summary>
    /// Takes the values as a callback from key index to finished text, so one loop serves weights,
    /// vectors and rotations. The callback must give the components without brackets, in the order
    /// ReadKeys takes them.
    /// </summary>
    private static void WriteCurveBody(StringBuilder w, string indent, CurveInterpolation interpolation, ReadOnlySpan<float> times, Func<int, string> value)
    {
        // Only "step" is written, as ReadKeys assumes linear when the field is absent. A further
        // interpolation mode would need a name here and in ReadKeys, or it would be read back as
        // linear.
        if (interpolation == CurveInterpolation.Step) w.Append("\"interpolation\": \"step\", ");
        w.Append("\"keys\": [");
        // The comma goes before every key but the first, so none trails. Times 0 and 0.5 with
        // weights 0 and 100 give the lines [0, 0], and [0.5, 100].
        for (int i = 0; i < times.Length; i++)
            w.Append(i == 0 ? "" : ",").Append('\n').Append(indent).Append("  [").Append(Num(times[i], 4)).Append(", ").Append(value(i)).Append(']');
        w.Append(" ]");
    }

    private static string V3(Vector3 v) => $"{Num(v.X, 5)}, {Num(v.Y, 5)}, {Num(v.Z, 5)}";

    private static string Q(Quaternion q) => $"{Num(q.X, 6)}, {Num(q.Y, 6)}, {Num(q.Z, 6)}, {Num(q.W, 6)}";

    private static string Num(float v, int decimals)
    {
        // Rounding is done as double, so the float 0.98, really 0.9800000191, comes out as 0.98.
        // The # places drop trailing zeros, and the invariant culture keeps the decimal point a
        // dot, as JSON needs on any machine.
        var s = Math.Round((double)v, decimals).ToString("0." + new string('#', decimals), CultureInfo.InvariantCulture);
        // A tiny negative such as -0.00001 at four decimals rounds to negative zero, which would
        // print as "-0".
        return s == "-0" ? "0" : s;
    }

    private static string Quote(string s) => "\"" + JsonEncodedText.Encode(s ?? string.Empty).ToString() + "\"";
}
