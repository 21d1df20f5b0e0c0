using System.Diagnostics.CodeAnalysis;
using System.Collections;

namespace Pelacor.Engine;

/// <summary>
/// Behaviour attached to a scene object. Callbacks, in order:
/// <list type="number">
/// <item><see cref="OnCreate"/> when added (or when copied by Instantiate);</item>
/// <item><see cref="OnEnable"/> whenever it becomes enabled on an active object;</item>
/// <item><see cref="OnStart"/> once, at the start of the first frame after it was added and is enabled;</item>
/// <item><see cref="OnUpdate"/> each frame, then routines and delayed invocations, then <see cref="OnLateUpdate"/>;</item>
/// <item><see cref="OnFocusChanged"/> when the window gains or loses focus;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed;</item>
/// <item><see cref="OnDestroyed"/> last, at the end of the frame of a Destroy (or at once for DestroyImmediate).</item>
/// </list>
/// An exception from a callback is logged and does not reach other components.
/// </summary>
// Components are found and called by name (host messages, delayed invocations, overridden callbacks),
// made from their type and copied field by field: a trimmed program keeps those members on every component type.
[DynamicallyAccessedMembers(Members)]
public abstract class Component : EngineObject
{
    internal const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    private SceneObject? _owner;
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled; // OnEnable delivered, OnDisable pending
    internal bool PendingDestroy;
    internal bool InUpdateLists;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;

    /// <summary>The owner's name; setting it renames the owner.</summary>
    public override string Name
    {
        get => _owner?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            Scene.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && _owner is not null && _owner.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Shortcuts for the scene's log and clock.</summary>
    protected EngineLog Log => Scene.Log;
    protected EngineClock Clock => Scene.Clock;

    // ---- callbacks ----
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnFocusChanged(bool hasFocus) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroyed() { }

    /// <summary>
    /// Called on the copy made by Instantiate after its fields were copied and references into the
    /// copied hierarchy re-pointed. Override to deep-copy owned mutable data.
    /// </summary>
    protected virtual void OnCopied(Component original) { }

    // The scene calls through these so subclasses anywhere override with plain "protected".
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallFocusChanged(bool hasFocus) => OnFocusChanged(hasFocus);
    internal void CallDisable() => OnDisable();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallCopied(Component original) => OnCopied(original);

    // ---- routines ----

    /// <summary>
    /// Runs the routine up to its first yield now, then resumes it each frame after the per-frame
    /// callbacks. Yield null (next frame), a <see cref="RoutineWait"/>, another routine, a nested
    /// enumerator or a task. It stops when this component is destroyed or its object deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    // ---- delayed invocation by method name ----

    /// <summary>Calls the parameterless method of this name after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delaySeconds) => Scene.Invokes.Schedule(this, methodName, delaySeconds, -1f);

    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds) =>
        Scene.Invokes.Schedule(this, methodName, delaySeconds, repeatSeconds);

    public void CancelInvoke(string methodName) => Scene.Invokes.Cancel(this, methodName);

    public void CancelInvoke() => Scene.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => Scene.Invokes.IsPending(this, methodName);

    public bool IsInvoking() => Scene.Invokes.IsPending(this, null);

    internal void Attach(SceneObject owner) => _owner = owner;

    internal void SetEnabledRaw(bool enabled) => _enabled = enabled;

    internal Component ShallowCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy.Created = copy.Started = copy.EnabledCalled = copy.PendingDestroy = copy.InUpdateLists = false;
        copy.IsDestroyed = false;
        return copy;
    }
}
