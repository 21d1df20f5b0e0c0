namespace Pelacor.Engine;

/// <summary>
/// The VRM 0.x blend-shape presets. <see cref="Unknown"/> marks a custom clip, named by text.
/// The VRM names of the one-eyed blinks are "Blink_L" and "Blink_R" (see <see cref="VrmBlendShapeKey"/>).
/// </summary>
public enum VrmBlendShapePreset
{
    Unknown = 0,
    Neutral,
    A,
    I,
    U,
    E,
    O,
    Blink,
    Joy,
    Angry,
    Sorrow,
    Fun,
    LookUp,
    LookDown,
    LookLeft,
    LookRight,
    BlinkL,
    BlinkR,
}
