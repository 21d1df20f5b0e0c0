using Pelacor.Core;
using Pelacor.Engine;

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
        var (file, format) = await InspectUploadAsync(path, request.Token);
        request.ThrowIfAbandoned();
        switch (format)
        {
            case ModelFormat.FBX:
                await RunLoadFlowAsync(request, "Failed to load FBX: ", () => FbxFlowAsync(request, path, file, FBX_LOAD_METHOD));
                break;
            case ModelFormat.GLTF:
                await RunLoadFlowAsync(request, "Failed to load glTF: ", () => FbxFlowAsync(request, path, file, GLTF_LOAD_METHOD));
                break;
            case ModelFormat.VRM:
                await RunLoadFlowAsync(request, "Failed to load VRM: ", () => VrmFlowAsync(request, path, file));
                break;
            default:
                Log.Error(LOG_PREFIX + "Unsupported model format: " + format + ". File: " + path);
                Report(request, HostCallbacks.LoadError(LoadErrorCodes.UNSUPPORTED_FORMAT, request.DisplayName));
                break;
        }
    }

    /// <summary>Resolves the path and tells its format by content, then extension, off the main thread and within the time limit.</summary>
    private async Task<(HostFileInfo File, ModelFormat Format)> InspectUploadAsync(string path, CancellationToken cancel)
    {
        var log = Log;
        var inspect = Task.Run(() =>
        {
            var file = HostFile.Inspect(path);
            return (file, ModelFormatDetector.DetectFormat(path, log));
        }, cancel);
        try
        {
            return await inspect.WaitAsync(TimeSpan.FromSeconds(UPLOAD_CHECK_TIMEOUT), cancel);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException("The model file could not be checked within " + UPLOAD_CHECK_TIMEOUT + " s: " + path);
        }
    }
}
