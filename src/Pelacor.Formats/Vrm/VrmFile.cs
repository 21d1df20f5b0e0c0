namespace Pelacor.Formats.Vrm;

/// <summary>
/// A VRM file that passed the quick checks (container, JSON, required extensions, VRM version).
/// The heavy reading happens in <see cref="VrmImportContext.LoadAsync"/>.
/// </summary>
public sealed class VrmFile
{
    internal VrmFile(string path, ReadOnlyMemory<byte> bytes, VrmVersion version, IReadOnlyList<string> extensionsUsed)
    {
        Path = path;
        Bytes = bytes;
        Version = version;
        ExtensionsUsed = extensionsUsed;
    }

    public string Path { get; }
    public VrmVersion Version { get; }
    public IReadOnlyList<string> ExtensionsUsed { get; }
    public int Length => Bytes.Length;
    internal ReadOnlyMemory<byte> Bytes { get; }
}
