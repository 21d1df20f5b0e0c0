namespace Pelacor.Engine;

public enum SpringColliderShape
{
    Sphere = 0,

    /// <summary>A sphere swept from the offset to the tail, both in the node's local space.</summary>
    Capsule = 1,
}
