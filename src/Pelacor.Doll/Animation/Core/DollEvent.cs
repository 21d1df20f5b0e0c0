namespace Pelacor.Animation;

/// <summary>Inputs of the doll state machine.</summary>
public enum DollEvent
{
    IdleTimeout = 0,
    Touch = 1,
    EventStart = 2,
    EventEnd = 3,
    AnimationComplete = 4,
}
