using Pelacor.Engine;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// Plain glTF into the scene in one call: the reading and asset making on a worker, the scene
/// objects on the main thread, as VRM imports do.
/// </summary>
public static class GltfImporter
{
    public static async Task<GltfInstance> LoadAsync(Scene scene, ReadOnlyMemory<byte> file, string name,
        GltfReadOptions? options = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return await ModelImport.RunAsync(scene, token => Prepare(file, name, options, handOver: true, token),
            p => GltfSceneBuilder.Instantiate(scene, p.Model, p.Resources, Path.GetFileNameWithoutExtension(name)), cancel);
    }

    /// <summary>The same for a file, read with <paramref name="readFile"/> on the worker.</summary>
    public static Task<GltfInstance> LoadFileAsync(Scene scene, string path, Func<string, byte[]> readFile, GltfReadOptions? options = null,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(readFile);
        string name = Path.GetFileName(path);
        return ModelImport.RunAsync(scene, token => Prepare(readFile(path), name, options, handOver: true, token),
            p => GltfSceneBuilder.Instantiate(scene, p.Model, p.Resources, Path.GetFileNameWithoutExtension(name)), cancel);
    }

    /// <summary>
    /// A .glb, or a .gltf with its external buffers and images beside it, read on the worker
    /// (<paramref name="readFile"/> reads a binary file; a JSON one is read with its neighbours).
    /// </summary>
    public static Task<GltfInstance> LoadPathAsync(Scene scene, string path, Func<string, byte[]> readFile, GltfReadOptions? options = null,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(readFile);
        string name = Path.GetFileName(path);
        return ModelImport.RunAsync(scene, token =>
            {
                var bytes = readFile(path);
                if (GlbContainer.LooksLikeGlb(bytes)) return Prepare(bytes, name, options, handOver: true, token);
                var model = GltfReader.ReadFile(path, options);
                token.ThrowIfCancellationRequested();
                return (Model: model, Resources: GltfResourceBuilder.Build(model, null, token, true));
            },
            p => GltfSceneBuilder.Instantiate(scene, p.Model, p.Resources, Path.GetFileNameWithoutExtension(name)), cancel);
    }

    /// <summary>The same on the calling (main) thread.</summary>
    public static GltfInstance Load(Scene scene, ReadOnlyMemory<byte> file, string name, GltfReadOptions? options = null) =>
        ModelImport.Run(scene, token => Prepare(file, name, options, handOver: true, token),
            p => GltfSceneBuilder.Instantiate(scene, p.Model, p.Resources, Path.GetFileNameWithoutExtension(name)));

    private static (GltfModel Model, GltfResources Resources) Prepare(ReadOnlyMemory<byte> file, string name, GltfReadOptions? options,
        bool handOver, CancellationToken cancel)
    {
        var model = GltfReader.Read(file, options, name);
        cancel.ThrowIfCancellationRequested();
        return (model, GltfResourceBuilder.Build(model, null, cancel, handOver));
    }
}
