namespace Pelacor.CharacterGen.Face;

/// <summary>
/// The lid curves of one eye in its own frame: x from the inner corner (-W/2) to the outer one
/// (+W/2), y up from the eye centre. t runs from 0 (inner corner) to 1 (outer corner).
/// </summary>
internal sealed class EyeCurves
{
    /// <summary>How far above the neutral lid the widest shape opens, in eye heights.</summary>
    public const float MaxRaise = 0.10f;

    private readonly FaceDesign _d;

    public EyeCurves(FaceDesign d) => _d = d;

    public float W => _d.EyeWidth;
    public float H => _d.EyeHeight;

    public float X(float t) => (t - 0.5f) * W;

    private float Base(float t) => H * (_d.InnerCorner + (_d.OuterCorner - _d.InnerCorner) * t);

    private static float Bump(float t, float power) => MathF.Pow(MathF.Max(0f, MathF.Sin(MathF.PI * t)), power);

    public float Upper0(float t) => Base(t) + (0.5f * H - Base(0.5f)) * Bump(t, _d.UpperRoundness);

    public float Lower0(float t) => Base(t) - (0.5f * H + Base(0.5f)) * Bump(t, _d.LowerRoundness);

    public float UpperMax(float t) => Upper0(t) + MaxRaise * H * Bump(t, _d.UpperRoundness);

    /// <summary>The closed lid: a soft downward curve, or with arch 1 the happy upward one.</summary>
    public float Closed(float t, float arch)
    {
        float relaxed = Base(t) - 0.20f * H - 0.10f * H * Bump(t, 1f);
        float happy = Base(t) - 0.16f * H + 0.26f * H * Bump(t, 0.8f);
        return relaxed + (happy - relaxed) * arch;
    }

    public float Upper(float t, in EyeState s)
    {
        float open = Upper0(t) + s.Raise * H * Bump(t, _d.UpperRoundness);
        float drop = H * (s.DropInner * (1f - t) + s.DropOuter * t) * Bump(t, 0.5f);
        open -= drop;
        float y = open + (Closed(t, s.Arch) - open) * s.Close;
        return MathF.Max(y, Lower(t, s));
    }

    public float Lower(float t, in EyeState s)
    {
        float open = Lower0(t) + s.LowerRaise * H * Bump(t, _d.LowerRoundness);
        return open + (Closed(t, s.Arch) - open) * s.Close;
    }

    /// <summary>Samples crowd towards the corners, where the lids turn fastest.</summary>
    public static float Column(int k, int columns) => (1f - MathF.Cos(MathF.PI * k / columns)) * 0.5f;

    public (float X0, float X1, float Y0, float Y1) TextureRect()
    {
        float y0 = float.MaxValue, y1 = float.MinValue;
        for (int k = 0; k <= 64; k++)
        {
            float t = k / 64f;
            y0 = MathF.Min(y0, Lower0(t));
            y1 = MathF.Max(y1, UpperMax(t));
        }
        const float m = 0.003f;
        return (-W / 2 - m, W / 2 + m, y0 - m, y1 + m);
    }
}
