/*
 * Runs a doll's animation cycle: a state change or a tick of IdleLoop leads to a selection, the
 * chosen entry is cross-faded in, and the clock decides when it is over. OnUpdate advances the
 * state machine first, then checks for completion, then lets the watchdog look for a stuck state.
 * Completion clears the shared context and raises AnimationComplete, whose state change can start
 * the next selection within the same call, so clean-up has to come before the event.
 * _isPlayingAnimation, _currentAnimation and _animationStartTime together describe what plays;
 * tried motions use the same three fields.
 */
using System.Collections;
using System.Numerics;
using Pelacor.Animation.Testing;
using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// Keeps the doll alive: owns its state machine, selector and context, plays a catalogue
/// animation on every state change, completes it by time, turns the doll back home and tells
/// the host when a touch reaction is over. Its commands are in the other half of this class.
/// </summary>
public sealed partial class DollAnimationController : Component
{
    public const int MAX_RECENT_ANIMATIONS = 5;
    /// <summary>
    /// Requests closer together than this are dropped, not queued: after a selection at 12.0 s, one
    /// at 12.6 s is ignored and one at 13.0 s goes through.
    /// </summary>
    public const float MIN_SELECT_INTERVAL = 1.0f;
    public const string DEFAULT_IDLE_STATE = "Idle";
    /// <summary>How long a reaction or event may go on with nothing playing before the doll is sent back to standing.</summary>
    public const float WATCHDOG_MARGIN = 3f;
    private const string LOG_PREFIX = "[DollAnimationController] ";

    // ---- settings ----
    public Animator? animator;
    public ExpressionController? expressionController;
    public AnimationLibrary? animationLibrary;
    public bool autoPlayIdle = true;
    public float idleSwitchInterval = 5f;
    public float idleStateThreshold = 10f;
    public DollGender dollGender = DollGender.Unisex;
    public bool restoreRotationAfterAnimation = true;
    public float rotationRestoreDuration = 0.3f;
    public bool showDebugInfo;
    public TouchReactionSelector? touchReactionSelector;

    public event EventHandler<AnimationCompleteEventArgs>? OnAnimationCompleteEvent;

    // ---- run-time state ----
    private DollStateMachine? _stateMachine;
    private IAnimationSelector? _animationSelector;
    private DollContext? _currentContext;
    private RandomContextGenerator? _contextGenerator;
    /// <summary>
    /// Counts as playing only while _isPlayingAnimation is also true; an interruption may clear the
    /// flag and leave the old entry here until the next one replaces it.
    /// </summary>
    private AnimationEntry? _currentAnimation;
    private bool _isPlayingAnimation;
    private float _animationStartTime;
    private Quaternion _originalRotation = Quaternion.Identity;
    /// <summary>
    /// Armed when an animation starts with rotation restoring enabled, and disarmed when
    /// RestoreRotation reaches its end.
    /// </summary>
    private bool _shouldRestoreRotation;
    private List<string> _recentAnimations = new();
    /// <summary>
    /// Blocks a second selection while one runs; the finally block in SelectAsync releases it on
    /// success, early return and exception alike.
    /// </summary>
    private bool _isSelectingAnimation;
    /// <summary>
    /// Clock time of the last accepted selection. Writing 0 lifts the minimum interval for the next
    /// request, once the clock itself has passed that interval.
    /// </summary>
    private float _lastAnimationSelectTime;
    private bool _isInteractionLocked;
    // The facing the user gave the doll (two-finger twist); animations end turned back to it.
    private Quaternion _homeRotation = Quaternion.Identity;
    // The expression of the last SetMood; it outlasts animations until the next SetMood.
    private VRMExpression? _heldMood;
    // A mood set before the expression controller existed, shown once it does.
    private bool _moodPending;
    // Set while an interrupted reaction or event is wound down, so the brief stop in Standing selects nothing.
    private bool _windingDown;
    /// <summary>
    /// Clock time at which the watchdog first saw a reaction or event with nothing playing;
    /// negative means it is not timing one.
    /// </summary>
    private float _stuckSince = -1f;

    /// <summary>The controller's own context object (not a copy).</summary>
    public DollContext? GetCurrentContext() => _currentContext;

    /// <summary>
    /// Reads as Standing until OnStart has created the state machine.
    /// </summary>
    public DollState GetCurrentState() => _stateMachine?.CurrentState ?? DollState.Standing;

    /// <summary>The entry playing now, if any.</summary>
    public AnimationEntry? CurrentAnimation => _currentAnimation;

    public bool IsPlayingAnimation => _isPlayingAnimation;

    /// <summary>Game time at which the current animation started.</summary>
    public float AnimationStartTime => _animationStartTime;
    public bool IsInteractionLocked => _isInteractionLocked;
    public IReadOnlyList<string> RecentAnimations => _recentAnimations;

    /// <summary>
    /// The facing animations return to: identity until the user turns the doll, then the turn the
    /// user gave it (the touch detector keeps it up to date).
    /// </summary>
    public Quaternion HomeRotation
    {
        get => _homeRotation;
        set
        {
            // One NaN or infinite component makes the whole sum non-finite, so a single test
            // covers all four. The length test keeps Normalize away from a near-zero quaternion:
            // (0, 0, 0, 2) becomes identity by scaling, while (0, 0, 0, 0) is replaced by
            // identity.
            _homeRotation = float.IsFinite(value.X + value.Y + value.Z + value.W) && value.LengthSquared() > 1e-6f
                ? Quaternion.Normalize(value)
                : Quaternion.Identity;
            // RestoreRotation reads this target on each step, so a turn-back already under way
            // bends towards the new facing instead of ending at the old one.
            _originalRotation = _homeRotation;
        }
    }

    /// <summary>The expression the host's mood holds the face at between reactions, if any.</summary>
    public VRMExpression? HeldMood => _heldMood;

    /// <summary>The selector's last answer, with its score and reason, for tools and logs.</summary>
    public AnimationSelectionResult? LastSelection { get; private set; }

    protected override void OnCopied(Component original)
    {
        // A copied doll gets its own history, not a shared list.
        _recentAnimations = new List<string>();
        // Without this the copy's completions would also call the handlers subscribed to the doll
        // it was copied from.
        OnAnimationCompleteEvent = null;
    }

    protected override void OnStart()
    {
        if (animator == null) animator = GetComponentInChildren<Animator>();
        if (animator == null) Log.Error(LOG_PREFIX + "Animator为null！动画将无法播放");

        if (expressionController == null)
        {
            // Only a controller found or added here is initialised here; one assigned beforehand
            // may become ready later, which is why a pending mood is retried from OnUpdate.
            expressionController = GetComponent<ExpressionController>() ?? SceneObject.AddComponent<ExpressionController>();
            expressionController.InitializeExpressionController();
        }

        if (animationLibrary == null)
        {
            // The short path is tried first, and the standard catalogue path only when that yields
            // nothing.
            animationLibrary = DollAssetLoaders.LoadAnimationLibrary(Scene, "AnimationLibrary")
                               ?? DollAssetLoaders.LoadAnimationLibrary(Scene, DollAssetLoaders.ANIMATION_LIBRARY_PATH);
        }
        if (animationLibrary == null) Log.Error(LOG_PREFIX + "AnimationLibrary为null！请手动设置");
        else animationLibrary.Initialize(Log);

        if (touchReactionSelector == null)
            touchReactionSelector = GetComponent<TouchReactionSelector>() ?? Scene.FindFirst<TouchReactionSelector>();

        _stateMachine = new DollStateMachine(Log);
        _stateMachine.SetIdleThreshold(idleStateThreshold);
        _stateMachine.OnStateChanged += OnStateChanged;
        _animationSelector = new LocalAnimationSelector(Scene.Random);
        _contextGenerator = new RandomContextGenerator(Scene.Random);
        // Keep a context that setters made before the start (the model setup sets the mood then).
        _currentContext ??= NewContext();

        if (autoPlayIdle) StartRoutine(IdleLoop());
        ShowPendingMood();
    }

    private void ShowPendingMood()
    {
        // Leaves the flag set while the face is not ready, so each update tries again until it can
        // be shown.
        if (!_moodPending || expressionController == null || !expressionController.IsInitialized) return;
        _moodPending = false;
        ShowMood();
    }

    private DollContext NewContext() => new()
    {
        Gender = dollGender,
        PersonalityTags = new List<string>(),
        CurrentStateMachineState = DollState.Standing,
    };

    protected override void OnUpdate()
    {
        // The order matters: state changes come first, then a finished animation is completed, and
        // the watchdog runs last so that it judges the outcome of both and does not time a gap
        // that was filled in the same frame.
        if (_moodPending) ShowPendingMood();
        _stateMachine?.Update(Clock.DeltaTime);
        if (_isPlayingAnimation && _currentAnimation != null) CheckAnimationComplete();
        Watchdog();
    }

    // A reaction or an event with nothing left to wait for would hold the doll (and drop every
    // touch) until the next load; after a grace period it is sent back to standing.
    private void Watchdog()
    {
        var state = _stateMachine?.CurrentState ?? DollState.Standing;
        // Applies to both Interacting and Event. Since a missing state machine reads as Standing,
        // reaching the event at the end of this method proves that the machine exists.
        bool waiting = state is DollState.Interacting or DollState.Event && !(_isPlayingAnimation && _currentAnimation != null);
        if (!waiting)
        {
            _stuckSince = -1f;
            return;
        }
        // The first stuck frame only records the time. If that is 10.0 s, the doll is sent back on
        // the first frame later than 13.0 s, and any animation starting in between resets the
        // count.
        if (_stuckSince < 0f)
        {
            _stuckSince = Clock.Time;
            return;
        }
        if (Clock.Time - _stuckSince <= WATCHDOG_MARGIN) return;
        _stuckSince = -1f;
        Log.Warning(LOG_PREFIX + "状态" + state + "已无动画可等待，返回站立");
        // Must precede the event: the state change may select at once, and would otherwise meet
        // the old touch or event in the context. The zeroed select time keeps the minimum interval
        // from dropping that selection.
        WindDown(state);
        _lastAnimationSelectTime = 0f;
        _stateMachine!.TriggerEvent(DollEvent.EventEnd, null);
    }

    /// <summary>Ends what an interrupted reaction or event left behind: its lock, its context and the host's wait.</summary>
    private void WindDown(DollState state)
    {
        if (state == DollState.Interacting)
        {
            if (_currentContext != null) _currentContext.TouchedBodyPart = null;
            // A reaction that completed normally has already cleared both flags and told the host,
            // so this test avoids a second report for the same touch.
            if (_isInteractionLocked || _isPlayingAnimation)
            {
                _isInteractionLocked = false;
                ResetExpressionAfterReaction();
                HostReports.ControllerNotifyTouchResponseComplete(Log, showDebugInfo: true);
            }
            _isInteractionLocked = false;
        }
        else if (state == DollState.Event && _currentContext != null)
        {
            _currentContext.CurrentEventType = string.Empty;
            _currentContext.CurrentScene = string.Empty;
        }
        _isPlayingAnimation = false;
        _currentAnimation = null;
        _stateMachine?.SetAnimationPlaying(false);
    }

    private void CheckAnimationComplete()
    {
        var entry = _currentAnimation;
        if (entry == null)
        {
            Log.Warning(LOG_PREFIX + "CheckAnimationComplete: _currentAnimation为null");
            return;
        }
        // The entry's own duration wins, then the clip's length, then 2 s. An entry with duration
        // 0 and a 1.8 s clip therefore completes after 1.8 s.
        float length = entry.duration > 0 ? entry.duration : entry.clip != null ? entry.clip.Length : 2f;
        if (Clock.Time - _animationStartTime >= length)
        {
            // Cleared before the completion runs, because that call can already start the next
            // animation and store it here; clearing afterwards would erase the new entry.
            _currentAnimation = null;
            OnAnimationComplete(entry);
            // Comes last so that it can see whether the completion put something else on the
            // animator, and fade back only if the tried motion is still there.
            EndTrial(entry);
        }
    }

    private IEnumerator IdleLoop()
    {
        while (true)
        {
            // A touched part or a named event holds idle selection back even while the state is
            // still Idling, leaving the doll free for the coming reaction.
            if (_stateMachine != null && _currentContext != null &&
                _stateMachine.CurrentState == DollState.Idling && !_isPlayingAnimation && !_isSelectingAnimation &&
                _currentContext.TouchedBodyPart == null && string.IsNullOrEmpty(_currentContext.CurrentEventType))
            {
                SelectAndPlayAnimationForCurrentState();
            }
            yield return new WaitSeconds(idleSwitchInterval);
        }
    }

    private void OnStateChanged(object? sender, StateChangeEventArgs e)
    {
        // Updated before any selection, since both the selector and PlayDefaultAnimation work from
        // the state held in the context.
        if (_currentContext != null) _currentContext.CurrentStateMachineState = e.NewState;
        if (e.NewState == DollState.Standing && e.PreviousState is DollState.Interacting or DollState.Event)
            _stateMachine?.ResetIdleTimer();
        if (_windingDown) return;

        // Touches and events may interrupt. PlayAnimation refuses an entry while the flag is set,
        // so it is cleared first; other state changes wait for the running animation to complete.
        if (e.TriggerEvent is DollEvent.Touch or DollEvent.EventStart)
        {
            _isPlayingAnimation = false;
            SelectAndPlayAnimationForCurrentState();
        }
        else if (!_isPlayingAnimation && !_isSelectingAnimation)
        {
            SelectAndPlayAnimationForCurrentState();
        }
    }

    private void SelectAndPlayAnimationForCurrentState()
    {
        if (_isSelectingAnimation || Clock.Time - _lastAnimationSelectTime < MIN_SELECT_INTERVAL) return;
        _isSelectingAnimation = true;
        _lastAnimationSelectTime = Clock.Time;
        // The task can be dropped because SelectAsync catches and logs its own exceptions.
        _ = SelectAsync();
    }

    // The local selector finishes synchronously, so this completes within the calling frame.
    private async Task SelectAsync()
    {
        try
        {
            if (animationLibrary == null)
            {
                Log.Error(LOG_PREFIX + "动画库未设置");
                return;
            }
            if (_currentContext == null || _animationSelector == null) return;
            // Turns the progress fraction back into seconds: 0.5 with a threshold of 10 gives 5.
            _currentContext.IdleTime = (_stateMachine?.GetIdleProgress() ?? 0f) * idleStateThreshold;
            var result = await _animationSelector.SelectAnimationAsync(animationLibrary, _currentContext, _recentAnimations);
            LastSelection = result;
            if (result.IsSuccess) PlayAnimation(result.SelectedAnimation);
            else
            {
                Log.Warning(LOG_PREFIX + "未找到合适的动画，使用默认动画");
                PlayDefaultAnimation();
            }
        }
        catch (Exception e)
        {
            Log.Error(LOG_PREFIX + "选择动画失败: " + e.Message);
        }
        finally
        {
            _isSelectingAnimation = false;
        }
    }

    private void PlayAnimation(AnimationEntry? entry)
    {
        if (entry == null || entry.clip == null)
        {
            Log.Error(LOG_PREFIX + "播放动画失败: animation或clip为null");
            return;
        }
        // Anyone who wants to replace a running animation has to clear the flag beforehand;
        // otherwise the new entry is logged and skipped.
        if (_isPlayingAnimation)
        {
            Log.Warning(LOG_PREFIX + "动画正在播放中(" + (_currentAnimation?.GetAnimationName() ?? "null") + ")，跳过新动画: " + entry.GetAnimationName());
            return;
        }

        _currentAnimation = entry;
        _isPlayingAnimation = true;
        _animationStartTime = Clock.Time;
        SetExpressionFromMoodTags(entry);
        if (entry.isInteractionAnimation) _isInteractionLocked = true;
        if (restoreRotationAfterAnimation)
        {
            _shouldRestoreRotation = true;
            _originalRotation = _homeRotation;
        }

        if (animator != null)
        {
            var clipName = entry.clip.Name;
            // Entries are matched to animator states by clip name, so the controller needs a state
            // named exactly like the clip.
            if (!animator.HasState(0, Animator.StringToHash(clipName)))
            {
                Log.Error(LOG_PREFIX + "动画状态不存在: " + clipName + "。请确保Animator Controller中包含此状态。");
                var fallback = animationLibrary?.defaultStandingAnimation;
                // Leaving here keeps the requested entry as current, so it still completes by its
                // duration and a reaction's lock is released on time although nothing new is
                // shown.
                if (fallback?.clip == null) return;
                if (animator.HasState(0, Animator.StringToHash(fallback.clip.Name)))
                {
                    animator.CrossFade(fallback.clip.Name, fallback.transitionDuration, 0, 0f);
                    // From here the fallback's duration decides the end, while the lock and
                    // expression set for the requested entry stay. Neither entry joins the recent
                    // list.
                    _currentAnimation = fallback;
                    _animationStartTime = Clock.Time;
                    _isPlayingAnimation = true;
                    _stateMachine?.SetAnimationPlaying(true);
                }
                else
                {
                    Log.Error(LOG_PREFIX + "默认站立动画也不存在: " + fallback.clip.Name);
                }
                return;
            }
            animator.CrossFade(clipName, entry.transitionDuration, 0, 0f);
        }
        else
        {
            Log.Error(LOG_PREFIX + "Animator为null，无法播放动画");
        }

        _stateMachine?.SetAnimationPlaying(true);
        _recentAnimations.Add(entry.GetAnimationName());
        // Drops the oldest name, so a sixth entry pushes out the first.
        if (_recentAnimations.Count > MAX_RECENT_ANIMATIONS) _recentAnimations.RemoveAt(0);
    }

    private void PlayDefaultAnimation()
    {
        var lib = animationLibrary;
        AnimationEntry? entry = lib == null ? null : _currentContext?.CurrentStateMachineState switch
        {
            DollState.Standing => lib.defaultStandingAnimation,
            DollState.Idling => lib.defaultIdleAnimation,
            DollState.Interacting => lib.defaultReactionAnimation,
            DollState.Event => lib.defaultEventAnimation,
            _ => null,
        };
        if (entry != null)
        {
            PlayAnimation(entry);
            return;
        }
        // With no default entry the animator fades straight to its idle state. Nothing is marked
        // as playing, so no completion follows.
        if (animator != null) animator.CrossFade(DEFAULT_IDLE_STATE, 0.3f);
    }

    /// <summary>The expression an animation's mood tag shows (any letter case), or null for a tag it does not know.</summary>
    public static VRMExpression? ExpressionForMoodTag(string? tag) => (tag ?? string.Empty).ToUpperInvariant() switch
    {
        "SHOCKED" or "SURPRISED" => VRMExpression.Surprised,
        "SORROW" or "SAD" => VRMExpression.Sad,
        "JOY" or "HAPPY" or "FUN" => VRMExpression.Happy,
        "MAD" or "ANGRY" => VRMExpression.Angry,
        "CALM" or "RELAXED" => VRMExpression.Relaxed,
        _ => null,
    };

    private void SetExpressionFromMoodTags(AnimationEntry entry)
    {
        if (expressionController == null)
        {
            Log.Warning(LOG_PREFIX + "ExpressionController为null，无法播放表情");
            return;
        }
        // A held mood gives way only to a touch reaction's own face.
        if (_heldMood is { } held && !entry.isInteractionAnimation)
        {
            expressionController.SetExpression(held, 1f, -1f);
            return;
        }
        if (entry.moodTags is { Count: > 0 } tags)
        {
            var tag = tags[Scene.Random.Range(0, tags.Count)];
            var expression = ExpressionForMoodTag(tag);
            if (expression is null)
            {
                Log.Warning(LOG_PREFIX + "无法识别的mood标签: " + tag + "，使用Neutral");
                expression = VRMExpression.Neutral;
            }
            // A failing expression is logged here so that it cannot stop the body animation, which
            // starts only after this method returns.
            try { expressionController.SetExpression(expression.Value, 1f, -1f); }
            catch (Exception e) { Log.Error(LOG_PREFIX + "SetExpression抛出异常: " + e.Message); }
        }
        else
        {
            expressionController.SetExpression(VRMExpression.Neutral, 1f, -1f);
        }
    }

    private void OnAnimationComplete(AnimationEntry entry)
    {
        // Read before anything below runs, because event handlers and the trigger at the end may
        // change the state.
        var previous = _stateMachine?.CurrentState ?? DollState.Standing;
        _isPlayingAnimation = false;
        _isSelectingAnimation = false;
        _stateMachine?.SetAnimationPlaying(false);

        if (_shouldRestoreRotation && restoreRotationAfterAnimation) StartRoutine(RestoreRotation());

        OnAnimationCompleteEvent?.Invoke(this, new AnimationCompleteEventArgs
        {
            AnimationName = entry.animationName ?? string.Empty,
            PreviousState = previous,
        });

        // An animation that ends in Standing raises no state machine event and leaves the minimum
        // selection interval in force.
        if (previous == DollState.Standing) return;

        // Lets the state change triggered below select at once, even if the finished animation was
        // shorter than the minimum interval.
        _lastAnimationSelectTime = 0f;
        if (previous == DollState.Event && _currentContext != null)
        {
            _currentContext.CurrentEventType = string.Empty;
            _currentContext.CurrentScene = string.Empty;
        }
        else if (previous == DollState.Interacting)
        {
            if (_currentContext != null) _currentContext.TouchedBodyPart = null;
            _isInteractionLocked = false;
            ResetExpressionAfterReaction();
            HostReports.ControllerNotifyTouchResponseComplete(Log, showDebugInfo: true);
        }

        if (_stateMachine != null) _stateMachine.TriggerEvent(DollEvent.AnimationComplete, null);
        else Log.Error(LOG_PREFIX + "_stateMachine为null，无法触发AnimationComplete事件！");
    }

    // Back to neutral, or to the mood the host holds.
    private void ResetExpressionAfterReaction()
    {
        if (expressionController == null)
        {
            Log.Warning(LOG_PREFIX + "expressionController为null，跳过表情重置");
            return;
        }
        try { expressionController.SetExpression(_heldMood ?? VRMExpression.Neutral, 1f, -1f); }
        catch (Exception e) { Log.Error(LOG_PREFIX + "重置表情失败: " + e.Message); }
    }

    private IEnumerator RestoreRotation()
    {
        var start = Transform.Rotation;
        float elapsed = 0f;
        while (true)
        {
            // A duration of zero or less snaps to the target on the first pass. Otherwise the
            // final pass writes the exact target after the last interpolated step.
            if (elapsed >= rotationRestoreDuration)
            {
                Transform.Rotation = _originalRotation;
                _shouldRestoreRotation = false;
                yield break;
            }
            elapsed += Clock.DeltaTime;
            float t = rotationRestoreDuration > 0 ? Math.Clamp(elapsed / rotationRestoreDuration, 0f, 1f) : 1f;
            // Smoothstep, which eases in and out: 0.075 s into 0.3 s gives t = 0.25 and s = 0.1875
            // - 0.03125 = 0.15625.
            float s = 3 * t * t - 2 * t * t * t;
            Transform.Rotation = Quaternion.Slerp(start, _originalRotation, s);
            yield return null;
        }
    }

    /// <summary>
    /// Skips the selector and its minimum interval, but is still refused while another animation
    /// plays and leaves the doll's state as it is.
    /// </summary>
    public void PlayAnimationByName(string animationName)
    {
        if (animationLibrary == null)
        {
            Log.Error(LOG_PREFIX + "animationLibrary为null");
            return;
        }
        var entry = animationLibrary.GetAnimationByName(animationName);
        if (entry == null) Log.Error(LOG_PREFIX + "未找到动画: " + animationName);
        else PlayAnimation(entry);
    }
}
