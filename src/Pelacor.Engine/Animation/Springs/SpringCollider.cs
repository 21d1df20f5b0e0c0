using System.Numerics;

namespace Pelacor.Engine;

/// <summary>A sphere or capsule on a node that spring tails cannot enter; offsets and radius are in the node's local units.</summary>
public sealed record SpringCollider(Transform Node, SpringColliderShape Shape, Vector3 Offset, Vector3 Tail, float Radius)
{
    public static SpringCollider Sphere(Transform node, Vector3 offset, float radius) => new(node, SpringColliderShape.Sphere, offset, offset, radius);

    public static SpringCollider Capsule(Transform node, Vector3 offset, Vector3 tail, float radius) => new(node, SpringColliderShape.Capsule, offset, tail, radius);
}
