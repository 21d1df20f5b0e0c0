namespace Pelacor.Animation;

/// <summary>
/// What the doll is like right now, as the selectors score it. Owned by the animation controller.
/// Texts and lists never read back as null, so selectors need no null checks.
/// </summary>
public sealed class DollContext
{
    private List<string> _personalityTags = new();
    private string _currentMood = string.Empty;
    private string _currentState = string.Empty;
    private string _currentScene = string.Empty;
    private string _currentEventType = string.Empty;

    public DollGender Gender { get; set; } = DollGender.Unisex;

    /// <summary>Long-term personality tags, e.g. COOL, TSUNDERE.</summary>
    public List<string> PersonalityTags
    {
        get => _personalityTags;
        set => _personalityTags = value ?? new List<string>();
    }

    /// <summary>Short-term mood tag, e.g. HAPPY.</summary>
    public string CurrentMood
    {
        get => _currentMood;
        set => _currentMood = value ?? string.Empty;
    }

    /// <summary>Short-term condition tag, e.g. SLEEPY. Not the state machine's state.</summary>
    public string CurrentState
    {
        get => _currentState;
        set => _currentState = value ?? string.Empty;
    }

    /// <summary>Scene tag, e.g. TALKING; holds the event type while an event runs.</summary>
    public string CurrentScene
    {
        get => _currentScene;
        set => _currentScene = value ?? string.Empty;
    }

    public DollState CurrentStateMachineState { get; set; } = DollState.Standing;

    /// <summary>The part touched last; cleared when the touch reaction ends.</summary>
    public BodyPart? TouchedBodyPart { get; set; }

    public string CurrentEventType
    {
        get => _currentEventType;
        set => _currentEventType = value ?? string.Empty;
    }

    /// <summary>Seconds the doll has stood idle, written just before each selection.</summary>
    public float IdleTime { get; set; }

    public override string ToString() =>
        "[性别:" + Gender +
        ", 性格:" + string.Join(", ", _personalityTags) +
        ", 心情:" + _currentMood +
        ", 状态:" + _currentState +
        ", 场景:" + _currentScene +
        ", 状态机:" + CurrentStateMachineState +
        "]";
}
