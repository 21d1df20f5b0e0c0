using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// A shape ray casts can hit. The shape lives in the carrying object's space, so a collider on
/// a bone follows the animated bone. Registered with the scene's physics while enabled and active.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>World-space box around the shape.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    protected abstract Bounds LocalBounds { get; }

    /// <summary>Ray o + t·d in local space (d not normalised); smallest t ≥ 0 with the local normal. A ray starting inside misses.</summary>
    internal abstract bool IntersectLocal(Vector3 o, Vector3 d, out float t, out Vector3 normal);

    protected override void OnEnable() => Scene.Physics.Register(this);

    protected override void OnDisable() => Scene.Physics.Unregister(this);
}
