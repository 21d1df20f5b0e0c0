namespace Pelacor.Animation;

/// <summary>Classification of a catalogue entry.</summary>
public enum AnimationCategory
{
    Idle = 0,
    Reaction = 1,
    Gesture = 2,
    Emotion = 3,
    Special = 4,
}
