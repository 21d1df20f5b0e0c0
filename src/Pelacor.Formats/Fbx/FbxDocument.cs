namespace Pelacor.Formats.Fbx;

/// <summary>
/// An FBX file as its raw element tree (binary or ASCII), before any meaning is given to it.
/// <see cref="Parse"/> never throws anything but <see cref="ModelFormatException"/>.
/// </summary>
public sealed class FbxDocument
{
    private FbxDocument(uint version, bool binary, FbxElement[] roots)
    {
        Version = version;
        IsBinary = binary;
        Roots = roots;
    }

    /// <summary>The file's version as written, e.g. 7400 for 7.4.</summary>
    public uint Version { get; }

    public bool IsBinary { get; }
    public IReadOnlyList<FbxElement> Roots { get; }

    public FbxElement? Root(string name)
    {
        foreach (var r in Roots)
            if (r.Name == name) return r;
        return null;
    }

    public static FbxDocument Parse(ReadOnlyMemory<byte> file)
    {
        if (file.Length == 0) throw new ModelFormatException("The FBX file is empty.");
        try
        {
            if (FbxBinaryParser.HasMagic(file.Span))
            {
                var (version, roots) = FbxBinaryParser.Parse(file);
                return new FbxDocument(version, true, roots);
            }
            if (file.Span.StartsWith("Kaydara FBX Binary"u8))
                throw new ModelFormatException("The binary FBX file is truncated inside its header.");
            if (!FbxAsciiParser.LooksLikeAscii(file.Span))
                throw new ModelFormatException("The file is neither a binary FBX file nor ASCII FBX text.");
            var elements = FbxAsciiParser.Parse(file.Span);
            uint v = FbxAsciiParser.VersionFromComment(file.Span);
            var header = Array.Find(elements, e => e.Name == "FBXHeaderExtension");
            if (header?.Child("FBXVersion") is { Values.Count: > 0 } fv) v = (uint)Math.Clamp(fv.Values[0].AsLong(), 0, uint.MaxValue);
            return new FbxDocument(v, false, elements);
        }
        catch (ModelFormatException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Every length is checked first; this is the last line of defence for what slipped through.
            throw new ModelFormatException($"The FBX file is corrupt: {e.Message}", e);
        }
    }
}
