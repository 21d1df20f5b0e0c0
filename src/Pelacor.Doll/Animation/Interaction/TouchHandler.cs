using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// Decides, for each new touch, whether it is on the doll and tells the host; holds the
/// module-wide touch-through switch and position lock (the touch detector reads the lock to
/// ignore two-finger gestures); and puts the doll back where it stood when it was loaded.
/// </summary>
public sealed class TouchHandler : Component
{
    public const string DOLL_LAYER_NAME = "Doll";
    private static readonly string[] DollNameKeywords = ["doll", "vrm", "model", "character"];

    // Shared by the whole module on purpose: the host sets them once, whichever doll is loaded.
    public static bool isTouchThroughEnabled;
    public static bool isPositionLocked;

    public bool showDebugInfo;

    private Camera? mainCamera;
    private SceneObject? dollObject;
    private Vector3 initialPosition;
    private Quaternion initialRotation = Quaternion.Identity;
    private Vector3 initialScale = Vector3.One;
    private bool hasRecordedInitialState;

    internal SceneObject? DollObject => dollObject == null ? null : dollObject;
    internal bool HasRecordedInitialState => hasRecordedInitialState;

    /// <summary>Lets go of a removed doll, so nothing here keeps it alive.</summary>
    internal void ForgetDoll() => dollObject = null;

    protected override void OnStart() => mainCamera = Camera.Main(Scene);

    protected override void OnUpdate()
    {
        if (isTouchThroughEnabled) return;
        var input = InputState.For(Scene);
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return;
        // A finger on an on-screen panel is working the panel; the doll under it was not touched.
        if (PanelSystem.IsOverPanel(Scene, touch.Position) || !CheckIfHitDoll(touch.Position)) return;

        if (isPositionLocked) HandleDollTouch(touch.Position);
        else HostReports.HandlerSendDollClicked(Log, dollObject != null ? dollObject.Name : HostCallbacks.DEFAULT_CLICKED_NAME);
    }

    public void OnDollLoaded()
    {
        CancelInvoke(nameof(FindDollAndRecordState));
        Invoke(nameof(FindDollAndRecordState), 0.5f);
    }

    public void FindDollAndRecordState()
    {
        var detector = Scene.FindFirst<TouchDetector>();
        if (detector != null && detector.dollAnimationController != null)
        {
            dollObject = detector.dollAnimationController.SceneObject;
        }
        else if (dollObject == null)
        {
            int dollLayer = Scene.Layers.NameToLayer(DOLL_LAYER_NAME);
            foreach (var animator in Scene.FindAll<Animator>())
            {
                if (dollLayer < 0 || animator.SceneObject.Layer != dollLayer) continue;
                dollObject = animator.SceneObject;
                break;
            }
        }

        if (dollObject != null)
        {
            var t = dollObject.Transform;
            initialPosition = t.Position;
            initialRotation = t.Rotation;
            initialScale = t.LocalScale;
            hasRecordedInitialState = true;
        }
        // One retry chain at a time, however often a load or a reset asks.
        else if (!IsInvoking(nameof(FindDollAndRecordState)))
        {
            Invoke(nameof(FindDollAndRecordState), 2f);
        }
    }

    public bool CheckIfHitDoll(Vector2 screenPosition)
    {
        if (!Cast(screenPosition, out var hit)) return false;
        var obj = hit.SceneObject!;
        int dollLayer = Scene.Layers.NameToLayer(DOLL_LAYER_NAME);
        if (dollLayer >= 0 && obj.Layer == dollLayer) return true;
        var name = obj.Name.ToLowerInvariant();
        foreach (var keyword in DollNameKeywords)
            if (name.Contains(keyword)) return true;
        return IsChildOfDoll(obj);
    }

    public bool IsChildOfDoll(SceneObject? obj)
    {
        if (dollObject == null || obj == null) return false;
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.SceneObject == dollObject) return true;
        return false;
    }

    public void HandleDollTouch(Vector2 screenPosition)
    {
        if (Cast(screenPosition, out var hit)) HostReports.HandlerSendDollClicked(Log, hit.SceneObject!.Name);
    }

    private bool Cast(Vector2 screenPosition, out RaycastHit hit)
    {
        var cam = mainCamera == null ? null : mainCamera;
        if (cam == null)
        {
            hit = default;
            return false;
        }
        return Scene.Physics.Raycast(cam.ScreenPointToRay(screenPosition), out hit);
    }

    // ---------------- host switches ----------------

    public void SetTouchThroughEnabled(string enabled) => isTouchThroughEnabled = IsTrue(enabled);

    public void SetSmartTouchThroughEnabled(string enabled) => isTouchThroughEnabled = false;

    public void SetPositionLocked(string locked) => isPositionLocked = IsTrue(locked);

    public void TogglePositionLock() => TogglePositionLock(string.Empty);

    public void TogglePositionLock(string param)
    {
        isPositionLocked = !isPositionLocked;
        HostReports.HandlerSendPositionLockChanged(Log, isPositionLocked);
    }

    public bool IsPositionLocked() => isPositionLocked;

    public static bool IsPositionLockedStatic() => isPositionLocked;

    private static bool IsTrue(string? text) => string.Equals(text?.ToLowerInvariant(), "true", StringComparison.Ordinal);

    // ---------------- reset ----------------

    public void ResetView() => ResetView(string.Empty);

    public void ResetView(string param)
    {
        if (dollObject == null || !hasRecordedInitialState) FindDollAndRecordState();
        if (dollObject == null || !hasRecordedInitialState)
        {
            Log.Error("TouchHandler: Cannot reset view - dollObject=" + (dollObject != null ? dollObject.Name : string.Empty)
                      + ", hasRecordedInitialState=" + (hasRecordedInitialState ? "True" : "False"));
            return;
        }
        var t = dollObject.Transform;
        t.Position = initialPosition;
        t.Rotation = initialRotation;
        t.LocalScale = initialScale;
        SecondaryMotionSettings.For(Scene).RequestSpringReset();
        // Home again for the animations too, or the next one would turn the doll back to the old facing.
        if (dollObject.GetComponent<DollAnimationController>() is { } controller) controller.HomeRotation = initialRotation;
        if (showDebugInfo)
            Log.Info("TouchHandler: View reset to initial state - Position: " + VectorText.Of(initialPosition)
                     + ", Rotation: " + VectorText.Of(EulerAngles.FromQuaternion(initialRotation))
                     + ", Scale: " + VectorText.Of(initialScale));
    }
}
