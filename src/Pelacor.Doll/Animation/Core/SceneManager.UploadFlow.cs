using Pelacor.Core;
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.Animation;

// The start of every upload: what the named file is, found on a worker, then the VRM or FBX flow.
public sealed partial class SceneManager
{
    /// <summary>The longest an upload's file checks may take (the FBX import's own limit).</summary>
    public const float UPLOAD_CHECK_TIMEOUT = 90f;

    /// <summary>
    /// Every well-formed upload is a load request with exactly one result, whatever the file turns
    /// out to be: the main thread never opens a host-named file (a pipe would stall every frame),
    /// and a format no flow takes (OBJ, PMX, unknown) answers <see cref="LoadErrorCodes.UNSUPPORTED_FORMAT"/> so the
    /// host is never left waiting.
    /// </summary>
    private void StartUploadLoad(string path, string displayName)
    {
        var request = BeginLoad(KIND_UPLOAD, displayName);
        StartFlow(request, "Failed to load model: ", () => UploadFlowAsync(request, path));
    }

    private async Task UploadFlowAsync(DollLoadRequest request, string path)
    {
        // The VRM import starts at once: its worker tells the format, and for a VRM reads, checks and
        // prepares the model without a hop in between. Any other format ends that import unused.
        var probe = new UploadProbe(path, Log, ReadModelFile);
        request.Context = VrmLoader.CreateContext(probe.Read);
        var import = request.Context.LoadAsync(Scene, request.Token);
        Forget(import);
        (HostFileInfo file, ModelFormat format) found;
        try
        {
            found = await InspectUploadAsync(probe, path, request.Token);
        }
        finally
        {
            if (!probe.Found.IsCompletedSuccessfully || !UploadProbe.Imports(probe.Found.Result.File, probe.Found.Result.Format))
                request.ReleaseContext();
        }
        request.ThrowIfAbandoned();
        var (file, format) = found;
        switch (format)
        {
            case ModelFormat.FBX:
                await RunLoadFlowAsync(request, "Failed to load FBX: ", () => FbxFlowAsync(request, path, file, FBX_LOAD_METHOD));
                break;
            case ModelFormat.GLTF:
                await RunLoadFlowAsync(request, "Failed to load glTF: ", () => FbxFlowAsync(request, path, file, GLTF_LOAD_METHOD));
                break;
            case ModelFormat.VRM:
                await RunLoadFlowAsync(request, "Failed to load VRM: ", () => VrmFlowAsync(request, path, file, import));
                break;
            default:
                Log.Error(LOG_PREFIX + "Unsupported model format: " + format + ". File: " + path);
                Report(request, HostCallbacks.LoadError(LoadErrorCodes.UNSUPPORTED_FORMAT, request.DisplayName));
                break;
        }
    }

    /// <summary>An import that may end with nobody waiting for it (another format, a superseded request): its failure is seen, so it is never reported as unobserved.</summary>
    private static void Forget(Task import) =>
        import.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>Waits for the probe to tell the file's kind and format (content, then extension), within the time limit.</summary>
    private static async Task<(HostFileInfo File, ModelFormat Format)> InspectUploadAsync(UploadProbe probe, string path, CancellationToken cancel)
    {
        try
        {
            return await probe.Found.WaitAsync(TimeSpan.FromSeconds(UPLOAD_CHECK_TIMEOUT), cancel);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException("The model file could not be checked within " + UPLOAD_CHECK_TIMEOUT + " s: " + path);
        }
    }
}
