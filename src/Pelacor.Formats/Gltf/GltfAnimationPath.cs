namespace Pelacor.Formats.Gltf;

/// <summary>What a glTF animation channel moves.</summary>
public enum GltfAnimationPath
{
    Translation,
    Rotation,
    Scale,

    /// <summary>The morph target weights of the node's mesh (0 to 1).</summary>
    Weights,
}
