namespace Pelacor.Engine;

/// <summary>
/// A named facial clip: the blend shapes it moves and how far. Immutable, so a proxy can index
/// its bindings once. A binary clip shows only fully on or off (values round at 0.5).
/// </summary>
public sealed class VrmBlendShapeClip
{
    public VrmBlendShapeClip(VrmBlendShapeKey key, IEnumerable<VrmBlendShapeBinding> binds, bool isBinary = false)
    {
        if (!key.IsValid) throw new ArgumentException("The key is empty.", nameof(key));
        ArgumentNullException.ThrowIfNull(binds);
        Key = key;
        Binds = binds.Where(b => b.Target is not null && b.Index >= 0).ToArray();
        IsBinary = isBinary;
    }

    public VrmBlendShapeKey Key { get; }
    public IReadOnlyList<VrmBlendShapeBinding> Binds { get; }
    public bool IsBinary { get; }
}
