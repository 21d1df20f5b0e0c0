namespace Pelacor.Formats.Gltf;

/// <summary>A texture: an image (index into <see cref="GltfModel.Images"/>, -1 for none) and how to sample it.</summary>
public sealed record GltfTexture(int Index, string Name, int Image, GltfSampler Sampler);
