namespace Pelacor.Animation;

/// <summary>Chooses the next catalogue animation for the doll.</summary>
public interface IAnimationSelector
{
    /// <param name="recentAnimations">Names of the animations played last, oldest first; may be null.</param>
    Task<AnimationSelectionResult> SelectAnimationAsync(AnimationLibrary library, DollContext context, List<string>? recentAnimations);

    string GetSelectorName();

    AnimationSelectorType GetSelectorType();
}
