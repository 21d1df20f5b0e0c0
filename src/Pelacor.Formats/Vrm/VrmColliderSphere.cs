using System.Numerics;

namespace Pelacor.Formats.Vrm;

/// <summary>
/// One sphere of a VRM collider group: <see cref="Offset"/> is in the local space of glTF node
/// <see cref="Node"/>, in the engine's axes (VRM 0.x writes them so already; VRM 1.0 offsets are mirrored like the nodes).
/// </summary>
public readonly record struct VrmColliderSphere(int Node, Vector3 Offset, float Radius);
