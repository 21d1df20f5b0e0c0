using System.Numerics;

namespace Pelacor.Formats.Fbx;

/// <summary>A surface material as the file gives it (Lambert/Phong colours and the textures connected to them).</summary>
public sealed record FbxMaterial
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public string ShadingModel { get; init; } = string.Empty;

    /// <summary>Diffuse colour times the diffuse factor.</summary>
    public Vector3 DiffuseColor { get; init; } = new(0.8f, 0.8f, 0.8f);

    public Vector3 EmissiveColor { get; init; }

    /// <summary>1 opaque, 0 fully transparent.</summary>
    public float Opacity { get; init; } = 1f;

    /// <summary>Indices into <see cref="FbxModel.Textures"/>, -1 for none.</summary>
    public int DiffuseTexture { get; init; } = -1;

    public int NormalTexture { get; init; } = -1;
    public int EmissiveTexture { get; init; } = -1;

    /// <summary>The material used where a polygon names none.</summary>
    public static FbxMaterial Default { get; } = new() { Index = -1, Name = "Default" };
}
