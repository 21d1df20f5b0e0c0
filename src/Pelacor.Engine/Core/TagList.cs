namespace Pelacor.Engine;

/// <summary>The tags objects may carry. Projects add their own (the doll adds its body-part tags).</summary>
public sealed class TagList
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";

    private readonly HashSet<string> _tags = new(StringComparer.Ordinal) { Untagged, MainCamera, "Player", "EditorOnly" };

    public bool Contains(string tag) => tag is not null && _tags.Contains(tag);

    public void Add(string tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) throw new ArgumentException("A tag needs a name.", nameof(tag));
        _tags.Add(tag);
    }

    public IReadOnlyCollection<string> All => _tags;
}
