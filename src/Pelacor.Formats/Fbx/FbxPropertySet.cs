/*
 * Holds one object's properties by name and answers typed lookups with a caller-supplied fallback.
 * From builds a set out of an element, and Find looks in the object's own values first, then in
 * the template. The typed getters test what Find returns and give the fallback when it is missing
 * or unsuitable. Nothing changes a set once it is built, which lets many objects share one
 * template.
 */
using System.Numerics;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// An object's "Properties70" (7.x: name, type, label, flags, values) or "Properties60" (6.x: name,
/// type, flags, values), falling back to the class's template from the Definitions section.
/// </summary>
internal sealed class FbxPropertySet
{
    public static readonly FbxPropertySet Empty = new(new Dictionary<string, FbxValue[]>(), null);

    private readonly Dictionary<string, FbxValue[]> _values;
    private readonly FbxPropertySet? _template;

    private FbxPropertySet(Dictionary<string, FbxValue[]> values, FbxPropertySet? template)
    {
        _values = values;
        _template = template;
    }

    public static FbxPropertySet From(FbxElement? owner, FbxPropertySet? template)
    {
        var values = new Dictionary<string, FbxValue[]>(StringComparer.Ordinal);
        if (owner is not null)
        {
            if (owner.Child("Properties70") is { } p70)
                foreach (var p in p70.ChildrenNamed("P")) Add(values, p, 4);
            else if (owner.Child("Properties60") is { } p60)
                foreach (var p in p60.ChildrenNamed("Property")) Add(values, p, 3);
        }
        // An object that states nothing of its own gets the template instance itself rather than
        // an empty wrapper around it.
        return values.Count == 0 && template is not null ? template : new FbxPropertySet(values, template);
    }

    /// <summary>
    /// Stores the values after the leading descriptive fields: a P entry of 7 values with skip 4
    /// keeps 3. A repeated name overwrites the earlier entry, and one with no values left is stored
    /// as an empty array, which still hides the template's.
    /// </summary>
    private static void Add(Dictionary<string, FbxValue[]> into, FbxElement p, int skip)
    {
        if (p.Values.Count == 0 || !p.Values[0].IsText) return;
        var rest = new FbxValue[Math.Max(0, p.Values.Count - skip)];
        for (int i = 0; i < rest.Length; i++) rest[i] = p.Values[skip + i];
        into[p.Values[0].AsString()] = rest;
    }

    public bool Has(string name) => _values.ContainsKey(name) || (_template?.Has(name) ?? false);

    private FbxValue[]? Find(string name) =>
        _values.TryGetValue(name, out var v) ? v : _template?.Find(name);

    public double Double(string name, double fallback)
    {
        // An own entry of the wrong kind leads to the fallback, not to the template, because Find
        // has already chosen it.
        var v = Find(name);
        return v is { Length: > 0 } && v[0].IsNumber && double.IsFinite(v[0].AsDouble()) ? v[0].AsDouble() : fallback;
    }

    public int Int(string name, int fallback)
    {
        var v = Find(name);
        // Clamped before the cast so that a large value saturates instead of wrapping: 3000000000
        // becomes 2147483647.
        return v is { Length: > 0 } && v[0].IsNumber ? (int)Math.Clamp(v[0].AsLong(), int.MinValue, int.MaxValue) : fallback;
    }

    public long Long(string name, long fallback)
    {
        var v = Find(name);
        return v is { Length: > 0 } && v[0].IsNumber ? v[0].AsLong() : fallback;
    }

    public string String(string name, string fallback = "")
    {
        var v = Find(name);
        return v is { Length: > 0 } && v[0].IsText ? v[0].AsString() : fallback;
    }

    public Vector3 Vector(string name, Vector3 fallback)
    {
        var v = Find(name);
        // Values past the third are ignored.
        if (v is not { Length: >= 3 }) return fallback;
        var r = new Vector3((float)v[0].AsDouble(), (float)v[1].AsDouble(), (float)v[2].AsDouble());
        // Checked after narrowing, since a finite double such as 1e300 becomes infinity as a
        // float; one bad axis rejects the whole vector.
        return float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z) ? r : fallback;
    }
}
