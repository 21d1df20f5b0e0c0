namespace Pelacor.Engine;

/// <summary>What a doll looks at.</summary>
public enum LookAtTargetMode
{
    /// <summary>The pointer on the screen; the camera until a pointer has been seen.</summary>
    Pointer = 0,
    Camera = 1,

    /// <summary>Straight ahead, with the idle eye movements only.</summary>
    None = 2,
}
