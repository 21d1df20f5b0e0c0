using System.Text.Json;

namespace Pelacor.Formats.Vrm;

/// <summary>
/// A VRM file that passed the quick checks (container, JSON, required extensions, VRM version).
/// The heavy reading happens in <see cref="VrmImportContext.LoadAsync"/>; it reads the JSON kept
/// here rather than splitting the container and parsing its JSON again.
/// </summary>
public sealed class VrmFile
{
    internal VrmFile(string path, ReadOnlyMemory<byte> bytes, VrmVersion version, IReadOnlyList<string> extensionsUsed, JsonElement json)
    {
        Path = path;
        Bytes = bytes;
        Length = bytes.Length;
        Version = version;
        ExtensionsUsed = extensionsUsed;
        Json = json;
    }

    public string Path { get; }
    public VrmVersion Version { get; }
    public IReadOnlyList<string> ExtensionsUsed { get; }
    public int Length { get; private init; }
    internal ReadOnlyMemory<byte> Bytes { get; }

    /// <summary>The root of the checked glTF JSON.</summary>
    internal JsonElement Json { get; }

    /// <summary>The same file without its bytes and JSON, for an import that has finished with them.</summary>
    internal VrmFile WithoutContent() => new(Path, ReadOnlyMemory<byte>.Empty, Version, ExtensionsUsed, default) { Length = Length };
}
