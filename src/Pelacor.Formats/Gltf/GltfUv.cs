using System.Numerics;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// glTF puts UV (0, 0) at the image's top-left; the engine at its bottom-left. Coordinates flip
/// v, and transforms are rewritten so they move the same texels.
/// </summary>
public static class GltfUv
{
    public static Vector2 ToEngine(Vector2 uv) => new(uv.X, 1f - uv.Y);

    /// <summary>A KHR_texture_transform (or VRM bind) scale and offset as the engine's "_ST" vector (scale xy, offset zw).</summary>
    public static Vector4 ScaleOffset(Vector2 scale, Vector2 offset) => new(scale.X, scale.Y, offset.X, 1f - offset.Y - scale.Y);

    public static Vector4 ScaleOffset(GltfTextureTransform t) => ScaleOffset(t.Scale, t.Offset);
}
