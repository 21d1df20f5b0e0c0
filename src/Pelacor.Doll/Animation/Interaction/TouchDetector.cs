/*
 * Drives the doll from input: each frame OnUpdate runs HandleMobileTouchInput, which filters out
 * fingers on panels and passes one finger to HandleSingleTouch or the first two to
 * HandleDoubleTouch. Both work from baselines taken when a finger lands, so Began must be handled
 * before Moved or Ended. HandleMouseInput reuses the single-finger steps and their state, but the
 * host has to call it. The yaw in currentRotationY is shared by twist, mouse turn, SetRotation and
 * ResetView, and goes to the doll through Turn. OnStart finds camera and controller and schedules
 * the recording of the placement that ResetView returns to.
 */
using System.Globalization;
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// Turns fingers on the view into touches on the doll's body (taps and strokes, resolved to a
/// body part by a ray cast and passed to the animation controller and the host) and into
/// manipulation of the doll's root: one-finger drag on a camera-facing plane, and two-finger
/// drag, yaw rotation and uniform scale. It also remembers the doll's first placement so the
/// host can reset the view.
/// </summary>
public sealed class TouchDetector : Component
{
    /// <summary>
    /// HandleMouseInput continues or ends a press only while the state is SingleTouch, so a press
    /// that began on a panel stays without effect.
    /// </summary>
    public enum TouchState
    {
        None = 0,
        SingleTouch = 1,
        DoubleTouch = 2,
    }

    /// <summary>
    /// One gesture is chosen per two-finger touch and kept until a finger lands or lifts, so a
    /// twist cannot turn into a pinch halfway.
    /// </summary>
    public enum DoubleFingerGesture
    {
        None = 0,
        Drag = 1,
        Rotate = 2,
        Scale = 3,
    }

    private const float Rad2Deg = 57.29578f;
    private const string EMOTION_TAG = "RELAXED";

    // ---- settings ----
    public DollAnimationController? dollAnimationController;
    /// <summary>
    /// OnStart overwrites this with the controller's own transform whenever a controller is found,
    /// even if it was set by hand.
    /// </summary>
    public Transform? dollTransform;
    public Camera? mainCamera;
    /// <summary>
    /// In seconds, and exclusive: with 0.2, a press of 0.19 s can be a tap and one of exactly 0.2 s
    /// cannot.
    /// </summary>
    public float clickMaxDuration = 0.2f;
    public float clickMaxDistance = 10f;
    /// <summary>
    /// Screen distance from the press point that must be exceeded before a drag starts; at 10, a
    /// finger 10 away is not yet dragging and one 10.5 away is.
    /// </summary>
    public float dragThreshold = 10f;
    public float minPinchDistance = 10f;
    /// <summary>
    /// Degrees of doll yaw per degree of finger twist: at 0.5, a 40 degree twist turns the doll by
    /// 20.
    /// </summary>
    public float rotationSensitivity = 0.5f;
    /// <summary>
    /// World units per pixel, read only by the fallback in HandleDoubleFingerDrag when the doll's
    /// depth cannot be used.
    /// </summary>
    public float moveSpeed = 0.001f;
    public float rotationThreshold = 8f;
    public float pinchThreshold = 30f;
    public float dragThresholdForDouble = 5f;
    /// <summary>
    /// Gates only the movement of the doll; OnDragStart and OnDragEnd are raised for a one-finger
    /// drag even when this is off.
    /// </summary>
    public bool enableDrag;
    public bool enableDoubleFingerDrag = true;
    public bool enableScale = true;
    public bool enableRotation = true;
    public bool enableClick;
    public bool enableStroke = true;
    /// <summary>
    /// Lock of this detector, separate from TouchHandler.isPositionLocked; HandleDoubleTouch
    /// honours both, one-finger dragging reads neither.
    /// </summary>
    public bool isPositionLocked;
    /// <summary>
    /// minScale and maxScale bound pinch and wheel scaling; SetDollScale and ResetView write the
    /// scale without them.
    /// </summary>
    public float minScale = 0.5f;
    public float maxScale = 2.0f;
    public int dollLayerMask;
    public bool showDebugInfo;

    // ---- run-time state ----
    private TouchState currentState = TouchState.None;
    private Vector2 touchStartPosition;
    // Double, like the clock: float differences of absolute times blur the 0.2 s tap edge.
    private double touchStartTime;
    /// <summary>
    /// Once set, it stays set until the finger lifts, so a finger that wanders off and returns to
    /// its start does not count as a tap.
    /// </summary>
    private bool isDragging;
    private float initialPinchDistance;
    private float initialScale = 1f;
    private Vector2 lastTouch0Position;
    private Vector2 lastTouch1Position;
    /// <summary>
    /// The doll's yaw in degrees as tracked here. It is not wrapped, so repeated turns may carry it
    /// past 360.
    /// </summary>
    private float currentRotationY;
    /// <summary>
    /// Angle of the line between the two fingers when the gesture began, in degrees; it says
    /// nothing about the doll.
    /// </summary>
    private float initialRotationAngle;
    /// <summary>
    /// The doll's yaw when the two-finger gesture began; the twist is added to this value, not to
    /// the previous frame's yaw.
    /// </summary>
    private float currentRotationAngle;
    /// <summary>
    /// HandleDrag takes only Z from this, to keep the doll at the depth it had at the press.
    /// </summary>
    private Vector3 dragStartPosition;
    private Plane dragPlane;
    private DoubleFingerGesture currentGesture = DoubleFingerGesture.None;
    private Vector3 initialPosition;
    private float initialRotation;
    private float initialScaleValue = 1f;
    private bool hasRecordedInitialState;
    // Fingers that came down on an on-screen panel: they work the panel, not the doll, until they lift.
    private readonly List<int> _panelFingers = new(4);

    /// <summary>
    /// Raised by ReportTouch with the world hit point, for strokes as well as taps; while a finger
    /// strokes the doll it can come every frame.
    /// </summary>
    public event Action<Vector3>? OnSingleTap;
    public event Action? OnDragStart;
    /// <summary>
    /// Carries the doll's new world position, not a movement, from both the one-finger and the
    /// two-finger drag.
    /// </summary>
    public event Action<Vector3>? OnDragging;
    public event Action? OnDragEnd;
    public event Action<float>? OnScale;
    /// <summary>
    /// Carries the tracked yaw after the turn in degrees, not the change since the last call.
    /// </summary>
    public event Action<float>? OnRotate;

    public TouchState CurrentState => currentState;
    public DoubleFingerGesture CurrentGesture => currentGesture;
    public bool IsDragging => isDragging;
    public bool HasRecordedInitialState => hasRecordedInitialState;

    /// <summary>The doll's root, or null when unset or destroyed with its object.</summary>
    private Transform? Doll => dollTransform is { } t && !t.SceneObject.IsDestroyed ? t : null;

    private Camera? Cam => mainCamera == null ? null : mainCamera;

    private DollAnimationController? Controller => dollAnimationController == null ? null : dollAnimationController;

    /// <summary>
    /// Empties the events on the copy, so touches on it do not reach listeners that subscribed to
    /// the original.
    /// </summary>
    protected override void OnCopied(Component original)
    {
        OnSingleTap = null;
        OnDragStart = null;
        OnDragging = null;
        OnDragEnd = null;
        OnScale = null;
        OnRotate = null;
    }

    // ---------------- start ----------------

    protected override void OnStart()
    {
        if (Cam == null) mainCamera = Camera.Main(Scene);
        if (Controller == null) dollAnimationController = Scene.FindFirst<DollAnimationController>();
        if (Controller is { } controller) dollTransform = controller.Transform;
        // Has to follow the lines above, because the collider is built on the transform taken from
        // the controller.
        EnsureCollider();
        Invoke(nameof(RecordInitialStateDelayed), 2f);
    }

    /// <summary>
    /// Gives the doll something for the ray cast to hit. It adds a box only when no collider exists
    /// on the doll or below it, counting inactive ones, and sizes it from the first renderer found;
    /// without a renderer it does nothing.
    /// </summary>
    public void EnsureCollider()
    {
        var doll = Doll;
        if (doll == null) return;
        if (doll.SceneObject.GetComponentInChildren<Collider>(includeInactive: true) != null) return;
        var renderer = doll.SceneObject.GetComponentInChildren<Renderer>(includeInactive: true);
        if (renderer == null) return;
        var bounds = renderer.Bounds;
        var box = doll.SceneObject.AddComponent<BoxCollider>();
        // The world offset is used as the local centre as it is; a turned or scaled doll gets a shifted box.
        box.Center = bounds.Center - doll.Position;
        // Extents are half sizes, so they are doubled: an extent of 0.3 gives a box side of 0.6.
        box.Size = bounds.Extents * 2f;
    }

    // ---------------- frame dispatch ----------------

    protected override void OnUpdate() => HandleMobileTouchInput();

    /// <summary>
    /// The order matters: panel fingers are noted before the dispatch so that their first frame is
    /// already filtered, and forgotten after it so that their lifting frame cannot end as a tap.
    /// </summary>
    public void HandleMobileTouchInput()
    {
        var input = InputState.For(Scene);
        int count = input.TouchCount;
        NotePanelFingers(input);
        if (count == 0)
        {
            currentState = TouchState.None;
            isDragging = false;
            currentGesture = DoubleFingerGesture.None;
        }
        else if (count == 1)
        {
            var touch = input.GetTouch(0);
            if (!_panelFingers.Contains(touch.FingerId)) HandleSingleTouch(touch);
        }
        else
        {
            var t0 = input.GetTouch(0);
            var t1 = input.GetTouch(1);
            // One finger on a panel is enough to stop the pair, since a pinch or twist needs both.
            // A third finger is not looked at.
            if (!_panelFingers.Contains(t0.FingerId) && !_panelFingers.Contains(t1.FingerId)) HandleDoubleTouch(t0, t1);
        }
        ForgetLiftedPanelFingers(input);
    }

    /// <summary>Whether a screen point is on a panel the engine drew last frame (the demo host's, a test panel).</summary>
    public bool IsOverPanel(Vector2 screenPosition) => PanelSystem.IsOverPanel(Scene, screenPosition);

    /// <summary>
    /// Tests only the frame in which a finger lands, so a finger that starts on the doll and slides
    /// over a panel keeps working the doll.
    /// </summary>
    private void NotePanelFingers(InputState input)
    {
        foreach (var touch in input.Touches)
            if (touch.Phase == TouchPhase.Began && !_panelFingers.Contains(touch.FingerId) && IsOverPanel(touch.Position))
            {
                _panelFingers.Add(touch.FingerId);
                if (showDebugInfo) Log.Info("[TouchDetector] Touch began over a panel, ignoring it at " + VectorText.Of(touch.Position));
            }
    }

    /// <summary>
    /// Frees a finger's id when it ended, was cancelled or is missing from the touches, so that a
    /// later touch with the same id is judged afresh.
    /// </summary>
    private void ForgetLiftedPanelFingers(InputState input)
    {
        if (_panelFingers.Count == 0) return;
        // Runs backwards because RemoveAt shifts the later entries down; going forwards would skip
        // the one after each removal.
        for (int i = _panelFingers.Count - 1; i >= 0; i--)
        {
            bool down = false;
            foreach (var touch in input.Touches)
                if (touch.FingerId == _panelFingers[i] && touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) { down = true; break; }
            if (!down) _panelFingers.RemoveAt(i);
        }
    }

    // ---------------- one finger ----------------

    public void HandleSingleTouch(Touch touch)
    {
        var position = touch.Position;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                BeginSingle(position);
                break;
            case TouchPhase.Moved:
            {
                // Straight distance from the press point, not the length of the path: 12 out and
                // 12 back gives 0.
                float distance = (position - touchStartPosition).Length();
                // Runs for every Moved frame without a distance threshold, so a slight slip can
                // report a stroke and the release still report a tap.
                if (enableStroke) TryStroke(position);
                MoveSingle(position, distance);
                break;
            }
            case TouchPhase.Ended:
                EndSingle(position);
                break;
        }
    }

    /// <summary>
    /// Position, time and state are set before the ray cast, so a press that misses the doll still
    /// has a valid start for the tap and drag tests.
    /// </summary>
    private void BeginSingle(Vector2 position)
    {
        touchStartPosition = position;
        touchStartTime = Clock.TimeAsDouble;
        currentState = TouchState.SingleTouch;
        if (!CastRay(position, out var hit)) return;
        if (Doll is { } doll) dragStartPosition = doll.Position;
        var forward = Cam!.Transform.Forward;
        var normal = forward.Length() > 1e-5f ? Vector3.Normalize(forward) : Vector3.Zero;
        // The plane faces the camera and passes through the hit point, since Dot(normal, point) +
        // D is 0 there: normal (0, 0, 1) and a hit at Z 2 give D = -2.
        dragPlane = new Plane(normal, -Vector3.Dot(normal, hit.Point));
    }

    private void TryStroke(Vector2 position)
    {
        if (!CastRay(position, out var hit)) return;
        var part = GetBodyPartFromHit(hit);
        var point = hit.Point;
        if (showDebugInfo) Log.Info("[TouchDetector] Stroke on " + part + " at " + VectorText.Of(position));
        ReportTouch(part, point, HostCallbacks.GESTURE_STROKE);
    }

    /// <summary>
    /// OnDragStart is raised once, before the first OnDragging of the same drag.
    /// </summary>
    private void MoveSingle(Vector2 position, float distance)
    {
        if (distance > dragThreshold && !isDragging)
        {
            isDragging = true;
            Raise(OnDragStart);
        }
        if (isDragging && enableDrag) HandleDrag(position);
    }

    private void EndSingle(Vector2 position)
    {
        float distance = (position - touchStartPosition).Length();
        double held = Clock.TimeAsDouble - touchStartTime;
        // Must come before isDragging is cleared below, or a short, quick drag could also be
        // reported as a tap.
        if (held < clickMaxDuration && distance < clickMaxDistance && !isDragging) HandleSingleTap(position);
        if (isDragging)
        {
            isDragging = false;
            Raise(OnDragEnd);
        }
        currentState = TouchState.None;
    }

    public void HandleDrag(Vector2 screenPosition)
    {
        var cam = Cam;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(screenPosition);
        float denom = Vector3.Dot(ray.Direction, dragPlane.Normal);
        // The ray runs along the plane, or the plane's normal is zero; dividing would give a huge
        // or invalid distance.
        if (MathF.Abs(denom) < 1e-6f) return;
        // Distance along the ray to the plane: from Z -1 in direction (0, 0, 1) to a plane with D
        // = -2, t = -(-1 - 2) / 1 = 3, which lands at Z 2. Zero or less would lie at or behind the
        // ray's origin and is dropped.
        float t = -(Vector3.Dot(ray.Origin, dragPlane.Normal) + dragPlane.D) / denom;
        if (t <= 0f) return;
        var doll = Doll;
        if (doll == null) return;
        var point = ray.GetPoint(t);
        var position = new Vector3(point.X, point.Y, dragStartPosition.Z);
        doll.Position = position;
        Raise(OnDragging, position);
    }

    public void HandleSingleTap(Vector2 screenPosition)
    {
        // Switches off taps only; strokes reach ReportTouch by their own path under enableStroke.
        if (!enableClick)
        {
            if (showDebugInfo) Log.Info("[TouchDetector] Click disabled, ignoring tap at " + VectorText.Of(screenPosition));
            return;
        }
        if (showDebugInfo) Log.Info("[TouchDetector] Click enabled, processing tap at " + VectorText.Of(screenPosition));
        if (CastRay(screenPosition, out var hit))
        {
            var part = GetBodyPartFromHit(hit);
            if (showDebugInfo) Log.Info("TouchDetector: Tapped on " + part);
            ReportTouch(part, hit.Point, HostCallbacks.GESTURE_TAP);
            return;
        }
        if (showDebugInfo) LogMiss(screenPosition);
    }

    // Controller first (it reports "Part|Touch"), then listeners, then the detector's own two reports.
    private void ReportTouch(string part, Vector3 point, string gesture)
    {
        if (Controller is { } controller) controller.HandleTouch(part, point);
        Raise(OnSingleTap, point);
        SendTouchEventToAndroid(part, point);
        SendGestureEventToAndroid(gesture, part);
    }

    /// <summary>
    /// Only for diagnosis: it searches the whole scene for colliders, so it is called only with
    /// showDebugInfo on. Without a camera the logged ray is all zeros.
    /// </summary>
    private void LogMiss(Vector2 screenPosition)
    {
        var cam = Cam;
        var ray = cam != null ? cam.ScreenPointToRay(screenPosition) : default;
        var doll = Doll;
        int modelColliders = doll != null ? doll.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true).Count : 0;
        Log.Warning("[TouchDetector] Raycast MISS! camera=" + (cam != null ? cam.Name : "NULL")
                    + " layerMask=" + dollLayerMask.ToString(CultureInfo.InvariantCulture)
                    + " totalCollidersInScene=" + Scene.FindAll<Collider>(includeInactive: true).Count.ToString(CultureInfo.InvariantCulture)
                    + " dollTransform=" + (doll != null ? doll.SceneObject.Name : "NULL")
                    + " modelColliders=" + modelColliders.ToString(CultureInfo.InvariantCulture)
                    + " rayOrigin=" + VectorText.Of(ray.Origin)
                    + " rayDir=" + VectorText.Of(ray.Direction));
    }

    /// <summary>
    /// True implies that a camera exists, which is what lets BeginSingle use Cam without a check of
    /// its own.
    /// </summary>
    private bool CastRay(Vector2 screenPosition, out RaycastHit hit)
    {
        var cam = Cam;
        if (cam == null)
        {
            hit = default;
            return false;
        }
        return Scene.Physics.Raycast(cam.ScreenPointToRay(screenPosition), out hit, float.PositiveInfinity, dollLayerMask);
    }

    /// <summary>The hit collider's tag, or a body part guessed from its object's name.</summary>
    public string GetBodyPartFromHit(RaycastHit hit)
    {
        var obj = hit.SceneObject;
        if (obj == null) return "Body";
        var tag = obj.Tag;
        // A set tag wins over the name and is passed on unchanged, so a custom tag reaches the
        // controller and the host as the body part.
        if (!string.IsNullOrEmpty(tag) && tag != TagList.Untagged) return tag;
        return BodyPartFromName(obj.Name);
    }

    /// <summary>
    /// The first match wins, ignoring case, so the order of the tests is part of the result:
    /// "Hair_Body" gives "Head" and "LeftForearm" gives "Hand". Null and unknown names give "Body".
    /// </summary>
    internal static string BodyPartFromName(string? objectName)
    {
        var name = (objectName ?? string.Empty).ToLowerInvariant();
        if (name.Contains("head") || name.Contains("hair")) return "Head";
        if (name.Contains("face") || name.Contains("eye")) return "Face";
        if (name.Contains("hand") || name.Contains("arm")) return "Hand";
        if (name.Contains("body") || name.Contains("torso")) return "Body";
        if (name.Contains("leg") || name.Contains("foot")) return "Leg";
        return "Body";
    }

    // ---------------- two fingers ----------------

    public void HandleDoubleTouch(Touch touch0, Touch touch1)
    {
        if (TouchHandler.isPositionLocked)
        {
            if (showDebugInfo) Log.Info("TouchDetector: Position is locked, ignoring double-finger gestures");
            return;
        }

        currentState = TouchState.DoubleTouch;
        var p0 = touch0.Position;
        var p1 = touch1.Position;
        float distance = Vector2.Distance(p0, p1);
        float angle = MathF.Atan2(p1.Y - p0.Y, p1.X - p0.X) * Rad2Deg;

        // Either finger landing restarts the gesture; usually the first is already down when the
        // second arrives. This frame only takes baselines and moves nothing.
        if (touch0.Phase == TouchPhase.Began || touch1.Phase == TouchPhase.Began)
        {
            currentGesture = DoubleFingerGesture.None;
            initialPinchDistance = distance;
            initialScale = Doll?.LocalScale.X ?? 1f;
            lastTouch0Position = p0;
            lastTouch1Position = p1;
            initialRotationAngle = angle;
            // Read the doll's facing back: something else (a reset, an animation) may have turned it since the last twist.
            if (Doll is { } doll) currentRotationY += EulerAngles.DeltaAngle(currentRotationY, doll.LocalEulerAngles.Y);
            currentRotationAngle = currentRotationY;
            return;
        }

        if (touch0.Phase != TouchPhase.Moved && touch1.Phase != TouchPhase.Moved)
        {
            if (touch0.Phase == TouchPhase.Ended || touch1.Phase == TouchPhase.Ended) currentGesture = DoubleFingerGesture.None;
            return;
        }

        // Checked after the baselines are taken, so a gesture begun while locked can take effect
        // if the lock opens before the fingers lift.
        if (isPositionLocked)
        {
            if (showDebugInfo) Log.Info("TouchDetector: Position is locked, ignoring all gestures");
            return;
        }

        // Start minus now, so a growing finger angle turns the yaw down: from 30 to 50 degrees
        // gives -20. Wrapping keeps the seam of Atan2 harmless: from 170 to -170 is 340, which
        // becomes -20.
        float delta = SignedAngleDelta(initialRotationAngle - angle);
        // Mean movement of both fingers since the last handled frame; in an even pinch the two
        // halves cancel out.
        var move = ((p0 - lastTouch0Position) + (p1 - lastTouch1Position)) * 0.5f;

        // Tested in this order, so a twist of 10 degrees with a spread of 40 pixels becomes
        // Rotate. Twist and spread are measured from the start of the gesture, but the drag
        // movement from the last frame.
        if (currentGesture == DoubleFingerGesture.None)
        {
            if (enableRotation && MathF.Abs(delta) > rotationThreshold) currentGesture = DoubleFingerGesture.Rotate;
            else if (enableScale && MathF.Abs(distance - initialPinchDistance) > pinchThreshold) currentGesture = DoubleFingerGesture.Scale;
            else if (enableDoubleFingerDrag && move.Length() > dragThresholdForDouble) currentGesture = DoubleFingerGesture.Drag;
        }

        switch (currentGesture)
        {
            case DoubleFingerGesture.Rotate:
                currentRotationY = currentRotationAngle + delta * rotationSensitivity;
                Turn(currentRotationY);
                Raise(OnRotate, currentRotationY);
                break;
            case DoubleFingerGesture.Scale:
                // Two fingers that came down on one spot give no ratio to scale by.
                if (initialPinchDistance > 1e-3f)
                {
                    // Scales from the size at the start, so returning the fingers restores it:
                    // from 200 to 300 pixels apart at scale 1 gives 1.5, and 500 apart gives 2.5,
                    // clamped to 2 by default.
                    float s = Math.Clamp(initialScale * (distance / initialPinchDistance), minScale, maxScale);
                    if (Doll is { } scaled)
                    {
                        s = LimitScaleToView(scaled, s);
                        scaled.LocalScale = new Vector3(s, s, s);
                    }
                    Raise(OnScale, s);
                }
                break;
            case DoubleFingerGesture.Drag:
                HandleDoubleFingerDrag(move);
                break;
        }

        lastTouch0Position = p0;
        lastTouch1Position = p1;
    }

    /// <summary>An angle difference in degrees brought into (-180, 180].</summary>
    internal static float SignedAngleDelta(float d)
    {
        // Brings the value into 0 to 360 first: -190 becomes 170, and 340 becomes -20 below. A
        // tiny negative input can round to exactly 360, which ends as 0.
        d -= MathF.Floor(d / 360f) * 360f;
        d = Math.Clamp(d, 0f, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// Moves the doll by a pointer movement in pixels, in the plane facing the camera at the
    /// doll's depth, so the doll stays under the fingers (1:1 on screen).
    /// </summary>
    public void HandleDoubleFingerDrag(Vector2 delta)
    {
        var doll = Doll;
        var cam = Cam;
        if (doll == null || cam == null) return;
        var p = doll.Position;
        Vector3 world;
        var screen = cam.WorldToScreenPoint(p);
        if (cam.Orthographic || screen.Z > cam.NearClipPlane)
        {
            // Both points go through the same conversion, so its rounding largely cancels and a
            // zero movement leaves the doll exactly in place.
            var from = cam.ScreenToWorldPoint(screen);
            var to = cam.ScreenToWorldPoint(new Vector3(screen.X + delta.X, screen.Y + delta.Y, screen.Z));
            world = to - from;
        }
        else
        {
            // Behind the camera there is no depth to match; fall back to the fixed speed.
            world = cam.Transform.TransformDirection(new Vector3(delta.X * moveSpeed, delta.Y * moveSpeed, 0f));
        }
        // A NaN or infinity in any component makes the sum non-finite, so one test covers all
        // three and keeps a broken position off the doll.
        if (!float.IsFinite(world.X + world.Y + world.Z)) return;
        var position = p + world;
        doll.Position = position;
        Raise(OnDragging, position);
    }

    // Renderers of the doll, looked up once per doll; the scale limit runs every pinch frame.
    private readonly List<Renderer> _dollRenderers = new();
    private Transform? _renderersOf;

    /// <summary>
    /// The largest scale up to <paramref name="wanted"/> at which the doll's bounds stay inside the
    /// camera's view. Shrinking is never held back, nor is a doll that already overflows made to grow.
    /// </summary>
    internal float LimitScaleToView(Transform doll, float wanted)
    {
        float current = doll.LocalScale.X;
        var cam = Cam;
        // Written as a negation so that a NaN also returns early. A current scale of zero or less
        // cannot serve as the divisor below.
        if (cam == null || !(wanted > current) || !(current > 0f)) return wanted;
        if (!TryDollBounds(doll, out var bounds)) return wanted;
        var pivot = doll.Position;
        if (FitsView(cam, bounds, pivot, wanted / current)) return wanted;
        if (!FitsView(cam, bounds, pivot, 1f)) return current;
        // Bisection: lo always fits the view and hi never does, so returning lo is sure to fit.
        // Sixteen halvings narrow a range of 1 to about 0.000015.
        float lo = current, hi = wanted;
        for (int i = 0; i < 16; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (FitsView(cam, bounds, pivot, mid / current)) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    private bool TryDollBounds(Transform doll, out Bounds bounds)
    {
        // The list is rebuilt only when a different Transform is passed in, which saves a search
        // of the hierarchy on each pinch frame.
        if (!ReferenceEquals(_renderersOf, doll))
        {
            _dollRenderers.Clear();
            _dollRenderers.AddRange(doll.SceneObject.GetComponentsInChildren<Renderer>());
            _renderersOf = doll;
        }
        bounds = default;
        bool any = false;
        foreach (var r in _dollRenderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var b = r.Bounds;
            if (!float.IsFinite(b.Center.X + b.Center.Y + b.Center.Z + b.Extents.X + b.Extents.Y + b.Extents.Z)) continue;
            // The first usable box replaces the default one; encapsulating into the default would
            // pull the world origin into the bounds.
            if (!any) bounds = b;
            else bounds.Encapsulate(b);
            any = true;
        }
        // False when no renderer gave usable bounds; LimitScaleToView then lets the wanted scale
        // through.
        return any;
    }

    // Whether the box, scaled by factor about the pivot, projects inside the camera's pixel rectangle.
    private static bool FitsView(Camera cam, Bounds bounds, Vector3 pivot, float factor)
    {
        var rect = cam.PixelRect;
        var min = bounds.Min;
        var max = bounds.Max;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick min or max per axis, covering the eight corners: i = 5
            // takes max X, min Y and max Z.
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var sp = cam.WorldToScreenPoint(pivot + (corner - pivot) * factor);
            // A point at or behind a perspective camera has no meaningful screen position, so it
            // counts as outside.
            if (!cam.Orthographic && sp.Z <= 0f) return false;
            if (sp.X < rect.X || sp.X > rect.X + rect.Width || sp.Y < rect.Y || sp.Y > rect.Y + rect.Height) return false;
        }
        return true;
    }

    // ---------------- pointer device ----------------

    /// <summary>
    /// The same rules for a mouse: left button as one finger (no strokes), the wheel scales and a
    /// right-button drag turns. Not driven by the frame update, where the platform already
    /// turns the left button into finger 0; both locks are ignored here.
    /// </summary>
    public void HandleMouseInput()
    {
        var input = InputState.For(Scene);
        var position = input.PointerPosition;
        if (input.GetMouseButtonDown(PointerButton.Left))
        {
            // A press on a panel never starts a touch, so its release cannot become a tap either.
            if (!IsOverPanel(position)) BeginSingle(position);
        }
        else if (input.GetMouseButton(PointerButton.Left) && currentState == TouchState.SingleTouch)
        {
            MoveSingle(position, (position - touchStartPosition).Length());
        }
        else if (input.GetMouseButtonUp(PointerButton.Left) && currentState == TouchState.SingleTouch)
        {
            EndSingle(position);
        }

        float wheel = input.ScrollDelta.Y;
        if (wheel != 0f && enableScale && !IsOverPanel(position) && Doll is { } doll)
        {
            // The wheel adds to the scale rather than multiplying it: one step of 1 takes 1 to
            // 1.5, before the limits.
            float s = LimitScaleToView(doll, Math.Clamp(doll.LocalScale.X + wheel * 0.5f, minScale, maxScale));
            doll.LocalScale = new Vector3(s, s, s);
            Raise(OnScale, s);
        }

        if (input.GetMouseButton(PointerButton.Right) && enableRotation)
        {
            float dx = input.PointerAxis.X;
            if (MathF.Abs(dx) > 0.01f)
            {
                // Ten degrees per unit of pointer axis, added up frame by frame;
                // rotationSensitivity plays no part here.
                currentRotationY += 10f * dx;
                Turn(currentRotationY);
                Raise(OnRotate, currentRotationY);
            }
        }
    }

    // ---------------- initial state and reset ----------------

    public void RecordInitialStateDelayed()
    {
        var doll = Doll;
        if (doll == null)
        {
            Log.Warning("TouchDetector: dollTransform is null, retrying in 1 second");
            // Tries again each second until a doll exists, so a doll that is loaded late still
            // gets its placement recorded.
            Invoke(nameof(RecordInitialStateDelayed), 1f);
            return;
        }
        Record(doll);
    }

    public void RecordInitialState() => RecordInitialState(string.Empty);

    public void RecordInitialState(string param)
    {
        var doll = Doll;
        if (doll == null)
        {
            Log.Error("TouchDetector: Cannot record initial state - dollTransform is null");
            return;
        }
        // The first recording is kept unless the text is exactly "force", so repeated calls from
        // the host do not move the place ResetView returns to.
        if (hasRecordedInitialState && param != "force") return;
        Record(doll);
        if (showDebugInfo)
            Log.Info("TouchDetector: Initial state recorded - Position: " + VectorText.Of(initialPosition) + ", Rotation: "
                     + initialRotation.ToString(CultureInfo.InvariantCulture) + ", Scale: "
                     + initialScaleValue.ToString(CultureInfo.InvariantCulture));
    }

    private void Record(Transform doll)
    {
        initialPosition = doll.Position;
        // Taken from the tracked yaw, not read from the transform; the scale below is taken from X
        // alone, as the doll is scaled uniformly here.
        initialRotation = currentRotationY;
        initialScaleValue = doll.LocalScale.X;
        hasRecordedInitialState = true;
    }

    public void ResetView() => ResetView(string.Empty);

    public void ResetView(string param)
    {
        // With nothing recorded yet, the current placement becomes the initial one, so this first
        // reset leaves the doll where it stands.
        if (!hasRecordedInitialState) RecordInitialState();
        var doll = Doll;
        if (doll == null || !hasRecordedInitialState) return;
        doll.Position = initialPosition;
        // Turn does not touch the tracked yaw, so callers set both; otherwise the next mouse turn
        // would start from the old value.
        currentRotationY = initialRotation;
        Turn(initialRotation);
        doll.LocalScale = new Vector3(initialScaleValue, initialScaleValue, initialScaleValue);
        // The doll jumped back: its hair and clothes settle where they hang instead of swinging after it.
        SecondaryMotionSettings.For(Scene).RequestSpringReset();
        if (showDebugInfo) Log.Info("TouchDetector: View reset completed");
    }

    // ---------------- direct setters ----------------

    public void SetRotation(float rotationY)
    {
        currentRotationY = rotationY;
        Turn(rotationY);
    }

    // The facing given here is the doll's home: the controller turns back to it after each animation.
    private void Turn(float yaw)
    {
        // Pitch and roll are set to zero along with the turn. The rotation is written first and
        // then read back in world space for HomeRotation, and a controller on the doll itself goes
        // before the one in the field.
        if (Doll is not { } doll) return;
        doll.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var controller = doll.SceneObject.GetComponent<DollAnimationController>() ?? Controller;
        if (controller != null) controller.HomeRotation = doll.Rotation;
    }

    public float GetCurrentRotation() => currentRotationY;

    /// <summary>
    /// Writes the scale as given, without the min and max, the view limit or an OnScale event.
    /// </summary>
    public void SetDollScale(float scale)
    {
        if (Doll is { } doll) doll.LocalScale = new Vector3(scale, scale, scale);
    }

    /// <summary>
    /// Leaves the tracked yaw and the controller's HomeRotation as they are; the next two-finger
    /// touch reads the yaw back from the doll.
    /// </summary>
    public void SetDollRotation(Vector3 rotation)
    {
        if (Doll is { } doll) doll.LocalEulerAngles = rotation;
    }

    // ---------------- locks ----------------

    public void SetPositionLocked(bool locked)
    {
        isPositionLocked = locked;
        if (showDebugInfo) Log.Info("TouchDetector: Position " + (locked ? "locked" : "unlocked"));
    }

    public bool IsPositionLocked() => isPositionLocked;

    public void TogglePositionLock() => TogglePositionLock(string.Empty);

    public void TogglePositionLock(string param)
    {
        SetPositionLocked(!isPositionLocked);
        // Sends the state after the flip. Only the toggle tells the host; SetPositionLocked
        // changes the lock without a report.
        NotifyAndroidLockStateChanged(isPositionLocked);
    }

    // ---------------- host ----------------

    public void NotifyAndroidLockStateChanged(bool locked) => HostReports.DetectorNotifyPositionLocked(Log, locked);

    public void SendTouchEventToAndroid(string bodyPart, Vector3 position) =>
        HostReports.DetectorSendTouch(Log, bodyPart, position, showDebugInfo);

    public void SendGestureEventToAndroid(string gestureType, string bodyPart) =>
        HostReports.DetectorSendGesture(Log, gestureType, bodyPart, showDebugInfo);

    public string GetCurrentEmotionTag() => EMOTION_TAG;

    /// <summary>
    /// Forgets the touch in progress without raising events. A mouse button still held does nothing
    /// more until it is pressed again.
    /// </summary>
    public void ResetTouchState()
    {
        currentState = TouchState.None;
        isDragging = false;
        currentGesture = DoubleFingerGesture.None;
    }

    // ---------------- listeners ----------------

    // A faulty listener must not cut the host's reports short.
    private void Raise(Action? handler)
    {
        // Listeners share one call, so if one throws, those subscribed after it are skipped for
        // this event; the error is logged and the detector carries on.
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { Log.Error("TouchDetector: listener failed: " + e.Message); }
    }

    private void Raise<T>(Action<T>? handler, T value)
    {
        if (handler == null) return;
        try { handler(value); }
        catch (Exception e) { Log.Error("TouchDetector: listener failed: " + e.Message); }
    }
}
