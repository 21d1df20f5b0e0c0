using System.Numerics;

namespace Pelacor.Engine;

/// <summary>One finger in one frame. Positions are pixels with the origin at the bottom left of the screen.</summary>
public readonly record struct Touch(
    int FingerId,
    TouchPhase Phase,
    Vector2 Position,
    Vector2 DeltaPosition,
    Vector2 StartPosition,
    float DeltaTime,
    int TapCount = 1);
