namespace Pelacor.Formats.Fbx;

/// <summary>
/// One record of an FBX file, binary or ASCII: a name, its values and its nested records.
/// Lookups never throw; a missing value reads as <see cref="FbxValueKind.None"/>.
/// </summary>
public sealed class FbxElement
{
    private static readonly FbxElement[] NoChildren = [];

    public FbxElement(string name, FbxValue[] values, FbxElement[]? children = null)
    {
        Name = name;
        Values = values;
        Children = children ?? NoChildren;
    }

    public string Name { get; }
    public IReadOnlyList<FbxValue> Values { get; }
    public IReadOnlyList<FbxElement> Children { get; }

    public FbxValue this[int index] => (uint)index < (uint)Values.Count ? Values[index] : default;

    /// <summary>The first child with this name, or null.</summary>
    public FbxElement? Child(string name)
    {
        foreach (var c in Children)
            if (c.Name == name) return c;
        return null;
    }

    public IEnumerable<FbxElement> ChildrenNamed(string name)
    {
        foreach (var c in Children)
            if (c.Name == name) yield return c;
    }

    /// <summary>
    /// The numbers of this element as one list: its array value (7.x), or all its scalar values
    /// (6.x writes long lists as plain comma-separated values).
    /// </summary>
    public double[] Doubles()
    {
        if (Values.Count == 1 && Values[0].IsArray) return Values[0].AsDoubleArray();
        var r = new List<double>(Values.Count);
        foreach (var v in Values)
            if (v.IsArray) r.AddRange(v.AsDoubleArray());
            else if (v.IsNumber) r.Add(v.AsDouble());
        return r.ToArray();
    }

    /// <inheritdoc cref="Doubles"/>
    public int[] Ints()
    {
        if (Values.Count == 1 && Values[0].IsArray) return Values[0].AsIntArray();
        var r = new List<int>(Values.Count);
        foreach (var v in Values)
            if (v.IsArray) r.AddRange(v.AsIntArray());
            else if (v.IsNumber) r.Add((int)Math.Clamp(v.AsLong(), int.MinValue, int.MaxValue));
        return r.ToArray();
    }

    /// <summary>The numbers of the named child, or an empty list.</summary>
    public double[] ChildDoubles(string name) => Child(name)?.Doubles() ?? [];

    public int[] ChildInts(string name) => Child(name)?.Ints() ?? [];

    /// <summary>The first value of the named child as text, or the fallback.</summary>
    public string ChildString(string name, string fallback = "") =>
        Child(name) is { Values.Count: > 0 } c ? c.Values[0].AsString() : fallback;

    public long ChildLong(string name, long fallback = 0) =>
        Child(name) is { Values.Count: > 0 } c ? c.Values[0].AsLong() : fallback;

    public override string ToString() => $"{Name} ({Values.Count} values, {Children.Count} children)";
}
