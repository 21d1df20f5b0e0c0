using System.Numerics;

namespace Pelacor.Formats.Vrm;

/// <summary>
/// One sphere of a VRM collider group: <see cref="Offset"/> is in the local space of glTF node
/// <see cref="Node"/>, in the engine's axes (VRM 0.x writes them so already; VRM 1.0 offsets are mirrored like the nodes).
/// <see cref="TouchPart"/> is the body part its group names as a touch collider (<see cref="VrmMarkers"/>);
/// null for the spheres only springs meet, which is what every file without the marker has.
/// </summary>
public readonly record struct VrmColliderSphere(int Node, Vector3 Offset, float Radius, string? TouchPart = null);
