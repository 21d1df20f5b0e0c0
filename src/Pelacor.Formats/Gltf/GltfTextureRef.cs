namespace Pelacor.Formats.Gltf;

/// <summary>A material's use of a texture: which one, which UV set, and its transform.</summary>
public sealed record GltfTextureRef(int Texture, int TexCoord, GltfTextureTransform Transform, float Scale = 1f);
