namespace Pelacor.Animation;

/// <summary>The doll's behaviour state.</summary>
public enum DollState
{
    Standing = 0,
    Idling = 1,
    Interacting = 2,
    Event = 3,
}
