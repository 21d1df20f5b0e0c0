using Pelacor.Engine;
namespace Pelacor.Formats.Fbx;

/// <summary>
/// Reads FBX files (binary 7.x and 6.x layouts, little-endian; ASCII 6.x and 7.x) and ZIP archives
/// holding one, into an <see cref="FbxModel"/>. All of it is pure work that touches no scene: run
/// it on a worker. Every failure is a <see cref="ModelFormatException"/> saying what is wrong.
/// </summary>
public static class FbxReader
{
    /// <summary>Files beside the model are read only up to this size.</summary>
    private const long MaxSideFileBytes = 256L << 20;

    /// <summary>Model files above this size are refused rather than read into memory.</summary>
    public const long MaxFileBytes = 512L << 20;

    public static FbxModel Read(ReadOnlyMemory<byte> file, string sourceName = "", FbxReadOptions? options = null, CancellationToken cancel = default)
    {
        options ??= FbxReadOptions.Default;
        var doc = FbxDocument.Parse(file);
        cancel.ThrowIfCancellationRequested();
        try
        {
            return FbxSceneReader.Read(doc, options, sourceName, cancel);
        }
        catch (Exception e) when (e is not ModelFormatException and not OperationCanceledException and not OutOfMemoryException)
        {
            throw new ModelFormatException($"The FBX data is corrupt: {e.Message}", e);
        }
    }

    /// <summary>Reads a file from disk; images it does not embed are looked for beside it.</summary>
    public static FbxModel ReadFile(string path, FbxReadOptions? options = null, CancellationToken cancel = default)
    {
        byte[] bytes;
        // Through its links, a regular file only, sized from the file itself.
        try { bytes = HostFile.ReadAll(path, MaxFileBytes, "FBX file", cancel); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ModelFormatException($"Cannot read '{path}': {e.Message}", e);
        }
        options ??= FbxReadOptions.Default;
        if (options.ResolveImage is null)
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
            string stem = Path.GetFileNameWithoutExtension(path);
            options = options with { ResolveImage = (file, relative) => FindBeside(folder, stem, file, relative) };
        }
        return Read(bytes, Path.GetFileName(path), options, cancel);
    }

    /// <summary>Reads the FBX file inside a ZIP archive; its images are found in the archive by name.</summary>
    public static FbxModel ReadZip(string zipPath, FbxReadOptions? options = null, CancellationToken cancel = default)
    {
        using var archive = FbxZipArchive.Open(zipPath);
        var (name, bytes) = archive.ReadModel();
        options ??= FbxReadOptions.Default;
        if (options.ResolveImage is null)
            options = options with { ResolveImage = archive.FindImage };
        return Read(bytes, name, options, cancel);
    }

    /// <summary>
    /// An image a model names, looked for only inside the model's folder: the recorded relative path
    /// when it stays inside, then the bare file name in the folder, in the exporter's ".fbm" folder
    /// and in a "textures" folder. Paths from the file never reach elsewhere on disk.
    /// </summary>
    internal static byte[]? FindBeside(string folder, string modelStem, string fileName, string relative)
    {
        var candidates = new List<string>();
        if (FbxPaths.Relative(relative) is { } rel) candidates.Add(Path.Combine(folder, rel));
        foreach (var recorded in new[] { fileName, relative })
        {
            string bare = FbxPaths.FileName(recorded);
            if (bare.Length == 0 || bare is "." or "..") continue;
            candidates.Add(Path.Combine(folder, bare));
            candidates.Add(Path.Combine(folder, modelStem + ".fbm", bare));
            candidates.Add(Path.Combine(folder, "textures", bare));
            candidates.Add(Path.Combine(folder, "Textures", bare));
        }
        string root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        foreach (var c in candidates)
        {
            string full = Path.GetFullPath(c);
            if (!full.StartsWith(root, StringComparison.Ordinal)) continue;
            // A pipe named like a texture would hold the import; only regular files are read.
            var info = HostFile.Inspect(full);
            if (info.Kind != HostFileKind.Regular || info.Length == 0 || info.Length > MaxSideFileBytes) continue;
            try { return HostFile.ReadAll(full, MaxSideFileBytes, "texture file"); }
            catch (IOException) { continue; }
        }
        return null;
    }
}
