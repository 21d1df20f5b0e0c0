using System.Numerics;

namespace Pelacor.CharacterGen.Gltf;

internal enum Blending { Opaque, Transparent }

/// <summary>One MToon material: lit and shade colours, rim, outline, optional texture.</summary>
internal sealed record ToonMaterial(string Name, Vector3 Color, Vector3 Shade)
{
    public float ShadeShift { get; init; } = -0.05f;
    public float ShadeToony { get; init; } = 0.92f;
    /// <summary>World-space outline width in centimetres; 0 draws none.</summary>
    public float Outline { get; init; } = 0.28f;
    public Vector3 OutlineColor { get; init; } = new(0.22f, 0.14f, 0.16f);
    public Vector3 Rim { get; init; } = new(0.10f, 0.10f, 0.12f);
    public float RimPower { get; init; } = 4f;
    public float ReceiveShadow { get; init; } = 1f;
    public float IndirectLight { get; init; } = 0.15f;
    /// <summary>Index into the file's textures, or -1.</summary>
    public int Texture { get; init; } = -1;
    public Blending Blending { get; init; } = Blending.Opaque;
    public float Alpha { get; init; } = 1f;

    /// <summary>An outline a little darker and warmer than the surface it frames.</summary>
    public static Vector3 OutlineFor(Vector3 c) => c * new Vector3(0.42f, 0.36f, 0.40f);
}
