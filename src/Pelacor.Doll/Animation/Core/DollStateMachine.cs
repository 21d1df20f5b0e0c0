using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// The doll's behaviour state and the idle timer. Plays nothing itself: every accepted change is
/// announced through <see cref="OnStateChanged"/>, and the owner answers by playing an animation.
/// The state is stored before the announcement, so a handler sees the new state and may feed
/// further events. Main thread only.
/// </summary>
public sealed class DollStateMachine
{
    public const float DEFAULT_IDLE_THRESHOLD = 10f;

    private readonly EngineLog _log;
    private DollState _currentState = DollState.Standing;
    private float _idleTimer;
    private float _idleThreshold = DEFAULT_IDLE_THRESHOLD;
    private bool _isPlayingAnimation;
    private string _currentEventType = string.Empty;

    public DollStateMachine(EngineLog? log = null) => _log = log ?? new EngineLog();

    public event EventHandler<StateChangeEventArgs>? OnStateChanged;

    public DollState CurrentState => _currentState;
    public string CurrentEventType => _currentEventType;

    public void SetIdleThreshold(float seconds) => _idleThreshold = seconds;

    /// <summary>Advances the idle timer; call once per frame with the frame's duration.</summary>
    public void Update(float deltaTime)
    {
        if (_currentState != DollState.Standing || _isPlayingAnimation) return;
        _idleTimer += deltaTime;
        // The timer is left above the threshold; the transition back to Standing resets it.
        if (_idleTimer >= _idleThreshold) TriggerEvent(DollEvent.IdleTimeout, null);
    }

    public void ResetIdleTimer() => _idleTimer = 0f;

    public void SetAnimationPlaying(bool isPlaying) => _isPlayingAnimation = isPlaying;

    /// <param name="eventData">The touched <see cref="BodyPart"/> for Touch, the event type text for EventStart, otherwise null.</param>
    public void TriggerEvent(DollEvent dollEvent, object? eventData)
    {
        _log.Info($"[DollStateMachine] 事件: {dollEvent}, 当前状态: {_currentState}");

        DollState target;
        switch (dollEvent)
        {
            case DollEvent.IdleTimeout:
                target = _currentState == DollState.Standing ? DollState.Idling : _currentState;
                break;
            case DollEvent.Touch:
                if (_currentState == DollState.Interacting) return;
                _idleTimer = 0f;
                target = DollState.Interacting;
                break;
            case DollEvent.EventStart:
                if (_currentState is not (DollState.Standing or DollState.Idling)) return;
                _currentEventType = eventData as string ?? string.Empty;
                _idleTimer = 0f;
                target = DollState.Event;
                break;
            case DollEvent.EventEnd:
                if (_currentState == DollState.Standing) return;
                _currentEventType = string.Empty;
                _idleTimer = 0f;
                target = DollState.Standing;
                break;
            case DollEvent.AnimationComplete:
                if (_currentState == DollState.Standing) return;
                _idleTimer = 0f;
                target = DollState.Standing;
                break;
            default:
                return;
        }

        if (target == _currentState) return;
        var previous = _currentState;
        _currentState = target;
        OnStateChanged?.Invoke(this, new StateChangeEventArgs
        {
            PreviousState = previous,
            NewState = target,
            TriggerEvent = dollEvent,
            EventData = eventData,
        });
    }

    /// <summary>Sets the state without the transition rules; timer and event type are left alone.</summary>
    public void ForceSetState(DollState state)
    {
        var previous = _currentState;
        _currentState = state;
        if (previous == state) return;
        OnStateChanged?.Invoke(this, new StateChangeEventArgs
        {
            PreviousState = previous,
            NewState = state,
            TriggerEvent = DollEvent.AnimationComplete,
            EventData = null,
        });
    }

    /// <summary>
    /// The nominal transitions, for display. Narrower than what <see cref="TriggerEvent"/> accepts
    /// (a touch during an event, completion while idling), and not consulted by it.
    /// </summary>
    public bool CanTransitionTo(DollState targetState) => targetState switch
    {
        DollState.Standing => _currentState is DollState.Interacting or DollState.Event,
        DollState.Idling => _currentState == DollState.Standing,
        DollState.Interacting => _currentState is DollState.Standing or DollState.Idling,
        DollState.Event => _currentState is DollState.Standing or DollState.Idling,
        _ => false,
    };

    public string GetStateDescription() => _currentState switch
    {
        DollState.Standing => "站立",
        DollState.Idling => "闲置",
        DollState.Interacting => "交互中",
        DollState.Event => "事件中(" + _currentEventType + ")",
        _ => "未知",
    };

    public float GetIdleProgress()
    {
        if (_currentState != DollState.Standing) return 0f;
        // A threshold of 0 counts as already reached (and avoids 0/0).
        if (_idleThreshold <= 0f) return 1f;
        return Math.Clamp(_idleTimer / _idleThreshold, 0f, 1f);
    }
}
