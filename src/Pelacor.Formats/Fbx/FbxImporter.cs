using Pelacor.Engine;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// FBX files and ZIP archives into the scene. Reading, image decoding and asset making run on a
/// worker; the scene objects are made on the main thread in one step. Start imports on the main
/// thread; callbacks and continuations come back to it through the scene's queue.
/// </summary>
public static class FbxImporter
{
    /// <summary>Imports a file with callbacks (model, materials, progress, error) under <paramref name="parent"/>.</summary>
    public static FbxImportHandle LoadModelFromFile(Scene scene, string path, FbxImportCallbacks callbacks, Transform? parent = null, FbxImportOptions? options = null) =>
        Start(scene, path, zip: false, callbacks, parent, options);

    /// <summary>Imports the FBX file inside a ZIP archive; textures are taken from the archive.</summary>
    public static FbxImportHandle LoadModelFromZipFile(Scene scene, string zipPath, FbxImportCallbacks callbacks, Transform? parent = null, FbxImportOptions? options = null) =>
        Start(scene, zipPath, zip: true, callbacks, parent, options);

    /// <summary>One call: the imported, active model, or a <see cref="ModelFormatException"/>.</summary>
    public static async Task<FbxInstance> LoadAsync(Scene scene, string path, FbxImportOptions? options = null, Transform? parent = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(scene);
        options ??= FbxImportOptions.CreateDefault();
        bool zip = path.EndsWith(".zip", StringComparison.OrdinalIgnoreCase);
        return await ModelImport.RunAsync(scene, token => Prepare(path, zip, options, token),
            p => FbxSceneBuilder.Instantiate(scene, p.Model, p.Resources, null, parent, options), cancel);
    }

    /// <summary>The same on the calling (main) thread.</summary>
    public static FbxInstance Load(Scene scene, string path, FbxImportOptions? options = null, Transform? parent = null)
    {
        options ??= FbxImportOptions.CreateDefault();
        bool zip = path.EndsWith(".zip", StringComparison.OrdinalIgnoreCase);
        return ModelImport.Run(scene, token => Prepare(path, zip, options, token),
            p => FbxSceneBuilder.Instantiate(scene, p.Model, p.Resources, null, parent, options));
    }

    // Every import reads its own file, so its arrays go to the engine as they are.
    internal static (FbxModel Model, FbxResources Resources) Prepare(string path, bool zip, FbxImportOptions options, CancellationToken cancel)
    {
        var read = options.ToReadOptions();
        var model = zip ? FbxReader.ReadZip(path, read, cancel) : FbxReader.ReadFile(path, read, cancel);
        cancel.ThrowIfCancellationRequested();
        return (model, FbxResourceBuilder.Build(model, options, null, cancel, handOver: true));
    }

    private static FbxImportHandle Start(Scene scene, string path, bool zip, FbxImportCallbacks callbacks, Transform? parent, FbxImportOptions? options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(callbacks);
        if (!scene.IsMainThread) throw new InvalidOperationException("Start an FBX import on the scene's main thread.");
        options ??= FbxImportOptions.CreateDefault();
        var context = new FbxImportContext(path ?? string.Empty);
        var handle = new FbxImportHandle(context);
        var token = handle.Token;

        Report(0f);
        _ = RunWithCallbacks();
        return handle;

        async Task RunWithCallbacks()
        {
            try
            {
                await ModelImport.RunAsync(scene, t => Prepare(path!, zip, options, t), p => Finish(p.Model, p.Resources), token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { }
            catch (Exception e)
            {
                // A failure on the worker arrives here off the main thread; the report goes back first.
                if (!scene.IsMainThread) await scene.NextFrame();
                if (token.IsCancellationRequested) return;
                var error = new FbxImportException(context.FileName, e is ModelFormatException ? e : new ModelFormatException(e.Message, e));
                Call(() => callbacks.Error?.Invoke(error));
                handle.Done.TrySetResult();
            }
        }

        bool Finish(FbxModel model, FbxResources resources)
        {
            try
            {
                Report(0.8f);
                if (zip && model.SourceName.Length > 0) context.FileName = model.SourceName;
                var name = Path.GetFileName(context.FileName);
                var instance = FbxSceneBuilder.Instantiate(scene, model, resources, Path.GetFileNameWithoutExtension(name), parent, options, active: false);
                context.Model = model;
                context.Instance = instance;
                context.RootObject = instance.Root;
                Call(() => callbacks.ModelReady?.Invoke(context));
                if (token.IsCancellationRequested) return false;
                Report(1f);
                Call(() => callbacks.MaterialsReady?.Invoke(context));
            }
            catch (Exception e)
            {
                var error = new FbxImportException(context.FileName, e is ModelFormatException ? e : new ModelFormatException(e.Message, e));
                Call(() => callbacks.Error?.Invoke(error));
            }
            finally
            {
                handle.Done.TrySetResult();
            }
            return true;
        }

        void Report(float value) => Call(() => callbacks.Progress?.Invoke(context, value));

        void Call(Action a)
        {
            try { a(); }
            catch (Exception e) { scene.Log.Error("[FbxImporter] A callback failed: " + e); }
        }
    }
}
