namespace Pelacor.Engine;

/// <summary>One animated value of a BVH joint.</summary>
public enum BvhChannel
{
    XPosition,
    YPosition,
    ZPosition,
    XRotation,
    YRotation,
    ZRotation,
}
