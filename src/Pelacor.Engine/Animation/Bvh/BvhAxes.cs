namespace Pelacor.Engine;

/// <summary>
/// How BVH's right-handed space (Y up, performers facing +Z with their left at +X) is brought
/// into the engine's left-handed one.
/// </summary>
public enum BvhAxes
{
    /// <summary>x becomes -x: the performer keeps facing +Z, their left now at -X.</summary>
    NegateX = 0,

    /// <summary>Values as stored.</summary>
    None = 1,
}
