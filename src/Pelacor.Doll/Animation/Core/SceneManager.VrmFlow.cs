using System.Numerics;
using Pelacor.Core;
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.Animation;

// The VRM flow: a file the host names, imported through the VRM loader.
public sealed partial class SceneManager
{
    /// <summary>How long the flows wait for the model set-up before going on without it.</summary>
    public const float MODEL_SETUP_TIMEOUT = 3f;

    /// <summary>Model files above this size are refused rather than read into memory.</summary>
    public const long MAX_MODEL_FILE_BYTES = 512L * 1024 * 1024;

    /// <summary>The VRM flow, on the import the upload started (<see cref="UploadProbe"/>; for a missing file it has ended unused).</summary>
    private async Task VrmFlowAsync(DollLoadRequest request, string path, HostFileInfo file, Task<VrmModel> import)
    {
        if (file.Kind == HostFileKind.Missing)
        {
            Log.Error(LOG_PREFIX + "VRM file not found: " + path);
            Report(request, HostCallbacks.LoadError(LoadErrorCodes.FILE_NOT_FOUND, request.DisplayName));
            return;
        }

        // Reading, checking and preparing the file all happen on the import's worker; one hop brings the model back.
        var model = await import;
        request.ThrowIfAbandoned();
        if (model is null || model.Root == null)
        {
            Log.Error(LOG_PREFIX + "VRM import returned no model: " + path);
            request.ReleaseContext();
            Report(request, HostCallbacks.LoadError(LoadErrorCodes.LOAD_FAILED, request.DisplayName));
            return;
        }

        // A file without anything to draw would show an empty stage reported as a success.
        if (model.Root.GetComponentsInChildren<Renderer>(includeInactive: true).Count == 0)
        {
            Log.Error(LOG_PREFIX + "VRM加载失败，模型没有网格: " + path);
            request.ReleaseContext();
            Report(request, HostCallbacks.LoadError(LoadErrorCodes.LOAD_FAILED, request.DisplayName));
            return;
        }

        var root = model.Root;
        PlaceImportedModel(request, root);

        // The touch colliders the file marks come first, as for a template; the set-up fits the
        // rest to the mesh, since bone distances make an uploaded VRM's head a fraction of what is drawn.
        int marked = FileTouchColliders.Apply(model);
        if (showDebugInfo && marked > 0) Log.Info(LOG_PREFIX + "VRM file brings " + marked + " touch colliders");
        await RunModelSetupAsync(request, root, fitCollidersToMesh: true);

        CompleteLoad(request, root, addMissing: false, SetupLipSyncComponents);
    }

    /// <summary>Places the imported root beside the doll on show: named, at the origin, scale 2, hidden until the swap.</summary>
    private void PlaceImportedModel(DollLoadRequest request, SceneObject root)
    {
        root.Name = request.DisplayName;
        root.Transform.Position = Vector3.Zero;
        root.Transform.Rotation = Quaternion.Identity;
        root.Transform.LocalScale = new Vector3(2f);
        root.SetActive(true);
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true)) r.Enabled = true;
        BuildAside(request, root);
    }

    /// <summary>Stands in for the model set-up the VRM and FBX flows attach; tests use it for a set-up that hangs.</summary>
    internal Func<SceneObject, Component>? ModelSetupOverride { get; set; }

    /// <summary>Attaches the full model set-up and waits for it (see <see cref="WaitForModelSetupAsync"/>).</summary>
    private Task RunModelSetupAsync(DollLoadRequest request, SceneObject root, bool fitCollidersToMesh = false) =>
        WaitForModelSetupAsync(request, AttachFullModelSetup(root, fitCollidersToMesh));

    private Component AttachFullModelSetup(SceneObject root, bool fitCollidersToMesh)
    {
        if (ModelSetupOverride is { } attach) return attach(root);
        var setup = root.AddComponent<VrmAutoSetup>();
        setup.fitCollidersToMesh = fitCollidersToMesh;
        setup.autoSetupColliders = true;
        setup.addAnimationController = true;
        setup.addTouchDetector = true;
        setup.autoFindReferences = true;
        return setup;
    }

    /// <summary>Frames until the set-up has removed itself, at most <see cref="MODEL_SETUP_TIMEOUT"/> seconds of frame time.</summary>
    private async Task WaitForModelSetupAsync(DollLoadRequest request, Component setup)
    {
        float waited = 0f;
        while (setup != null && waited < MODEL_SETUP_TIMEOUT)
        {
            await Scene.NextFrame();
            request.ThrowIfAbandoned();
            waited += Clock.DeltaTime;
        }
        if (setup != null) Log.Warning(LOG_PREFIX + "Model set-up did not finish within " + MODEL_SETUP_TIMEOUT + " s; going on without it");
    }

    /// <summary>
    /// Reads a model file the host named, on the import's worker: its links followed, a regular file
    /// only (pipes and devices are refused before anything opens them), sized from the file itself,
    /// of a bounded size, with plain messages.
    /// </summary>
    internal static byte[] ReadModelFile(string path) => HostFile.ReadAll(path, MAX_MODEL_FILE_BYTES, "model file");
}
