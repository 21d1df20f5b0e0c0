/*
 * Copies and checks its keys once at construction, then evaluates any time by finding the key at
 * or before it and blending towards the next.
 */
namespace Pelacor.Engine;

/// <summary>A number over time (blend-shape and expression weights). Immutable.</summary>
public sealed class FloatCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public FloatCurve(ReadOnlySpan<float> times, ReadOnlySpan<float> values, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        _times = CurveKeys.Check(times, values.Length);
        foreach (var v in values)
            if (!float.IsFinite(v)) throw new ArgumentException("A curve value is not a number.");
        _values = values.ToArray();
        Interpolation = interpolation;
    }

    public CurveInterpolation Interpolation { get; }
    public int KeyCount => _times.Length;
    public ReadOnlySpan<float> Times => _times;
    public ReadOnlySpan<float> Values => _values;

    public float Evaluate(float time)
    {
        int i = CurveKeys.Find(_times, time, out float f);
        // Find gives a fraction above 0 only between two keys, so i + 1 below is in range. Times
        // outside the keys, and NaN, hold an end value.
        if (f <= 0f || Interpolation == CurveInterpolation.Step) return _values[i];
        return _values[i] + (_values[i + 1] - _values[i]) * f;
    }
}
