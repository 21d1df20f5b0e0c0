namespace Pelacor.Formats.Vrm;

/// <summary>What an active expression does to the blink, look-at or mouth expressions (VRM 1.0).</summary>
public enum VrmExpressionOverride
{
    None = 0,

    /// <summary>Any weight above zero silences them.</summary>
    Block = 1,

    /// <summary>They fade out as this expression's weight rises.</summary>
    Blend = 2,
}
