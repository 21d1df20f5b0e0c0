using System.Collections;
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Animation;

// The built-in flow: a character template copied from "Characters/" + its name.
public sealed partial class SceneManager
{
    private sealed class BuiltinLoad(string templateName, string displayName)
    {
        public string TemplateName { get; } = templateName;
        public string DisplayName { get; } = displayName;
        public SceneObject? Doll;
        public bool SetupAttached;
    }

    private void StartBuiltinLoad(string templateName, string displayName)
    {
        var request = BeginLoad(KIND_BUILTIN, displayName);
        var routine = StartRoutine(BuiltinFlow(request, new BuiltinLoad(templateName, displayName)));
        if (!request.Finished) request.Routine = routine;
    }

    private IEnumerator BuiltinFlow(DollLoadRequest request, BuiltinLoad load)
    {
        if (!BuiltinStep(request, load, BuiltinPlace)) yield break;
        if (load.SetupAttached)
        {
            yield return null; // the model set-up runs at its start
            if (!BuiltinStep(request, load, LogCollidersAfterSetup)) yield break;
        }
        if (!BuiltinStep(request, load, BuiltinWireAndReport)) yield break;
        yield return null;
    }

    /// <summary>Runs one stretch of the flow; a failure ends the flow with an error result instead of a half-made doll.</summary>
    private bool BuiltinStep(DollLoadRequest request, BuiltinLoad load, Func<DollLoadRequest, BuiltinLoad, bool> step)
    {
        try
        {
            return step(request, load);
        }
        catch (Exception e)
        {
            var message = Describe(e);
            if (request.Finished)
            {
                Log.Error(Tag_ + "Could not report the load result to the host: " + message);
                return false;
            }
            Log.Error(Tag_ + "Failed to load builtin doll: " + message);
            if (load.Doll != null && load.Doll == currentDollPrefab) CleanupCurrentDoll();
            ReportFailureGuarded(request, message, load.DisplayName);
            return false;
        }
    }

    /// <summary>Steps 1 to 5: remove the old doll, copy the template, attach the collider set-up when it has none.</summary>
    private bool BuiltinPlace(DollLoadRequest request, BuiltinLoad load)
    {
        CleanupCurrentDoll();

        var template = LoadTemplate(load.TemplateName);
        if (template is null)
        {
            Log.Error(Tag_ + "Failed to load prefab from " + CHARACTERS_PATH + load.TemplateName);
            Report(request, HostCallbacks.LoadError(LoadErrorCodes.PREFAB_NOT_FOUND, load.DisplayName));
            return false;
        }

        var doll = Scene.Instantiate(template);
        load.Doll = doll;
        request.PlacedDoll = doll;
        currentDollPrefab = doll;
        doll.Name = load.DisplayName;
        // Templates read from files are kept inactive, out of the way of scene searches; the copy is shown.
        doll.SetActive(true);

        bool hadColliders = doll.GetComponentInChildren<Collider>() != null;
        var animator = doll.GetComponent<Animator>();
        bool humanoid = animator != null && animator.Avatar is { IsHuman: true };
        if (showDebugInfo)
            Log.Info(Tag_ + "BuiltinModel: hasPreColliders=" + TF(hadColliders) + " hasAnimator=" + TF(animator != null) + " isHumanoid=" + TF(humanoid));

        if (!hadColliders)
        {
            var setup = doll.AddComponent<VrmAutoSetup>();
            setup.autoSetupColliders = true;
            setup.autoFindReferences = true;
            setup.addAnimationController = false;
            setup.addTouchDetector = false;
            load.SetupAttached = true;
        }
        return true;
    }

    private bool LogCollidersAfterSetup(DollLoadRequest request, BuiltinLoad load)
    {
        if (!showDebugInfo || load.Doll == null) return true;
        var colliders = load.Doll.GetComponentsInChildren<Collider>();
        Log.Info(Tag_ + "BuiltinModel: colliders after VrmAutoSetup=" + colliders.Count);
        foreach (var c in colliders)
            Log.Info(Tag_ + "  Collider on " + c.SceneObject.Name + " layer=" + Scene.Layers.LayerToName(c.SceneObject.Layer) + " isTrigger=" + TF(c.IsTrigger));
        return true;
    }

    /// <summary>Steps 6 to 10: fallback box, layer fix, controller and detector, wiring, result.</summary>
    private bool BuiltinWireAndReport(DollLoadRequest request, BuiltinLoad load)
    {
        var doll = load.Doll;
        if (doll == null) throw new InvalidOperationException("The doll was removed while it was being set up.");

        if (doll.GetComponentInChildren<Collider>() == null) AddFallbackCollider(doll);

        var all = doll.GetComponentsInChildren<Collider>(includeInactive: true);
        int fixedLayers = 0;
        foreach (var c in all)
        {
            var o = c.SceneObject;
            if (o.Layer == 0) continue;
            if (showDebugInfo)
                Log.Info(Tag_ + "BuiltinModel: Moving collider '" + o.Name + "' from layer " + Scene.Layers.LayerToName(o.Layer) + " to Default");
            o.Layer = 0;
            fixedLayers++;
        }
        if (showDebugInfo) Log.Info(Tag_ + "BuiltinModel: FINAL collider count=" + all.Count + " layersFixed=" + fixedLayers);

        dollAnimationController = doll.GetComponent<DollAnimationController>() ?? doll.AddComponent<DollAnimationController>();
        touchDetector = doll.GetComponent<TouchDetector>() ?? doll.AddComponent<TouchDetector>();

        ConfigureTouchDetector();
        InitializeComponents();
        ApplyCurrentMode();
        SetupLipSyncComponents();
        NotifyTouchHandlerToRecordState();

        request.PlacedDoll = null;
        Report(request, HostCallbacks.LoadSuccess(load.DisplayName));
        if (showDebugInfo) Log.Info(Tag_ + "Loaded builtin doll: " + load.DisplayName);
        return true;
    }

    /// <summary>A trigger box around everything the doll draws, for a template the set-up gave no collider.</summary>
    private void AddFallbackCollider(SceneObject doll)
    {
        var renderers = doll.GetComponentsInChildren<Renderer>();
        if (showDebugInfo)
            Log.Info(Tag_ + "BuiltinModel: VrmAutoSetup added no collider, adding a fallback BoxCollider (renderers=" + renderers.Count + ")");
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
            Log.Info(Tag_ + "BuiltinModel: Fallback BoxCollider center=" + box.Center + " size=" + box.Size + " layer=" + Scene.Layers.LayerToName(doll.Layer));

        static float SafeDivide(float v, float s) => MathF.Abs(s) > 1e-6f ? v / MathF.Abs(s) : v;
    }

    /// <summary>
    /// The template under "Characters/" + name. The resource store confines the path to the asset
    /// roots (".." and absolute paths are refused), which matters because the name comes from the host.
    /// </summary>
    private SceneObject? LoadTemplate(string name)
    {
        var path = CHARACTERS_PATH + name;
        var template = Scene.Resources.Load<SceneObject>(path);
        if (template is not null && template.IsDestroyed)
        {
            // A cached template that something destroyed: read it again.
            Scene.Resources.Unload(path);
            template = Scene.Resources.Load<SceneObject>(path);
        }
        return EngineObject.IsAlive(template) ? template : null;
    }

    private static string TF(bool value) => value ? "True" : "False";
}
