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
        if (!scene.IsMainThread) throw new InvalidOperationException("Start a glTF import on the scene's main thread.");
        var (model, resources) = await Task.Run(() =>
        {
            var m = GltfReader.Read(file, options, name);
            return (m, GltfResourceBuilder.Build(m, null, cancel));
        }, cancel).ConfigureAwait(false);
        await new Vrm.MainThreadHop(scene);
        cancel.ThrowIfCancellationRequested();
        return GltfSceneBuilder.Instantiate(scene, model, resources, Path.GetFileNameWithoutExtension(name));
    }

    /// <summary>The same on the calling (main) thread.</summary>
    public static GltfInstance Load(Scene scene, ReadOnlyMemory<byte> file, string name, GltfReadOptions? options = null)
    {
        var model = GltfReader.Read(file, options, name);
        return GltfSceneBuilder.Instantiate(scene, model, GltfResourceBuilder.Build(model), Path.GetFileNameWithoutExtension(name));
    }
}
