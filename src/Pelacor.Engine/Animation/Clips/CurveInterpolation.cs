namespace Pelacor.Engine;

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight from one key to the next (rotations along the great circle).</summary>
    Linear = 0,

    /// <summary>Holds each key until the next one.</summary>
    Step = 1,
}
