namespace Pelacor.Engine;

public enum CameraClearFlags
{
    /// <summary>Colour and depth cleared to the background colour.</summary>
    SolidColor,
    /// <summary>Only depth cleared: draws over earlier cameras.</summary>
    Depth,
    Nothing,
}
