using System.Numerics;

namespace Pelacor.Formats.Vrm;

/// <summary>
/// One sphere of a VRM collider group: <see cref="Offset"/> is in the local space of glTF node
/// <see cref="Node"/>, already turned into the engine's axes like the node positions are.
/// </summary>
public readonly record struct VrmColliderSphere(int Node, Vector3 Offset, float Radius);
