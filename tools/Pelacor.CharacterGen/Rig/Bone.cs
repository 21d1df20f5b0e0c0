using System.Numerics;

namespace Pelacor.CharacterGen.Rig;

/// <summary>A joint of the rest pose: its node name, its VRM humanoid name (or none) and its parent.</summary>
internal sealed record Bone(string Name, string? Humanoid, int Parent, Vector3 Position);
