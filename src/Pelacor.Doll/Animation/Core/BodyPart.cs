namespace Pelacor.Animation;

/// <summary>The part of the doll that was touched. Unrecognised names map to Body.</summary>
public enum BodyPart
{
    Head = 0,
    Face = 1,
    Hand = 2,
    Body = 3,
    Leg = 4,
}
