namespace Pelacor.Animation;

/// <summary>Configuration record of the reactions possible for one body part.</summary>
[Serializable]
public sealed class TouchReactionCombination
{
    public BodyPart bodyPart = BodyPart.Head;
    public List<AnimationCombination> possibleReactions = new();
    public float baseWeight = 1f;
}
