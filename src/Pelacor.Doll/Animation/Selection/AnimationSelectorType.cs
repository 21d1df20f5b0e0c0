namespace Pelacor.Animation;

/// <summary>Kind of an animation selector; only Local is implemented.</summary>
public enum AnimationSelectorType
{
    Local = 0,
    AI = 1,
    CachedAI = 2,
    Hybrid = 3,
}
