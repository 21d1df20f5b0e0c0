namespace Pelacor.Engine;

public enum TwoFingerMode
{
    /// <summary>One finger under the pointer.</summary>
    None,
    /// <summary>A second finger mirrored around the screen centre: pinch by moving towards or away from it, twist by circling it.</summary>
    Mirror,
    /// <summary>A second finger that keeps its offset from the first: both move together.</summary>
    Parallel,
}
