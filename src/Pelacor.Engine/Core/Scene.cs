using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Pelacor.Engine;

/// <summary>
/// The world: objects, their components, the frame loop and the engine services
/// (clock, log, random, resources, main-thread queue, message channel, tags and layers).
/// Everything here runs on the thread that created the scene, except <see cref="MainThread"/>
/// posts and <see cref="Messages"/> posts, which any thread may make.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _pendingJoin = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Target, double Due)> _delayedDestroys = new();
    private readonly MainThreadContext _syncContext;
    private bool _needsCompaction;
    private bool _inFrame;
    // When the last frame began, on the real clock: early frames for waiting work are counted from it.
    private long _frameBeganAt;
    // The last frame ran work another thread had posted (an import's hop): what it left waiting goes on at once.
    private bool _frameRanArrivals;

    public Scene(EngineLog? log = null, int? randomSeed = null)
    {
        Log = log ?? new EngineLog();
        Log.FrameSource ??= () => Clock.FrameCount;
        Random = randomSeed is { } seed ? new EngineRandom(seed) : new EngineRandom();
        MainThreadId = Environment.CurrentManagedThreadId;
        MainThread = new MainThreadQueue(Log, MainThreadId);
        _syncContext = new MainThreadContext(MainThread, this);
        Messages = new MessageChannel(this);
        Resources = new ResourceStore(Log);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
    }

    public EngineClock Clock { get; } = new();
    public EngineLog Log { get; }
    public EngineRandom Random { get; }
    public ResourceStore Resources { get; }
    public MainThreadQueue MainThread { get; }
    public MessageChannel Messages { get; }
    public TagList Tags { get; } = new();
    public LayerList Layers { get; } = new();
    public RoutineScheduler Routines { get; }
    public InvokeScheduler Invokes { get; }
    public PhysicsWorld Physics { get; } = new();

    /// <summary>Free slot for platform services (renderer, input, audio) keyed by type.</summary>
    public ServiceRegistry Services { get; } = new();

    public int MainThreadId { get; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;
    public bool HasFocus { get; private set; } = true;

    /// <summary>The context that sends await continuations back to this scene's main-thread queue.</summary>
    public SynchronizationContext SynchronizationContext => _syncContext;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    // ---------------- the main-thread hop ----------------

    /// <summary>Awaiting this resumes on the main thread at the next frame; the one way back from a worker.</summary>
    public NextFrameAwaitable NextFrame() => new(MainThread);

    /// <summary>
    /// Starts an asynchronous flow on this scene's synchronisation context, so every await in it
    /// comes back to the main thread. Call it on the main thread; the flow runs up to its first
    /// await before this returns. Such flows handle their own failures; one that escapes is logged, never lost.
    /// </summary>
    public Task Run(Func<Task> flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        var task = StartOnContext(flow);
        Observe(task);
        return task;
    }

    /// <summary>The same for a flow with a result; its failure goes to whoever awaits the result.</summary>
    public Task<T> Run<T>(Func<Task<T>> flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        return StartOnContext(flow);
    }

    private TTask StartOnContext<TTask>(Func<TTask> flow) where TTask : Task
    {
        var previous = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(_syncContext);
        try { return flow(); }
        finally { System.Threading.SynchronizationContext.SetSynchronizationContext(previous); }
    }

    private void Observe(Task task)
    {
        if (task.IsCompleted) { LogFault(task); return; }
        task.ContinueWith(static (t, state) => ((Scene)state!).LogFault(t), this,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void LogFault(Task task)
    {
        if (task.Exception is { } e)
            Log.Error($"A main-thread flow failed: {e.InnerException?.GetType().Name}: {e.InnerException?.Message}");
    }

    // ---------------- objects ----------------

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name ?? string.Empty);
        _roots.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
        return obj;
    }

    /// <summary>Creates an object with one component already attached.</summary>
    public T CreateObject<T>(string name, Transform? parent = null) where T : Component, new() =>
        CreateObject(name, parent).AddComponent<T>();

    internal void OnParentChanged(SceneObject obj, bool isRoot)
    {
        if (isRoot) { if (!_roots.Contains(obj)) _roots.Add(obj); }
        else _roots.Remove(obj);
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>Every live object, depth first in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        foreach (var root in _roots.ToArray())
            foreach (var o in Walk(root, includeInactive))
                yield return o;
    }

    private static IEnumerable<SceneObject> Walk(SceneObject o, bool includeInactive)
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf)) yield break;
        yield return o;
        foreach (var c in o.Transform.Children.ToArray())
            foreach (var d in Walk(c.SceneObject, includeInactive))
                yield return d;
    }

    /// <summary>First live object with this name; only active ones unless asked.</summary>
    public SceneObject? FindObject(string name, bool includeInactive = false)
    {
        foreach (var root in _roots)
        {
            var hit = FindIn(root, name, includeInactive);
            if (hit is not null) return hit;
        }
        return null;

        static SceneObject? FindIn(SceneObject o, string name, bool inactive)
        {
            if (o.IsDestroyed || (!inactive && !o.ActiveSelf)) return null;
            if (o.Name == name) return o;
            foreach (var c in o.Transform.Children)
            {
                var hit = FindIn(c.SceneObject, name, inactive);
                if (hit is not null) return hit;
            }
            return null;
        }
    }

    /// <summary>First component of a type in hierarchy order; only on active objects and enabled unless asked.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o.ComponentList)
                if (!c.IsDestroyed && c is T t && (includeInactive || c.Enabled)) return t;
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o.ComponentList)
                if (!c.IsDestroyed && c is T t && (includeInactive || c.Enabled)) list.Add(t);
        return list;
    }

    // ---------------- components ----------------

    internal Component AttachComponent(SceneObject owner, Component c)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{owner.Name}'.");
        c.Attach(owner);
        owner.ComponentList.Add(c);
        Deliver(c);
        return c;
    }

    private void Deliver(Component c)
    {
        c.Created = true;
        Call(c, static x => x.CallCreate(), "OnCreate");
        if (c.IsDestroyed) return;
        if (c.IsActiveAndEnabled)
        {
            c.EnabledCalled = true;
            Call(c, static x => x.CallEnable(), "OnEnable");
        }
        if (!c.IsDestroyed) _pendingJoin.Add(c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.IsActiveAndEnabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Call(c, static x => x.CallEnable(), "OnEnable");
        }
        else if (!c.IsActiveAndEnabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, static x => x.CallDisable(), "OnDisable");
        }
    }

    internal void PropagateActivation(SceneObject obj, bool active)
    {
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c.IsDestroyed || !c.Created) continue;
            if (active && c.Enabled && !c.EnabledCalled)
            {
                c.EnabledCalled = true;
                Call(c, static x => x.CallEnable(), "OnEnable");
            }
            else if (!active)
            {
                Routines.StopAll(c);
                if (c.EnabledCalled)
                {
                    c.EnabledCalled = false;
                    Call(c, static x => x.CallDisable(), "OnDisable");
                }
            }
        }
        foreach (var child in obj.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf && !child.SceneObject.IsDestroyed) PropagateActivation(child.SceneObject, active);
    }

    // ---------------- instantiate ----------------

    /// <summary>
    /// Copies an object, its descendants and their components. Component fields are copied
    /// shallowly; references that point into the copied hierarchy are re-pointed to the copies.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        if (template.IsDestroyed) throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(template));
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Copy, Component Original)>();
        var root = CloneTree(template, parent, map, copies);
        root.Name = template.Name + "(Clone)";
        foreach (var (copy, _) in copies) ReferenceRemapper.Remap(copy, map);
        foreach (var (copy, original) in copies)
            try { copy.CallCopied(original); }
            catch (Exception e) { LogException(copy, "OnCopied", e); }
        foreach (var (copy, _) in copies)
            if (!copy.IsDestroyed) Deliver(copy);
        return root;
    }

    private SceneObject CloneTree(SceneObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> copies)
    {
        var dst = new SceneObject(this, src.Name);
        _roots.Add(dst);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Layer = src.Layer;
        if (src.Tag != TagList.Untagged) dst.Tag = src.Tag;
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (parent is not null) dst.Transform.SetParent(parent, keepWorld: false);
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var copy = c.ShallowCopy();
            copy.Attach(dst);
            dst.ComponentList.Add(copy);
            map[c] = copy;
            copies.Add((copy, c));
        }
        foreach (var child in src.Transform.Children.ToArray())
            if (!child.SceneObject.IsDestroyed) CloneTree(child.SceneObject, dst.Transform, map, copies);
        return dst;
    }

    // ---------------- destroy ----------------

    /// <summary>
    /// Destroys at the end of this frame (or after a delay in game seconds). Until then the
    /// target is still alive; afterwards it counts as empty everywhere.
    /// </summary>
    public void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (!EngineObject.IsAlive(target)) return;
        if (delaySeconds > 0f) { _delayedDestroys.Add((target, Clock.TimeAsDouble + delaySeconds)); return; }
        if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target); // outside a frame: end of the next one
    }

    /// <summary>Destroys at once: callbacks run now and the target is empty on return.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        if (!EngineObject.IsAlive(target)) return;
        switch (target)
        {
            case SceneObject o: DestroyObjectNow(o); break;
            case Component c: DestroyComponentNow(c); break;
            default: target.DestroyAsset(); break;
        }
        _needsCompaction = true;
    }

    private void DestroyObjectNow(SceneObject root)
    {
        var subtree = new List<SceneObject>();
        Collect(root, subtree);
        foreach (var o in subtree)
            foreach (var c in o.ComponentList) c.PendingDestroy = true;
        foreach (var o in subtree)
            foreach (var c in o.ComponentList.ToArray())
                if (c.EnabledCalled)
                {
                    c.EnabledCalled = false;
                    Call(c, static x => x.CallDisable(), "OnDisable");
                }
        foreach (var o in subtree)
            foreach (var c in o.ComponentList.ToArray())
                FinishComponent(c);
        foreach (var o in subtree) o.IsDestroyed = true;
        root.Transform.DetachFromParentForDestroy();
        _roots.Remove(root);
        foreach (var o in subtree) _roots.Remove(o);

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            foreach (var c in o.Transform.Children) Collect(c.SceneObject, into);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        c.PendingDestroy = true;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, static x => x.CallDisable(), "OnDisable");
        }
        FinishComponent(c);
        c.SceneObject.ComponentList.Remove(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Routines.StopAll(c);
        Invokes.Cancel(c, null);
        if (c.Created) Call(c, static x => x.CallDestroyed(), "OnDestroyed");
        c.IsDestroyed = true;
    }

    // ---------------- scene loads ----------------

    /// <summary>Keeps the object's root when the scene is loaded anew.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        obj.Transform.Root.SceneObject.KeptAcrossLoads = true;
    }

    /// <summary>Destroys every root that was not kept, then lets <paramref name="build"/> set up the new scene.</summary>
    public void LoadScene(Action<Scene>? build = null)
    {
        foreach (var root in _roots.ToArray())
            if (!root.KeptAcrossLoads) DestroyImmediate(root);
        build?.Invoke(this);
    }

    // ---------------- focus ----------------

    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        foreach (var o in AllObjects(includeInactive: false))
            foreach (var c in o.ComponentList.ToArray())
                if (c.IsActiveAndEnabled)
                    try { c.CallFocusChanged(hasFocus); }
                    catch (Exception e) { LogException(c, "OnFocusChanged", e); }
    }

    // ---------------- frames ----------------

    /// <summary>
    /// Runs one frame: clock, pending starts, main-thread queue, starts, per-frame calls, routines and
    /// delayed invocations, late per-frame calls, then end-of-frame destroys.
    /// Real time advances by <paramref name="realDeltaSeconds"/> (by default the same as game delta before scaling).
    /// </summary>
    public void Step(float deltaSeconds, float? realDeltaSeconds = null)
    {
        if (!IsMainThread) throw new InvalidOperationException("Scene.Step must run on the scene's main thread.");
        if (_inFrame) throw new InvalidOperationException("Scene.Step is not re-entrant.");
        var previous = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(_syncContext);
        _inFrame = true;
        _frameBeganAt = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            Clock.Advance(deltaSeconds, realDeltaSeconds ?? deltaSeconds);
            // Components added since the last starts are started before queued messages reach
            // them: a host told "loaded" may address the doll's components at once. Only work
            // queued before those starts runs now, so an await in a start still resumes a frame later.
            int queued = MainThread.Pending;
            CommitJoins();
            RunStarts();
            _frameRanArrivals = MainThread.Drain(queued) > 0;
            CommitJoins();
            RunStarts();

            var updaters = _updaters;
            int n = updaters.Count;
            for (int i = 0; i < n; i++)
            {
                var c = updaters[i];
                if (!c.Started || !c.IsActiveAndEnabled) continue;
                try { c.CallUpdate(); }
                catch (Exception e) { LogException(c, "OnUpdate", e); }
            }

            Routines.Tick();
            Invokes.Tick();
            RunDelayedDestroys();

            var late = _lateUpdaters;
            n = late.Count;
            for (int i = 0; i < n; i++)
            {
                var c = late[i];
                if (!c.Started || !c.IsActiveAndEnabled) continue;
                try { c.CallLateUpdate(); }
                catch (Exception e) { LogException(c, "OnLateUpdate", e); }
            }

            EndOfFrame();
        }
        finally
        {
            _inFrame = false;
            System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Between frames, delivers the host messages that arrived since the last frame start, so a
    /// loop sleeping until its next frame answers at once; other queued work still waits for the frame.
    /// </summary>
    public int DeliverMessagesNow()
    {
        if (!IsMainThread) throw new InvalidOperationException("Messages are delivered on the main thread.");
        // Components added since the last frame start first at the next one, before any message
        // reaches them (a host told "loaded" may address the new doll): until then messages wait.
        if (_inFrame || StartsPending()) return 0;
        var previous = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(_syncContext);
        try { return Messages.DeliverWaiting(); }
        finally { System.Threading.SynchronizationContext.SetSynchronizationContext(previous); }
    }

    private WaitHandle[]? _sleepHandles;

    /// <summary>
    /// Sleeps until <paramref name="seconds"/> have passed or <paramref name="stop"/> is set,
    /// delivering host messages as they arrive. False when stopped.
    /// </summary>
    public bool SleepDeliveringMessages(double seconds, WaitHandle stop) =>
        SleepUntilNextFrame(seconds, stop, double.PositiveInfinity) != FrameSleepEnd.Stopped;

    /// <summary>
    /// The sleep of a paced loop between frames: host messages are delivered as they arrive, and
    /// work waiting for a frame ends it early, so that work is not held a whole frame. Work another
    /// thread posted (an import's worker handing its result back) gets a frame at once, and so does
    /// what the frame that ran it left waiting (a load's next step); work the main thread posts
    /// for itself otherwise waits until <paramref name="workWaitsSeconds"/> have passed since the last
    /// frame began: at once after a frame longer than that, and a flow awaiting every frame
    /// still does not spin. Host messages alone never end it early.
    /// </summary>
    public FrameSleepEnd SleepUntilNextFrame(double seconds, WaitHandle stop, double workWaitsSeconds)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long until = start + Ticks(seconds);
        long from = _frameBeganAt > 0 && _frameBeganAt <= start ? _frameBeganAt : start;
        long early = double.IsFinite(workWaitsSeconds) ? from + Ticks(Math.Max(0, workWaitsSeconds)) : long.MaxValue;
        // Kept between frames: the loop sleeps once a frame.
        if (_sleepHandles is not { } handles || handles[0] != stop) _sleepHandles = handles = [stop, MainThread.Posted];
        // What is already waiting goes out first, however late this thread got here.
        DeliverMessagesNow();
        while (true)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (now >= until) return FrameSleepEnd.TimeUp;
            bool work = early != long.MaxValue && MainThread.WorkPending > 0;
            if (work && (now >= early || _frameRanArrivals || MainThread.ArrivedPending > 0)) return FrameSleepEnd.WorkWaiting;
            long left = (work ? Math.Min(early, until) : until) - now;
            int which = WaitHandle.WaitAny(handles, TimeSpan.FromSeconds(left / (double)System.Diagnostics.Stopwatch.Frequency));
            if (which == 0) return FrameSleepEnd.Stopped;
            if (which != WaitHandle.WaitTimeout) DeliverMessagesNow();
        }

        static long Ticks(double s) => (long)(Math.Min(s, 1e6) * System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>Steps frames of a fixed length until the given game time has passed.</summary>
    public void RunFor(float seconds, float frameSeconds = 1f / 30f)
    {
        if (frameSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        int frames = (int)MathF.Ceiling(seconds / frameSeconds - 1e-4f);
        for (int i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>Steps frames until the condition holds; false when it did not within maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, float frameSeconds = 1f / 30f, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(frameSeconds);
        }
        return condition();
    }

    private void CommitJoins()
    {
        if (_pendingJoin.Count == 0) return;
        foreach (var c in _pendingJoin)
        {
            if (c.IsDestroyed || c.InUpdateLists) continue;
            c.InUpdateLists = true;
            _startQueue.Add(c);
            var kind = CallbackTable.For(c.GetType());
            if (kind.HasUpdate) _updaters.Add(c);
            if (kind.HasLateUpdate) _lateUpdaters.Add(c);
        }
        _pendingJoin.Clear();
    }

    private bool StartsPending()
    {
        if (_pendingJoin.Count > 0) return true;
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (!c.Started && !c.IsDestroyed && c.IsActiveAndEnabled) return true;
        }
        return false;
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        bool any = false;
        // Index loop: a Start may add components, which join next frame.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c.IsDestroyed) { any = true; continue; }
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            any = true;
            try { c.CallStart(); }
            catch (Exception e) { LogException(c, "OnStart", e); }
        }
        if (any) _startQueue.RemoveAll(static c => c.IsDestroyed || c.Started);
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        double now = Clock.TimeAsDouble;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].Due > now + 1e-6) continue;
            var t = _delayedDestroys[i].Target;
            _delayedDestroys.RemoveAt(i);
            if (EngineObject.IsAlive(t) && !_destroyQueue.Contains(t)) _destroyQueue.Add(t);
        }
    }

    private void EndOfFrame()
    {
        // Destroy callbacks may queue more destroys; those run in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_needsCompaction)
        {
            _needsCompaction = false;
            _updaters.RemoveAll(static c => c.IsDestroyed);
            _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
            _startQueue.RemoveAll(static c => c.IsDestroyed);
        }
    }

    // ---------------- failure isolation ----------------

    private void Call(Component c, Action<Component> callback, string name)
    {
        try { callback(c); }
        catch (Exception e) { LogException(c, name, e); }
    }

    internal void LogException(Component c, string where, Exception e)
    {
        string owner = c.IsDestroyed ? "(destroyed)" : c.Name;
        Log.Error($"{c.GetType().Name}.{where} on '{owner}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    /// <summary>Which per-frame callbacks a component type overrides, so idle types cost nothing per frame.</summary>
    private static class CallbackTable
    {
        private static readonly Dictionary<Type, (bool HasUpdate, bool HasLateUpdate)> Cache = new();

        public static (bool HasUpdate, bool HasLateUpdate) For([DynamicallyAccessedMembers(Component.Members)] Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var k)) return k;
                k = (Overrides(t, "OnUpdate"), Overrides(t, "OnLateUpdate"));
                Cache[t] = k;
                return k;
            }
        }

        private static bool Overrides([DynamicallyAccessedMembers(Component.Members)] Type t, string method)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Component);
        }
    }
}
