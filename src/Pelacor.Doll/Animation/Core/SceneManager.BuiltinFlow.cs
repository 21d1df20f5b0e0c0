using System.Numerics;
using Pelacor.Core;
using Pelacor.Engine;

namespace Pelacor.Animation;

// The built-in flow: a character template copied from "Characters/" + its name.
public sealed partial class SceneManager
{
    /// <summary>How long a first load waits for the warm-up before it goes on without it.</summary>
    private static readonly TimeSpan WarmUpWait = TimeSpan.FromSeconds(3);

    private void StartBuiltinLoad(string templateName, string displayName)
    {
        var request = BeginLoad(KIND_BUILTIN, displayName);
        StartFlow(request, "Failed to load builtin doll: ", () => BuiltinFlowAsync(request, templateName));
    }

    private async Task BuiltinFlowAsync(DollLoadRequest request, string templateName)
    {
        // Steps 1 to 5: copy the template beside the doll on show, attach the collider set-up when it has none.
        // A template built before is copied at once; one not yet built is imported like an uploaded VRM.
        // The first doll's main-thread code is compiled by the warm-up's run of it on a worker, not in one of the window's frames.
        if (!DollWarmUp.FirstLoadReady.IsCompleted)
        {
            try { await DollWarmUp.FirstLoadReady.WaitAsync(WarmUpWait, request.Token); }
            catch (TimeoutException) { }
            request.ThrowIfAbandoned();
        }
        var template = LoadTemplate(templateName)
                       ?? await CharacterTemplates.LoadAsync(Scene, CHARACTERS_PATH + templateName, ReadModelFile, request.Token);
        request.ThrowIfAbandoned();
        if (template is null)
        {
            Log.Error(LOG_PREFIX + "Failed to load prefab from " + CHARACTERS_PATH + templateName);
            Report(request, HostCallbacks.LoadError(LoadErrorCodes.PREFAB_NOT_FOUND, request.DisplayName));
            return;
        }

        var doll = Scene.Instantiate(template);
        doll.Name = request.DisplayName;
        // Templates are kept inactive, out of the way of scene searches; the copy is active (and shown at the swap).
        doll.SetActive(true);
        BuildAside(request, doll);

        bool hadColliders = doll.GetComponentInChildren<Collider>() != null;
        var animator = doll.GetComponent<Animator>();
        bool humanoid = animator != null && animator.Avatar is { IsHuman: true };
        if (showDebugInfo)
            Log.Info(LOG_PREFIX + "BuiltinModel: hasPreColliders=" + LogText.TF(hadColliders) + " hasAnimator=" + LogText.TF(animator != null) + " isHumanoid=" + LogText.TF(humanoid));

        if (!hadColliders)
        {
            var setup = doll.AddComponent<VrmAutoSetup>();
            setup.autoSetupColliders = true;
            setup.autoFindReferences = true;
            setup.addAnimationController = false;
            setup.addTouchDetector = false;
            await Scene.NextFrame(); // the model set-up runs at its start
            request.ThrowIfAbandoned();
            LogCollidersAfterSetup(doll);
        }

        // Steps 6 to 10: fallback box, layer fix, controller and detector, wiring, result.
        if (doll == null) throw new InvalidOperationException("The doll was removed while it was being set up.");
        if (doll.GetComponentInChildren<Collider>() == null) AddFallbackCollider(doll);

        int count = doll.GetComponentsInChildren<Collider>(includeInactive: true).Count;
        int fixedLayers = MoveCollidersToDefaultLayer(doll, o =>
        {
            if (showDebugInfo)
                Log.Info(LOG_PREFIX + "BuiltinModel: Moving collider '" + o.Name + "' from layer " + Scene.Layers.LayerToName(o.Layer) + " to Default");
        });
        if (showDebugInfo) Log.Info(LOG_PREFIX + "BuiltinModel: FINAL collider count=" + count + " layersFixed=" + fixedLayers);

        CompleteLoad(request, doll, addMissing: true, SetupLipSyncComponents, afterWiring: InitializeComponents);
        if (showDebugInfo) Log.Info(LOG_PREFIX + "Loaded builtin doll: " + request.DisplayName);
    }

    private void LogCollidersAfterSetup(SceneObject doll)
    {
        if (!showDebugInfo || doll == null) return;
        var colliders = doll.GetComponentsInChildren<Collider>();
        Log.Info(LOG_PREFIX + "BuiltinModel: colliders after VrmAutoSetup=" + colliders.Count);
        foreach (var c in colliders)
            Log.Info(LOG_PREFIX + "  Collider on " + c.SceneObject.Name + " layer=" + Scene.Layers.LayerToName(c.SceneObject.Layer) + " isTrigger=" + LogText.TF(c.IsTrigger));
    }

    /// <summary>A trigger box around everything the doll draws, for a template the set-up gave no collider.</summary>
    private void AddFallbackCollider(SceneObject doll)
    {
        var renderers = doll.GetComponentsInChildren<Renderer>();
        if (showDebugInfo)
            Log.Info(LOG_PREFIX + "BuiltinModel: VrmAutoSetup added no collider, adding a fallback BoxCollider (renderers=" + renderers.Count + ")");
        if (renderers.Count == 0) return;

        var root = doll.Transform;
        var bounds = new Bounds(root.Position, Vector3.Zero);
        foreach (var r in renderers) bounds.Encapsulate(r.Bounds);

        var box = doll.AddComponent<BoxCollider>();
        box.Center = root.InverseTransformPoint(bounds.Center);
        // The box is measured in world units; a scaled root would scale it a second time.
        var scale = root.LossyScale;
        box.Size = new Vector3(SafeDivide(bounds.Size.X, scale.X), SafeDivide(bounds.Size.Y, scale.Y), SafeDivide(bounds.Size.Z, scale.Z));
        box.IsTrigger = true;
        if (showDebugInfo)
            Log.Info(LOG_PREFIX + "BuiltinModel: Fallback BoxCollider center=" + box.Center + " size=" + box.Size + " layer=" + Scene.Layers.LayerToName(doll.Layer));

        static float SafeDivide(float v, float s) => MathF.Abs(s) > 1e-6f ? v / MathF.Abs(s) : v;
    }

    /// <summary>
    /// The template under "Characters/" + name when it is already in the resources. The resource store
    /// confines the path to the asset roots (".." and absolute paths are refused), which matters
    /// because the name comes from the host.
    /// </summary>
    private SceneObject? LoadTemplate(string name)
    {
        var path = CHARACTERS_PATH + name;
        var template = Scene.Resources.Load<SceneObject>(path);
        if (template is not null && template.IsDestroyed)
        {
            // A cached template that something destroyed: it is read again.
            Scene.Resources.Unload(path);
            template = Scene.Resources.Load<SceneObject>(path);
        }
        return EngineObject.IsAlive(template) ? template : null;
    }

}
