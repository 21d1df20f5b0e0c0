using System.Numerics;
using Pelacor.Core;
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.Animation;

/// <summary>
/// The scene-level driver of the doll: the display mode and its layouts, the fixed performance
/// settings, the host's load requests and the steps every load flow shares (removing the previous
/// doll, wiring the touch detector, telling the touch handler, reporting errors). One instance,
/// kept across scene loads. The load flows themselves are in the other parts of this class.
/// </summary>
public sealed partial class SceneManager : Component
{
    public enum SceneMode
    {
        Preview = 0,
        Interaction = 1,
    }

    public const string KIND_BUILTIN = "builtin";
    public const string KIND_UPLOAD = "upload";
    public const string CHARACTERS_PATH = "Characters/";
    public const string SPAWN_POINT_NAME = "DollSpawnPoint";
    private const string LOG_PREFIX = "[SceneManager] ";

    /// <summary>The single live scene manager of this process.</summary>
    public static SceneManager? Instance { get; private set; }

    // ---- settings ----
    public SceneMode currentMode = SceneMode.Preview;
    public DollAnimationController? dollAnimationController;
    public TouchDetector? touchDetector;
    public Camera? mainCamera;
    public float autoRotateSpeed = 20f;
    public float previewScale = 0.8f;
    public float interactionScale = 1f;
    public Vector3 interactionPosition = Vector3.Zero;
    public Transform? dollSpawnPoint;
    public bool showDebugInfo;

    // ---- run-time state ----
    public bool isAutoRotating;
    public SceneObject? currentDollPrefab;
    public VrmImportContext? currentVrmContext;

    private DollLoadRequest? _activeLoad;
    private string _requestText = string.Empty;

    /// <summary>The request whose doll is on show (its load succeeded last), or null; kept for the next run.</summary>
    public static string? LastLoadedRequest { get; private set; }

    /// <summary>The root of the doll on show, or null; what the host's "Doll" alias stands for.</summary>
    public SceneObject? CurrentDoll => currentDollPrefab != null ? currentDollPrefab : null;

    /// <summary>The doll a running load is building beside the one on show, if any.</summary>
    public SceneObject? DollBeingBuilt => _activeLoad is { Finished: false, PlacedDoll: { } d } && d != null ? d : null;

    /// <summary>True while a load flow has not yet sent its result.</summary>
    public bool IsLoading => _activeLoad is { Finished: false };

    protected override void OnCreate()
    {
        // An instance from another scene (a world that was dropped) no longer counts.
        if (Instance != null && Instance != this && Instance.Scene == Scene)
        {
            Scene.DestroyImmediate(SceneObject);
            return;
        }
        Instance = this;
        Scene.KeepAcrossLoads(SceneObject);
    }

    protected override void OnStart()
    {
        InitializeComponents();
        ApplyCurrentMode();
        ApplyPerformanceSettings();
    }

    protected override void OnUpdate()
    {
        if (currentMode != SceneMode.Preview || !isAutoRotating || dollAnimationController == null) return;
        dollAnimationController.Transform.Rotate(new Vector3(0f, autoRotateSpeed * Clock.DeltaTime, 0f));
    }

    protected override void OnDestroyed()
    {
        if (_activeLoad is { Finished: false } load) load.Abandon();
    }

    // ---------------- start-up ----------------

    public void InitializeComponents()
    {
        if (mainCamera == null) mainCamera = Camera.Main(Scene);
        if (dollAnimationController == null) dollAnimationController = Scene.FindFirst<DollAnimationController>();
        if (touchDetector == null) touchDetector = Scene.FindFirst<TouchDetector>();
        if (dollSpawnPoint == null || dollSpawnPoint.SceneObject == null)
            dollSpawnPoint = Scene.CreateObject(SPAWN_POINT_NAME).Transform;
    }

    /// <summary>The application's fixed settings: 30 frames a second, no vertical sync, one cheap shadow cascade.</summary>
    private void ApplyPerformanceSettings()
    {
        var q = QualitySettings.For(Scene);
        q.TargetFrameRate = 30;
        q.VSyncCount = 0;
        q.RenderPipeline = null;
        q.AntiAliasing = 0;
        q.ShadowCascades = 1;
        q.ShadowResolution = ShadowResolution.Low;
        q.ShadowDistance = 10f;
        q.AnisotropicFiltering = AnisotropicFiltering.Disable;
        q.LodBias = 1f;
        q.GlobalTextureMipmapLimit = 0;
        q.AsyncLoadingPriority = LoadingPriority.Low;
        q.ProfilerEnabled = false;
    }

    // ---------------- display modes ----------------

    public void SetMode(SceneMode mode)
    {
        if (mode == currentMode) return;
        currentMode = mode;
        ApplyCurrentMode();
        if (showDebugInfo) Log.Info("SceneManager: Switched to " + mode + " mode");
    }

    /// <summary>Host form: "preview" or "interaction" in any letter case; other words are ignored.</summary>
    public void SetModeFromAndroid(string mode)
    {
        switch (mode?.ToLowerInvariant())
        {
            case "preview": SetMode(SceneMode.Preview); break;
            case "interaction": SetMode(SceneMode.Interaction); break;
        }
    }

    public void SetInteractive(bool enable)
    {
        if (touchDetector == null)
        {
            Log.Warning(LOG_PREFIX + "Cannot set interactive: touchDetector is null");
            return;
        }
        touchDetector.enableClick = enable;
    }

    public void SetPreviewParams(float scale, float rotateSpeed)
    {
        autoRotateSpeed = rotateSpeed;
        previewScale = scale;
        if (currentMode == SceneMode.Preview) ApplyPreviewMode();
    }

    public void SetAutoRotate(bool enable) => isAutoRotating = enable;

    public void ApplyCurrentMode()
    {
        if (currentMode == SceneMode.Preview) ApplyPreviewMode();
        else if (currentMode == SceneMode.Interaction) ApplyInteractionMode();
    }

    private void ApplyPreviewMode()
    {
        isAutoRotating = false;
        var target = dollAnimationController != null ? dollAnimationController.Transform
            : currentDollPrefab != null ? currentDollPrefab.Transform : null;
        if (target is not null)
        {
            target.LocalScale = new Vector3(interactionScale);
            target.LocalRotation = Quaternion.Identity;
            target.Position = Vector3.Zero;
        }
        else
        {
            Log.Warning(LOG_PREFIX + "ApplyPreviewMode: No target transform found!");
        }

        ApplyTouchLayout(interactive: false);
    }

    private void ApplyInteractionMode()
    {
        isAutoRotating = false;
        if (dollAnimationController != null)
        {
            var t = dollAnimationController.Transform;
            t.LocalScale = new Vector3(interactionScale);
            t.Position = interactionPosition;
            t.LocalRotation = Quaternion.Identity;
        }

        ApplyTouchLayout(interactive: true);
    }

    // ---------------- load requests ----------------

    /// <summary>
    /// Host form: kind, source and display name joined by "|" ("builtin|Alice|爱丽丝",
    /// "upload|/path/model.vrm|Bob"); with two fields the source is also the display name.
    /// </summary>
    public void LoadDoll(string modelInfo)
    {
        var parts = (modelInfo ?? string.Empty).Split('|');
        if (parts.Length < 2)
        {
            Log.Error(LOG_PREFIX + "Invalid modelInfo format: " + modelInfo);
            return;
        }
        string kind = parts[0], source = parts[1];
        string displayName = parts.Length >= 3 ? parts[2] : parts[1];
        _requestText = modelInfo!;

        switch (kind)
        {
            case KIND_BUILTIN:
                StartBuiltinLoad(source, displayName);
                break;
            case KIND_UPLOAD:
                StartUploadLoad(source, displayName);
                break;
            default:
                Log.Error(LOG_PREFIX + "Unknown model type: " + kind);
                break;
        }
    }

    public void LoadDollFromAndroid(string prefabName) => LoadDoll(KIND_BUILTIN + "|" + prefabName + "|" + prefabName);

    /// <summary>
    /// A new request replaces one still running: the old flow is stopped where it is, whatever it
    /// made so far goes, and its host hears "ERROR|Superseded|" + its display name, so that every
    /// request still gets exactly one result.
    /// </summary>
    private DollLoadRequest BeginLoad(string kind, string displayName)
    {
        if (_activeLoad is { Finished: false } old)
        {
            old.Abandon();
            RemoveBuiltAside(old);
            Log.Warning(LOG_PREFIX + "Load of '" + old.DisplayName + "' superseded by a request for '" + displayName + "'");
            ReportFailureGuarded(old, LoadErrorCodes.SUPERSEDED, old.DisplayName);
        }
        var request = new DollLoadRequest(kind, displayName) { Text = _requestText };
        _activeLoad = request;
        // The last load's compaction waits for this one's result rather than pausing it halfway.
        MemoryCompaction.Postpone();
        return request;
    }

    /// <summary>Sends the one result of a request; the host call is not guarded here.</summary>
    private static void Report(DollLoadRequest request, string result)
    {
        request.Finished = true;
        if (result.StartsWith("SUCCESS", StringComparison.Ordinal) && request.Text.Length > 0) LastLoadedRequest = request.Text;
        UnityMessageManager.SendModelLoaded(result);
        // The load's garbage goes back to the system once the doll's first frames are drawn.
        MemoryCompaction.Request();
    }

    /// <summary>A failure result whose host call may itself fail without escaping.</summary>
    private void ReportFailureGuarded(DollLoadRequest request, string code, string detail)
    {
        try
        {
            Report(request, HostCallbacks.LoadError(code, detail));
        }
        catch (Exception e)
        {
            Log.Error(LOG_PREFIX + "Could not report the load result to the host: " + e.Message);
        }
    }

    // ---------------- shared steps of the flows ----------------

    /// <summary>Runs a load flow on the scene's main thread; every failure it does not handle ends in this one catch.</summary>
    private void StartFlow(DollLoadRequest request, string failureLog, Func<Task> flow) =>
        Scene.Run(() => RunLoadFlowAsync(request, failureLog, flow));

    private async Task RunLoadFlowAsync(DollLoadRequest request, string failureLog, Func<Task> flow)
    {
        try
        {
            await flow();
        }
        catch (OperationCanceledException) when (request.IsAbandoned)
        {
            // Superseded: the newer request already removed what this one had built.
            RemoveBuiltAside(request);
        }
        catch (Exception e)
        {
            request.ReleaseContext();
            if (request.IsAbandoned) return;
            var message = Describe(e);
            Log.Error(LOG_PREFIX + failureLog + message);
            // Nothing of a failed load stays behind (the doll it was building goes), and the doll on show stays.
            if (!request.Finished) RemoveBuiltAside(request);
            ReportFailureGuarded(request, message, request.DisplayName);
        }
    }

    /// <summary>Takes the doll's controller and touch detector (adding them when asked) and wires the detector.</summary>
    private void WireDoll(SceneObject doll, bool addMissing)
    {
        dollAnimationController = doll.GetComponent<DollAnimationController>() ?? (addMissing ? doll.AddComponent<DollAnimationController>() : null);
        touchDetector = doll.GetComponent<TouchDetector>() ?? (addMissing ? doll.AddComponent<TouchDetector>() : null);
        ConfigureTouchDetector();
    }

    /// <summary>Touch rays look in the Default layer only, so every collider of the doll goes there; returns how many moved.</summary>
    private int MoveCollidersToDefaultLayer(SceneObject doll, Action<SceneObject>? beforeMove = null)
    {
        int moved = 0;
        foreach (var c in doll.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            var o = c.SceneObject;
            if (o.Layer == 0) continue;
            beforeMove?.Invoke(o);
            o.Layer = 0;
            moved++;
        }
        return moved;
    }

    /// <summary>
    /// Starts building a new doll beside the one on show: hidden, and not yet the current doll, so
    /// the doll on show stays (and keeps answering the host) until the new one is complete.
    /// </summary>
    private void BuildAside(DollLoadRequest request, SceneObject doll)
    {
        request.PlacedDoll = doll;
        // The window's renderer gets what these draw onto the GPU while they wait.
        var preparation = RenderPreparation.For(Scene);
        foreach (var r in doll.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (!r.Enabled) continue;
            r.Enabled = false;
            request.HiddenRenderers.Add(r);
            preparation.Add(r);
        }
    }

    /// <summary>Removes a doll a flow was building (and the import context it still owns); the doll on show is not touched.</summary>
    private void RemoveBuiltAside(DollLoadRequest request)
    {
        var doll = request.PlacedDoll;
        request.PlacedDoll = null;
        request.HiddenRenderers.Clear();
        if (doll != null && doll != currentDollPrefab) Scene.DestroyImmediate(doll);
        request.ReleaseContext();
    }

    /// <summary>
    /// The last steps of every flow: the old doll goes and the new one is shown in its place, then
    /// wiring, layout, mouth, touch handler and the one success result.
    /// </summary>
    private void CompleteLoad(DollLoadRequest request, SceneObject doll, bool addMissing, Action setupLipSync, Action? afterWiring = null)
    {
        if (doll == null) throw new InvalidOperationException("The doll was removed while it was being set up.");
        if (currentDollPrefab != doll) CleanupCurrentDoll();
        currentDollPrefab = doll;
        if (request.Context is { } context)
        {
            currentVrmContext = context;
            request.Context = null;
        }
        foreach (var r in request.HiddenRenderers)
            if (r != null) r.Enabled = true;
        request.HiddenRenderers.Clear();

        WireDoll(doll, addMissing);
        afterWiring?.Invoke();
        ApplyCurrentMode();
        setupLipSync();
        NotifyTouchHandlerToRecordState();
        request.PlacedDoll = null;
        Report(request, HostCallbacks.LoadSuccess(request.DisplayName));
    }

    public void CleanupCurrentDoll()
    {
        if (currentDollPrefab != null)
        {
            Scene.DestroyImmediate(currentDollPrefab);
        }
        currentDollPrefab = null;
        if (dollAnimationController != null)
        {
            Scene.DestroyImmediate(dollAnimationController.SceneObject);
        }
        dollAnimationController = null;
        touchDetector = null;
        // Components that outlive the doll drop their references to it, or its whole model stays in memory.
        Scene.FindFirst<LipSyncAudioReceiver>(includeInactive: true)?.ReleaseFace();
        Scene.FindFirst<TouchHandler>(includeInactive: true)?.ForgetDoll();
        if (currentVrmContext is not null)
        {
            currentVrmContext.Dispose();
            currentVrmContext = null;
        }
    }

    public void ConfigureTouchDetector()
    {
        if (touchDetector == null || dollAnimationController == null) return;
        touchDetector.dollAnimationController = dollAnimationController;
        touchDetector.dollTransform = dollAnimationController.Transform;
        touchDetector.mainCamera = mainCamera;
        touchDetector.dollLayerMask = Scene.Layers.GetMask("Default");
        ApplyTouchLayout(currentMode == SceneMode.Interaction);
    }

    /// <summary>The six touch switches: two-finger gestures always, taps and strokes only when interactive.</summary>
    private void ApplyTouchLayout(bool interactive)
    {
        if (touchDetector == null) return;
        touchDetector.enableDrag = false;
        touchDetector.enableDoubleFingerDrag = true;
        touchDetector.enableScale = true;
        touchDetector.enableRotation = true;
        touchDetector.enableClick = interactive;
        touchDetector.enableStroke = interactive;
    }

    public void NotifyTouchHandlerToRecordState()
    {
        var handler = Scene.FindFirst<TouchHandler>();
        if (handler != null) handler.OnDollLoaded();
    }

    /// <summary>An error result sent on behalf of another component (the FBX loader); never throws.</summary>
    public void SendErrorToAndroid(string errorCode, string errorMessage) =>
        HostReports.SceneManagerSendError(Log, errorCode, errorMessage, showDebugInfo: true);

    /// <summary>Hands the doll's VRM mouth proxy to the lip-sync receiver.</summary>
    private void SetupLipSyncComponents()
    {
        if (currentDollPrefab == null) return;
        var proxy = currentDollPrefab.GetComponent<VrmBlendShapeProxy>() ?? currentDollPrefab.GetComponentInChildren<VrmBlendShapeProxy>();
        if (proxy == null)
        {
            Log.Warning(LOG_PREFIX + "未找到 VRMBlendShapeProxy，无法设置口型同步");
            return;
        }
        var receiver = Scene.FindFirst<LipSyncAudioReceiver>(includeInactive: true);
        if (receiver == null)
        {
            Log.Warning(LOG_PREFIX + "未找到 LipSyncAudioReceiver，VRM口型同步可能不工作");
            return;
        }
        receiver.SetBlendShapeProxy(proxy);
        Log.Info(LOG_PREFIX + "VRM BlendShapeProxy 已连接到 LipSyncAudioReceiver");
    }

    /// <summary>The failure's own words, as one field of a "|"-joined result.</summary>
    internal static string Describe(Exception e)
    {
        while (e is AggregateException { InnerException: { } inner }) e = inner;
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner2 }) e = inner2;
        var message = string.IsNullOrWhiteSpace(e.Message) ? e.GetType().Name : e.Message;
        // A "|" would shift the host's fields and a line break split its log; neither belongs in one field.
        return message.Replace('|', '/').Replace("\r", " ").Replace('\n', ' ');
    }

    /// <summary>Forgets the instance; only for tests that build many scenes in one process.</summary>
    internal static void ResetInstanceForTests() => Instance = null;
}
