using System.Text.Json;
using Pelacor.Formats.Gltf;

namespace Pelacor.Formats.Vrm;

/// <summary>
/// The VRM loader: <see cref="Parse"/> a file's bytes, <see cref="CreateContext"/> for it, then
/// <see cref="VrmImportContext.LoadAsync"/> and, when the model goes, dispose the context.
/// Bad input always ends in a <see cref="ModelFormatException"/> with a plain message.
/// </summary>
public static class VrmLoader
{
    /// <summary>Checks the container, the JSON and its required extensions, and finds the VRM version; the JSON is kept for the import.</summary>
    public static VrmFile Parse(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new ModelFormatException("The VRM file is empty.");
        var glb = GlbContainer.Split(bytes);
        using var doc = GlbContainer.ParseJson(glb.Json);
        var root = doc.RootElement;
        GltfReader.CheckRequiredExtensions(root);

        bool v1 = false, v0 = false;
        if (root.TryGetProperty("extensions", out var ext) && ext.ValueKind == JsonValueKind.Object)
        {
            v1 = ext.TryGetProperty(KnownExtensions.VrmcVrm, out var a) && a.ValueKind == JsonValueKind.Object;
            v0 = ext.TryGetProperty(KnownExtensions.Vrm0, out var b) && b.ValueKind == JsonValueKind.Object;
        }
        if (!v1 && !v0)
            throw new ModelFormatException("The file is glTF but not VRM: it has neither a VRM nor a VRMC_vrm extension.");
        var used = root.TryGetProperty("extensionsUsed", out var u) && u.ValueKind == JsonValueKind.Array
            ? u.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToArray()
            : [];
        // A clone copies the parsed document, it does not parse again; the file outlives this method's document.
        return new VrmFile(path ?? string.Empty, bytes, v1 ? VrmVersion.Vrm1 : VrmVersion.Vrm0, used, root.Clone());
    }

    /// <summary>Reads and parses a file from disk.</summary>
    public static VrmFile ParseFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ModelFormatException($"Cannot read '{path}': {e.Message}", e);
        }
        return Parse(path, bytes);
    }

    /// <summary>
    /// An import of the file at <paramref name="path"/> that reads it with <paramref name="readFile"/>
    /// and checks it (<see cref="Parse"/>) on the import's worker, so nothing of it touches the main thread.
    /// </summary>
    public static VrmImportContext CreateContext(string path, Func<string, byte[]> readFile, VrmImportOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(readFile);
        return new VrmImportContext(() => Parse(path, readFile(path)), options ?? VrmImportOptions.Default);
    }

    /// <summary>An import whose checked file <paramref name="source"/> gives on the import's worker (it may read, sniff and parse there).</summary>
    public static VrmImportContext CreateContext(Func<VrmFile> source, VrmImportOptions? options = null) =>
        new(source ?? throw new ArgumentNullException(nameof(source)), options ?? VrmImportOptions.Default);

    public static VrmImportContext CreateContext(VrmFile file, VrmImportOptions? options = null) =>
        new(file ?? throw new ArgumentNullException(nameof(file)), options ?? VrmImportOptions.Default);
}
