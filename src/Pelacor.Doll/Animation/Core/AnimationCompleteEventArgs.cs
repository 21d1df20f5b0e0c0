namespace Pelacor.Animation;

/// <summary>Raised when an animation has played for its duration.</summary>
public sealed class AnimationCompleteEventArgs : EventArgs
{
    public string AnimationName { get; set; } = string.Empty;

    /// <summary>The state in which the animation finished.</summary>
    public DollState PreviousState { get; set; }
}
