/*
 * Copies and checks vector keys once at construction, then evaluates any time by lerping all three
 * components from the key at or before it towards the next.
 */
using System.Numerics;

namespace Pelacor.Engine;

/// <summary>A position or scale over time. Immutable.</summary>
public sealed class Vector3Curve
{
    private readonly float[] _times;
    private readonly Vector3[] _values;

    public Vector3Curve(ReadOnlySpan<float> times, ReadOnlySpan<Vector3> values, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        _times = CurveKeys.Check(times, values.Length);
        foreach (var v in values)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException("A curve value is not a number.");
        _values = values.ToArray();
        Interpolation = interpolation;
    }

    public CurveInterpolation Interpolation { get; }
    public int KeyCount => _times.Length;
    public ReadOnlySpan<float> Times => _times;
    public ReadOnlySpan<Vector3> Values => _values;

    public Vector3 Evaluate(float time)
    {
        int i = CurveKeys.Find(_times, time, out float f);
        // The last key and times beyond it give fraction 0, so this return also keeps i + 1 in
        // range. With keys at 1 s and 3 s, 1.5 s gives 0.25, a quarter of the way.
        if (f <= 0f || Interpolation == CurveInterpolation.Step) return _values[i];
        return Vector3.Lerp(_values[i], _values[i + 1], f);
    }
}
