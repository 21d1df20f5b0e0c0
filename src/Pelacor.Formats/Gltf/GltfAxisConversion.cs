namespace Pelacor.Formats.Gltf;

/// <summary>
/// How glTF's right-handed space becomes the engine's left-handed one (+X right, +Y up, +Z
/// forward). Either mirror works; they differ by a half turn about Y, so each format picks the
/// one that leaves its model facing +Z.
/// </summary>
public enum GltfAxisConversion
{
    /// <summary>x becomes -x. glTF and VRM 1.0 models face +Z and keep facing it.</summary>
    NegateX = 0,

    /// <summary>z becomes -z. VRM 0.x models face -Z in the file and end up facing +Z.</summary>
    NegateZ = 1,

    /// <summary>Data as stored (for tools that compare against the file).</summary>
    None = 2,
}
