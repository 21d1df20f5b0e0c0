using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// One node a spring turns. Its tail is <see cref="Tail"/> (a descendant) or, when that is null,
/// the point <see cref="TailOffset"/> in the node's local space (a leaf of a VRM 0.x chain).
/// </summary>
public sealed record SpringJoint(Transform Node, Transform? Tail, Vector3 TailOffset, SpringJointSettings Settings);
