namespace Pelacor.Animation;

/// <summary>Facial expressions. Blink, BlinkLeft and BlinkRight are blinks rather than moods.</summary>
public enum VRMExpression
{
    Neutral = 0,
    Happy = 1,
    Angry = 2,
    Sad = 3,
    Relaxed = 4,
    Surprised = 5,
    Blink = 6,
    BlinkLeft = 7,
    BlinkRight = 8,
    Joy = 9,
}
