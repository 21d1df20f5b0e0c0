/*
 * Textures register their images through Add, which returns an index, and Decode later turns the
 * whole list into an array in the same order, so that index is also the image's place in the
 * result. A failed image still fills its place, with size 0 and no pixels, and its message goes to
 * the shared warnings list once the loop is over. Adding must be finished before Decode starts,
 * because Decode sizes its arrays from the entry count and may read the list from several threads.
 */
using Pelacor.Engine;
using StbImageSharp;

namespace Pelacor.Formats.Fbx;

/// <summary>Gathers the images textures need (each once) and decodes them, embedded bytes first, else through the resolver.</summary>
internal sealed class FbxImageCollector(FbxReadOptions options, List<string> warnings)
{
    private sealed record Entry(string Name, string FileName, string Relative, byte[]? Content);

    /// <summary>
    /// This is 67,108,864 pixels; an 8192×8192 image has exactly that many and still passes, since
    /// only larger ones are refused.
    /// </summary>
    private const long MaxPixels = 64L << 20;

    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Holds only images without embedded bytes; "Wood.PNG" and "wood.png" give the same index
    /// because case is ignored.
    /// </summary>
    private readonly Dictionary<string, int> _byFile = new(StringComparer.OrdinalIgnoreCase);

    public int Add(string name, string fileName, string relative, byte[]? content)
    {
        // Two empty paths give just "|", of length 1, which the length test below keeps out of the
        // lookup.
        string key = content is null ? (fileName + "|" + relative) : string.Empty;
        if (content is null && key.Length > 1 && _byFile.TryGetValue(key, out int known)) return known;
        // With neither bytes nor a path there is nothing to load, so the caller gets -1 instead of
        // an index.
        if (content is null && fileName.Length == 0 && relative.Length == 0) return -1;
        _entries.Add(new Entry(name, fileName, relative, content));
        if (content is null) _byFile[key] = _entries.Count - 1;
        return _entries.Count - 1;
    }

    public FbxImage[] Decode(CancellationToken cancel)
    {
        var result = new FbxImage[_entries.Count];
        // Each image writes only to its own slot, so parallel runs need no lock and the warnings
        // come out in entry order.
        var problems = new string?[_entries.Count];
        void DecodeOne(int i)
        {
            var e = _entries[i];
            string name = ImageName(e);
            if (!options.DecodeImages)
            {
                result[i] = new FbxImage(i, name, e.Content is not null, 0, 0, []);
                return;
            }
            byte[]? bytes = e.Content;
            if (bytes is null)
            {
                // Only the exception types caught here become a warning; any other from the
                // resolver ends Decode.
                try { bytes = options.ResolveImage?.Invoke(e.FileName, e.Relative); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    problems[i] = $"Image '{name}' could not be read: {ex.Message}";
                }
            }
            if (bytes is null)
            {
                result[i] = new FbxImage(i, name, false, 0, 0, []);
                // A read error noted above is kept, as it says more than this message.
                problems[i] ??= $"Image '{name}' is neither embedded nor found beside the model.";
                return;
            }
            try
            {
                // The header says how much decoding would allocate; a tiny file can claim gigapixels.
                var (w, h) = Dimensions(bytes);
                if (w * h > MaxPixels) throw new InvalidDataException($"it is {w}×{h}, larger than {MaxPixels >> 20} megapixels");
                var decoded = ImageDecoding.Decode(bytes);
                result[i] = new FbxImage(i, name, e.Content is not null, decoded.Width, decoded.Height, decoded.Rgba, bytes);
            }
            catch (Exception ex)
            {
                result[i] = new FbxImage(i, name, e.Content is not null, 0, 0, []);
                problems[i] = $"Image '{name}' could not be decoded: {ex.Message}";
            }
        }
        // Cancelling takes effect between images; one already being decoded runs to its end.
        if (options.DecodeImagesInParallel && _entries.Count > 1)
            Parallel.For(0, _entries.Count, new ParallelOptions { CancellationToken = cancel }, DecodeOne);
        else
            for (int i = 0; i < _entries.Count; i++) { cancel.ThrowIfCancellationRequested(); DecodeOne(i); }
        foreach (var p in problems)
            if (p is not null) warnings.Add(p);
        return result;
    }

    /// <summary>Width and height from a PNG's header or, for other formats, the decoder's look at it; 0 when unknown.</summary>
    private static (long W, long H) Dimensions(byte[] bytes)
    {
        // A PNG has its 8-byte signature, then 8 bytes of chunk length and type, then width at
        // offset 16 and height at 20, hence the minimum of 24 bytes.
        if (bytes.Length >= 24 && bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }))
            return (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20)));
        try
        {
            using var header = new MemoryStream(bytes, writable: false);
            return ImageInfo.FromStream(header) is { } info ? (info.Width, info.Height) : (0, 0);
        }
        catch (Exception)
        {
            return (0, 0);
        }
    }

    private static string ImageName(Entry e)
    {
        var file = FbxPaths.FileName(e.FileName.Length > 0 ? e.FileName : e.Relative);
        return file.Length > 0 ? file : e.Name;
    }
}
