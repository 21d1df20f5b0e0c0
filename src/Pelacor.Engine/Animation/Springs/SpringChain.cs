namespace Pelacor.Engine;

/// <summary>
/// Joints from root to tip that swing together, the colliders they meet, and the space their
/// inertia lives in: <see cref="Center"/> (a node at or above the chain's root), or the world when null.
/// </summary>
public sealed class SpringChain
{
    public string Name { get; init; } = string.Empty;
    public required IReadOnlyList<SpringJoint> Joints { get; init; }
    public IReadOnlyList<SpringCollider> Colliders { get; init; } = [];
    public Transform? Center { get; init; }
}
