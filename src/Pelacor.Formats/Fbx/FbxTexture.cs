using System.Numerics;

namespace Pelacor.Formats.Fbx;

/// <summary>A texture: where its image came from and how UVs map onto it.</summary>
public sealed record FbxTexture
{
    public required int Index { get; init; }
    public required string Name { get; init; }

    /// <summary>The path the file records (often absolute on the author's machine).</summary>
    public string FileName { get; init; } = string.Empty;

    public string RelativeFileName { get; init; } = string.Empty;

    /// <summary>Index into <see cref="FbxModel.Images"/>, -1 when no image was found.</summary>
    public int Image { get; init; } = -1;

    public Vector2 UvTranslation { get; init; }
    public Vector2 UvScale { get; init; } = Vector2.One;
}
