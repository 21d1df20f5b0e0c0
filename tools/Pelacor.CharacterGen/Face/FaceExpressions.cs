namespace Pelacor.CharacterGen.Face;

/// <summary>
/// The blend shapes of every doll, by VRM 0.x group name. Joy also stands in for surprise in
/// the expression table, so it opens the eyes wide rather than closing them; Fun is the warm,
/// eyes-closed smile that shows happiness.
/// </summary>
internal static class FaceExpressions
{
    public static readonly MouthState NeutralMouth = new(0.0105f, 0.0024f, -0.0004f, -0.0004f);

    public static readonly string[] Names =
        ["A", "I", "U", "E", "O", "Blink", "Blink_L", "Blink_R", "Joy", "Angry", "Sorrow", "Fun"];

    public static FaceState Neutral { get; } = new();

    /// <summary>How far a shape shuts both eyes by itself; 0 for the blinks, which are what it holds back.</summary>
    public static float EyeClosure(string name)
    {
        if (name.StartsWith("Blink", StringComparison.Ordinal)) return 0f;
        var face = Get(name);
        return MathF.Min(face.LeftEye.Close, face.RightEye.Close);
    }

    public static FaceState Get(string name) => name switch
    {
        "A" => Neutral with { Mouth = new(0.0165f, 0.0008f, 0.0036f, -0.0200f, 1f, 0.70f) },
        "I" => Neutral with { Mouth = new(0.0205f, 0.0018f, 0.0020f, -0.0060f, 1f, 0.90f) },
        "U" => Neutral with { Mouth = new(0.0085f, 0f, 0.0042f, -0.0072f, 0.55f, 0.55f) },
        "E" => Neutral with { Mouth = new(0.0185f, 0.0010f, 0.0030f, -0.0115f, 1f, 0.80f) },
        "O" => Neutral with { Mouth = new(0.0118f, -0.0004f, 0.0068f, -0.0175f, 0.5f, 0.5f) },
        "Blink" => Neutral.Eyes(new EyeState(Close: 1f)),
        "Blink_L" => Neutral with { LeftEye = new EyeState(Close: 1f) },
        "Blink_R" => Neutral with { RightEye = new EyeState(Close: 1f) },
        "Joy" => Neutral.Eyes(new EyeState(Raise: 0.09f, LowerRaise: 0.02f))
            .Brows(new BrowState(0.011f, 0.007f, 0.004f)) with
        {
            Mouth = new(0.0185f, 0.0052f, 0.0040f, -0.0215f, 1.2f, 0.62f),
            Blush = 0.7f,
        },
        "Angry" => Neutral.Eyes(new EyeState(DropInner: 0.34f, DropOuter: 0.02f, LowerRaise: 0.10f))
            .Brows(new BrowState(-0.0125f, 0.0045f, -0.001f)) with
        {
            Mouth = new(0.0120f, -0.0042f, 0.0018f, -0.0040f, 1f, 1f),
        },
        "Sorrow" => Neutral.Eyes(new EyeState(DropInner: 0.04f, DropOuter: 0.30f, LowerRaise: 0.06f))
            .Brows(new BrowState(0.0105f, -0.0045f, 0.0005f)) with
        {
            Mouth = new(0.0110f, -0.0046f, 0.0004f, -0.0026f, 1f, 1f),
        },
        "Fun" => Neutral.Eyes(new EyeState(Close: 1f, Arch: 1f))
            .Brows(new BrowState(0.006f, 0.004f, 0.002f)) with
        {
            Mouth = new(0.0170f, 0.0046f, 0.0022f, -0.0120f, 1.2f, 0.75f),
            Blush = 1f,
        },
        _ => throw new ArgumentException($"No face shape '{name}'.", nameof(name)),
    };
}
