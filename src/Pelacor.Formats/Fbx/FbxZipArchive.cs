using System.IO.Compression;
using Pelacor.Engine;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// A ZIP archive holding a model: the first (shallowest) ".fbx" entry is the model, images are
/// found among the other entries by name. Nothing is extracted to disk, and declared sizes are
/// checked against what really inflates, so a hostile archive cannot write files or exhaust memory.
/// </summary>
internal sealed class FbxZipArchive : IDisposable
{
    private const long MaxEntryBytes = 1L << 30;
    private const long MaxImageBytes = 256L << 20;

    private readonly ZipArchive _zip;
    private string _modelFolder = string.Empty;

    // ZipArchive is not safe for concurrent reads, and images are looked up from parallel decoders.
    private readonly object _gate = new();

    private FbxZipArchive(ZipArchive zip) => _zip = zip;

    public static FbxZipArchive Open(string path)
    {
        try
        {
            // Opening a pipe would wait for a writer; only a regular file behind the path is read.
            var file = HostFile.Inspect(path);
            if (file.Kind == HostFileKind.Missing) throw new FileNotFoundException("The ZIP archive does not exist: " + path, path);
            if (file.Kind != HostFileKind.Regular) throw new IOException("The ZIP archive is not a regular file (a directory, pipe, socket or device): " + path);
            return new FbxZipArchive(ZipFile.OpenRead(file.ResolvedPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            throw new ModelFormatException($"Cannot open the ZIP archive '{path}': {e.Message}", e);
        }
    }

    public (string Name, byte[] Bytes) ReadModel()
    {
        lock (_gate) return Guard(ReadModelLocked);
    }

    private (string Name, byte[] Bytes) ReadModelLocked()
    {
        var model = _zip.Entries
            .Where(e => e.FullName.EndsWith(".fbx", StringComparison.OrdinalIgnoreCase) && !e.FullName.StartsWith("__MACOSX/", StringComparison.Ordinal) && e.Name.Length > 0)
            .OrderBy(e => e.FullName.Count(c => c == '/'))
            .FirstOrDefault() ?? throw new ModelFormatException("The ZIP archive holds no .fbx file.");
        int slash = model.FullName.LastIndexOf('/');
        _modelFolder = slash >= 0 ? model.FullName[..(slash + 1)] : string.Empty;
        return (model.Name, ReadEntry(model, MaxEntryBytes));
    }

    /// <summary>An image by the path the model records (relative to the model's folder in the archive), else by its file name anywhere.</summary>
    public byte[]? FindImage(string fileName, string relative)
    {
        lock (_gate) return Guard(() => FindImageLocked(fileName, relative));
    }

    // The central directory is read lazily, on the first look at the entries, so damage shows there too.
    private static T Guard<T>(Func<T> read)
    {
        try { return read(); }
        catch (InvalidDataException e) { throw new ModelFormatException("The ZIP archive is damaged: " + e.Message, e); }
        catch (IOException e) { throw new ModelFormatException("The ZIP archive cannot be read: " + e.Message, e); }
    }

    private byte[]? FindImageLocked(string fileName, string relative)
    {
        if (FbxPaths.Relative(relative) is { } rel && _zip.GetEntry(_modelFolder + rel) is { } exact) return ReadEntry(exact, MaxImageBytes);
        foreach (var recorded in new[] { fileName, relative })
        {
            string bare = FbxPaths.FileName(recorded);
            if (bare.Length == 0) continue;
            var match = _zip.Entries
                .Where(e => string.Equals(e.Name, bare, StringComparison.OrdinalIgnoreCase) && !e.FullName.StartsWith("__MACOSX/", StringComparison.Ordinal))
                .OrderBy(e => e.FullName.StartsWith(_modelFolder, StringComparison.Ordinal) ? 0 : 1)
                .ThenBy(e => e.FullName.Length)
                .FirstOrDefault();
            if (match is not null) return ReadEntry(match, MaxImageBytes);
        }
        return null;
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, long limit)
    {
        if (entry.Length > limit) throw new ModelFormatException($"The ZIP entry '{entry.FullName}' is larger than {limit >> 20} MiB.");
        try
        {
            using var s = entry.Open();
            // Grown as the data really inflates: a declared size is only a claim.
            var buffer = new byte[(int)Math.Min(entry.Length, 1 << 20)];
            long filled = 0;
            while (filled < entry.Length)
            {
                if (filled == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(entry.Length, buffer.Length * 2L));
                int n = s.Read(buffer, (int)filled, buffer.Length - (int)filled);
                if (n == 0) break;
                filled += n;
            }
            if (filled != entry.Length || s.ReadByte() >= 0)
                throw new ModelFormatException($"The ZIP entry '{entry.FullName}' does not hold the size it declares; the archive is corrupt.");
            return buffer;
        }
        catch (InvalidDataException e)
        {
            throw new ModelFormatException($"The ZIP entry '{entry.FullName}' is damaged: {e.Message}", e);
        }
    }

    public void Dispose() => _zip.Dispose();
}
