namespace Pelacor.Engine;

public enum NodeConstraintKind
{
    /// <summary>The destination takes the source's twist about one of its own axes (twist bones).</summary>
    Roll = 0,

    /// <summary>The destination turns one of its axes towards the source (sleeves).</summary>
    Aim = 1,

    /// <summary>The destination copies the source's turn from rest, local to local.</summary>
    Rotation = 2,
}
