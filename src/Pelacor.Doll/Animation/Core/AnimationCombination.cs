using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>A body animation together with a facial expression.</summary>
[Serializable]
public sealed class AnimationCombination
{
    public const float DEFAULT_DURATION = 2f;

    public string name = string.Empty;
    public AnimationClip? bodyAnimation;
    public ExpressionCombination expression = new();
    public float transitionDuration = 0.3f;

    /// <summary>Seconds; 0 or less means the clip's length.</summary>
    public float duration = -1f;

    /// <summary>Go back to idle after playing.</summary>
    public bool returnToIdle = true;

    public AnimationCombination() { }

    public AnimationCombination(string combinationName) => name = combinationName;

    public float GetDuration()
    {
        if (duration > 0) return duration;
        if (bodyAnimation is not null) return bodyAnimation.Length;
        return DEFAULT_DURATION;
    }
}
