namespace Pelacor.Engine;

/// <summary>A face that can hold the gaze back: the share (0 to 1) its expressions leave to look-at.</summary>
public interface ILookAtOverride
{
    float LookAtFactor { get; }
}
