namespace Pelacor.CharacterGen.Face;

/// <summary>One eye: lid changes as fractions of the eye height.</summary>
internal readonly record struct EyeState(
    float Close = 0f, float Arch = 0f, float Raise = 0f,
    float DropInner = 0f, float DropOuter = 0f, float LowerRaise = 0f);

/// <summary>One brow: vertical moves of its inner end, outer end and middle, in metres.</summary>
internal readonly record struct BrowState(float Inner = 0f, float Outer = 0f, float Middle = 0f);

/// <summary>The mouth as two curves between shared corners (metres from the mouth centre).</summary>
internal readonly record struct MouthState(
    float HalfWidth, float Corner, float UpperMid, float LowerMid, float UpperRound = 1f, float LowerRound = 1f);

/// <summary>Everything the face shows at one moment; every blend shape is one of these.</summary>
internal sealed record FaceState
{
    public EyeState LeftEye { get; init; }
    public EyeState RightEye { get; init; }
    public BrowState LeftBrow { get; init; }
    public BrowState RightBrow { get; init; }
    public MouthState Mouth { get; init; } = FaceExpressions.NeutralMouth;
    public float Blush { get; init; }

    public FaceState Eyes(EyeState both) => this with { LeftEye = both, RightEye = both };
    public FaceState Brows(BrowState both) => this with { LeftBrow = both, RightBrow = both };
}
