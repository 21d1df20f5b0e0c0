using System.Numerics;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// A skin: joints (node indices) and their inverse bind matrices, in the engine's axes and
/// System.Numerics row-vector form (vertex * inverseBind * jointWorld).
/// </summary>
public sealed record GltfSkin(int Index, string Name, IReadOnlyList<int> Joints, IReadOnlyList<Matrix4x4> InverseBindMatrices, int Skeleton);
