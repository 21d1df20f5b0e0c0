using System.Numerics;

namespace Pelacor.Formats.Gltf;

/// <summary>KHR_texture_transform: uv' = offset + rotate(rotation) * (scale * uv), in glTF's UV space.</summary>
public readonly record struct GltfTextureTransform(Vector2 Offset, Vector2 Scale, float Rotation, int? TexCoord = null)
{
    public static GltfTextureTransform Identity { get; } = new(Vector2.Zero, Vector2.One, 0f);

    public bool IsIdentity => Offset == Vector2.Zero && Scale == Vector2.One && Rotation == 0f;
}
