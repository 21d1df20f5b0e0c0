using System.Numerics;

namespace Pelacor.CharacterGen.Face;

/// <summary>How one doll's face is drawn. Lengths in metres, in the face plane (x right, y up).</summary>
internal sealed record FaceDesign
{
    /// <summary>Centre of the doll's left eye (the right one mirrors it).</summary>
    public Vector2 EyeCenter { get; init; } = new(0.076f, 1.117f);
    public float EyeWidth { get; init; } = 0.060f;
    public float EyeHeight { get; init; } = 0.070f;
    /// <summary>Heights of the inner and outer corners, as fractions of the eye height.</summary>
    public float InnerCorner { get; init; } = -0.06f;
    public float OuterCorner { get; init; } = 0.10f;
    public float UpperRoundness { get; init; } = 0.55f;
    public float LowerRoundness { get; init; } = 0.75f;

    public Vector3 IrisColor { get; init; } = new(0.30f, 0.45f, 0.85f);
    public Vector3 ScleraColor { get; init; } = new(0.99f, 0.985f, 1f);
    public float IrisWidth { get; init; } = 0.66f;
    public float IrisHeight { get; init; } = 0.84f;

    public Vector3 LashColor { get; init; } = new(0.16f, 0.09f, 0.09f);
    public float LashInner { get; init; } = 0.0030f;
    public float LashOuter { get; init; } = 0.0072f;
    public float WingLength { get; init; } = 0.010f;
    public float WingRise { get; init; } = 0.45f;
    public float LowerLash { get; init; } = 0.0016f;

    public Vector3 BrowColor { get; init; } = new(0.35f, 0.21f, 0.16f);
    /// <summary>Brow ends relative to the eye centre; x grows outwards.</summary>
    public Vector2 BrowInner { get; init; } = new(-0.022f, 0.050f);
    public Vector2 BrowOuter { get; init; } = new(0.026f, 0.054f);
    public float BrowArch { get; init; } = 0.006f;
    public float BrowThickness { get; init; } = 0.0055f;

    public float MouthY { get; init; } = 1.043f;
    public float MouthScale { get; init; } = 1f;
    public Vector3 MouthLineColor { get; init; } = new(0.36f, 0.13f, 0.14f);
    public Vector3 MouthInsideColor { get; init; } = new(0.50f, 0.14f, 0.18f);
    public Vector3 TongueColor { get; init; } = new(0.95f, 0.52f, 0.55f);
    public float MouthLine { get; init; } = 0.0026f;

    public Vector2 BlushCenter { get; init; } = new(0.104f, 1.064f);
    public Vector2 BlushRadii { get; init; } = new(0.026f, 0.013f);
    public Vector3 BlushColor { get; init; } = new(1f, 0.45f, 0.52f);
}
