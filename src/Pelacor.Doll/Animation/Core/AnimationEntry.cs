using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// One animation of the catalogue. Field values come from the catalogue asset; tags are stored
/// upper case because selectors upper-case only the context side before comparing.
/// </summary>
[Serializable]
public sealed class AnimationEntry
{
    public const string UNNAMED_ANIMATION = "UnnamedAnimation";

    /// <summary>When empty, the clip's name is used.</summary>
    public string animationName = string.Empty;

    /// <summary>The body animation; its name is also the animator state that plays it.</summary>
    public AnimationClip? clip;

    public AnimationCategory category = AnimationCategory.Idle;

    // Purpose flags are independent: one entry may serve several states.
    public bool isStandingAnimation;
    public bool isIdleAnimation;
    public bool isInteractionAnimation;
    public bool isEventAnimation;

    /// <summary>The touched parts this entry answers (interaction entries).</summary>
    public List<BodyPart> applicableBodyParts = new();

    public List<string> personalityTags = new();
    public List<string> moodTags = new();
    public List<string> stateTags = new();

    /// <summary>Scene tags; event entries list the event types they serve here.</summary>
    public List<string> sceneTags = new();

    public DollGender applicableGender = DollGender.Unisex;
    public float baseWeight = 1f;

    /// <summary>Seconds after which the animation counts as complete; 0 or less means the clip's length.</summary>
    public float duration = 2f;

    public float transitionDuration = 0.3f;
    public bool isLooping;

    public string GetAnimationName()
    {
        if (!string.IsNullOrEmpty(animationName)) return animationName;
        if (clip is not null) return clip.Name;
        return UNNAMED_ANIMATION;
    }

    /// <summary>Fills the name from the clip and replaces missing lists, so queries can read every field.</summary>
    public void Initialize(EngineLog? log = null)
    {
        if (string.IsNullOrEmpty(animationName) && clip is not null)
        {
            animationName = clip.Name;
            log?.Info("[AnimationEntry] 自动设置动画名称: " + animationName);
        }
        applicableBodyParts ??= new List<BodyPart>();
        personalityTags ??= new List<string>();
        moodTags ??= new List<string>();
        stateTags ??= new List<string>();
        sceneTags ??= new List<string>();
    }

    public bool IsApplicableForGender(DollGender gender) =>
        gender == DollGender.Unisex || gender == applicableGender || applicableGender == DollGender.Unisex;

    public bool IsApplicableForPurpose(DollState state) => state switch
    {
        DollState.Standing => isStandingAnimation,
        DollState.Idling => isIdleAnimation,
        DollState.Interacting => isInteractionAnimation,
        DollState.Event => isEventAnimation,
        _ => false,
    };

    /// <summary>Mood, then condition, then scene tags, duplicates kept. Personality is not included.</summary>
    public List<string> GetAllContextTags()
    {
        var all = new List<string>((moodTags?.Count ?? 0) + (stateTags?.Count ?? 0) + (sceneTags?.Count ?? 0));
        if (moodTags is not null) all.AddRange(moodTags);
        if (stateTags is not null) all.AddRange(stateTags);
        if (sceneTags is not null) all.AddRange(sceneTags);
        return all;
    }

    public override string ToString() => GetAnimationName();
}
