using Pelacor.Engine;

namespace Pelacor.Formats.Gltf;

/// <summary>Makes the engine material for one glTF material; <paramref name="texture"/> maps a glTF texture index to its engine texture.</summary>
public delegate Material GltfMaterialFactory(GltfMaterial material, Func<int, Texture2D?> texture);
