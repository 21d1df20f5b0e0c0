/*
 * Selects how a GltfMaterial's alpha is treated.
 */
namespace Pelacor.Formats.Gltf;

public enum GltfAlphaMode
{
    /// <summary>
    /// Zero, so a GltfMaterial with no mode set is opaque.
    /// </summary>
    Opaque = 0,
    Mask = 1,
    Blend = 2,
}
