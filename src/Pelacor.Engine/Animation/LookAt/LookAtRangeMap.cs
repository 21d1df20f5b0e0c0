namespace Pelacor.Engine;

/// <summary>
/// Turns a gaze angle (degrees, its size only) into a bone angle or an expression weight: the
/// angle is capped at <see cref="InputMaxValue"/>, divided by it, passed through
/// <see cref="Curve"/> when there is one, and multiplied by <see cref="OutputScale"/>.
/// The curve is the VRM 0.x form: keys of (time, value, in tangent, out tangent), Hermite between them.
/// </summary>
public sealed class LookAtRangeMap
{
    public LookAtRangeMap(float inputMaxValue, float outputScale, float[]? curve = null)
    {
        InputMaxValue = float.IsFinite(inputMaxValue) && inputMaxValue > 1e-3f ? inputMaxValue : 90f;
        OutputScale = float.IsFinite(outputScale) ? outputScale : 10f;
        Curve = curve is { Length: >= 8 } && curve.Length % 4 == 0 && curve.All(float.IsFinite) ? curve : null;
    }

    public float InputMaxValue { get; }
    public float OutputScale { get; }
    public float[]? Curve { get; }

    public float Map(float degrees)
    {
        float x = MathF.Min(MathF.Abs(degrees), InputMaxValue) / InputMaxValue;
        return Evaluate(x) * OutputScale;
    }

    private float Evaluate(float x)
    {
        var c = Curve;
        if (c is null) return x;
        int keys = c.Length / 4;
        if (x <= c[0]) return c[1];
        for (int k = 0; k < keys - 1; k++)
        {
            float t0 = c[k * 4], t1 = c[(k + 1) * 4];
            if (x > t1) continue;
            float dt = t1 - t0;
            if (dt <= 1e-7f) return c[(k + 1) * 4 + 1];
            float v0 = c[k * 4 + 1], m0 = c[k * 4 + 3], v1 = c[(k + 1) * 4 + 1], m1 = c[(k + 1) * 4 + 2];
            float s = (x - t0) / dt, s2 = s * s, s3 = s2 * s;
            return (2 * s3 - 3 * s2 + 1) * v0 + (s3 - 2 * s2 + s) * dt * m0 + (-2 * s3 + 3 * s2) * v1 + (s3 - s2) * dt * m1;
        }
        return c[(keys - 1) * 4 + 1];
    }
}
