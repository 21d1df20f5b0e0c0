using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization.Metadata;

namespace Pelacor.Engine;

/// <summary>
/// Assets by path ("AnimationConfigs/AnimationLibrary"), without extension, looked up in the
/// asset roots with the loaders registered per extension. The same path and type give the same
/// object. Paths are confined to the roots: ".." or an absolute path never leaves them. Loads may
/// run on workers (<see cref="PreloadAsync{T}"/>); roots and loaders are set up before that.
/// </summary>
public sealed class ResourceStore
{
    private readonly EngineLog _log;
    private readonly List<string> _roots = new();
    private readonly List<(string Extension, Type Produces, Func<ResourceFile, object?> Load)> _loaders = new();
    private readonly Dictionary<(string, Type), object> _cache = new();
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    internal ResourceStore(EngineLog log)
    {
        _log = log;
        RegisterLoader(".json", f => new TextAsset(f.Name, f.ReadAllBytes()));
        RegisterLoader(".txt", f => new TextAsset(f.Name, f.ReadAllBytes()));
        RegisterLoader(".bytes", f => new TextAsset(f.Name, f.ReadAllBytes()));
        AnimatorController.RegisterLoader(this);
        AnimationClipJson.RegisterLoader(this);
    }

    public IReadOnlyList<string> Roots => _roots;

    public void AddRoot(string directory)
    {
        var full = Path.GetFullPath(directory);
        lock (_gate)
            if (!_roots.Contains(full)) _roots.Add(full);
    }

    /// <summary>Registers a loader for files with this extension (".json", ".vrm") producing T.</summary>
    public void RegisterLoader<T>(string extension, Func<ResourceFile, T?> load) where T : class
    {
        if (!extension.StartsWith('.')) extension = "." + extension;
        lock (_gate) _loaders.Add((extension.ToLowerInvariant(), typeof(T), f => load(f)));
    }

    /// <summary>Puts an object under a path, ahead of any file (generated assets, tests).</summary>
    public void Register(string path, object asset)
    {
        lock (_gate) _registered[Normalize(path) ?? path] = asset;
    }

    /// <summary>
    /// Loads an asset on a worker ahead of its first use, so the frame that needs it finds it
    /// parsed (the same object <see cref="Load{T}"/> then returns).
    /// </summary>
    public Task PreloadAsync<T>(string path) where T : class => Task.Run(() => { Load<T>(path); });

    /// <summary>The asset, or null when no root holds a file a loader for T takes (or it failed to load).</summary>
    public T? Load<T>(string path) where T : class
    {
        var key = Normalize(path);
        if (key is null)
        {
            _log.Warning($"Resource path '{path}' is not allowed.");
            return null;
        }
        (string Extension, Type Produces, Func<ResourceFile, object?> Load)[] loaders;
        string[] roots;
        lock (_gate)
        {
            if (_registered.TryGetValue(key, out var reg)) return reg as T;
            if (_cache.TryGetValue((key, typeof(T)), out var hit)) return (T)hit;
            loaders = _loaders.ToArray();
            roots = _roots.ToArray();
        }

        foreach (var root in roots)
        {
            foreach (var (ext, produces, load) in loaders)
            {
                if (!typeof(T).IsAssignableFrom(produces)) continue;
                var file = Path.GetFullPath(Path.Combine(root, key + ext));
                if (!file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file)) continue;
                try
                {
                    if (load(new ResourceFile(key, file)) is T asset)
                    {
                        // Loaded on two threads at once: the first one kept is everyone's.
                        lock (_gate)
                        {
                            if (_cache.TryGetValue((key, typeof(T)), out var first)) return (T)first;
                            _cache[(key, typeof(T))] = asset;
                        }
                        return asset;
                    }
                }
                catch (Exception e)
                {
                    _log.Error($"Resource '{key}' ({Path.GetFileName(file)}) failed to load: {e.Message}");
                    return null;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The file a path names in the first root that holds it with one of <paramref name="extensions"/>
    /// (tried in order), or null. Confined like <see cref="Load{T}"/> (a path that would leave the
    /// roots finds nothing), so assets loaded another way (asynchronously, say) are found where Load would find them.
    /// </summary>
    public string? FindFile(string path, params string[] extensions)
    {
        var key = Normalize(path);
        if (key is null) return null;
        foreach (var root in _roots)
            foreach (var ext in extensions)
            {
                var file = Path.GetFullPath(Path.Combine(root, key + ext));
                if (file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file)) return file;
            }
        return null;
    }

    /// <summary>Keeps an asset made elsewhere as if <see cref="Load{T}"/> had read it from its file (it can be unloaded).</summary>
    public void Add<T>(string path, T asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = Normalize(path) ?? throw new ArgumentException($"Resource path '{path}' is not allowed.", nameof(path));
        lock (_gate) _cache[(key, typeof(T))] = asset;
    }

    /// <summary>Reads a JSON resource into T (cached like any other asset), by reflection.</summary>
    [RequiresUnreferencedCode("Reads T by reflection; use the overload that takes a JsonTypeInfo in trimmed programs.")]
    [RequiresDynamicCode("Reads T by reflection; use the overload that takes a JsonTypeInfo in trimmed programs.")]
    public T? LoadJson<T>(string path) where T : class => LoadJsonWith(path, JsonObjectReader.FromJson<T>);

    /// <summary>Reads a JSON resource into T with a generated context's metadata (cached like any other asset).</summary>
    public T? LoadJson<T>(string path, JsonTypeInfo<T> type) where T : class =>
        LoadJsonWith(path, json => JsonObjectReader.FromJson(json, type));

    private T? LoadJsonWith<T>(string path, Func<string, T> read) where T : class
    {
        var key = Normalize(path);
        if (key is null) return Load<T>(path);
        lock (_gate)
            if (_cache.TryGetValue((key, typeof(T)), out var hit)) return (T)hit;
        var text = Load<TextAsset>(path);
        if (text is null) return null;
        try
        {
            var value = read(text.Text);
            lock (_gate)
            {
                if (_cache.TryGetValue((key, typeof(T)), out var first)) return (T)first;
                _cache[(key, typeof(T))] = value;
            }
            return value;
        }
        catch (Exception e)
        {
            _log.Error($"Resource '{key}' is not valid JSON for {typeof(T).Name}: {e.Message}");
            return null;
        }
    }

    public void Unload(string path)
    {
        var key = Normalize(path);
        if (key is null) return;
        lock (_gate)
            foreach (var k in _cache.Keys.Where(k => k.Item1 == key).ToArray()) _cache.Remove(k);
    }

    /// <summary>Forward slashes, no leading slash, no "." or ".." segments; null when the path would escape.</summary>
    internal static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) return null;
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || (p.Length > 1 && p[1] == ':')) return null;
        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
            if (part == "." || part == "..") return null;
        return parts.Length == 0 ? null : string.Join('/', parts);
    }
}
