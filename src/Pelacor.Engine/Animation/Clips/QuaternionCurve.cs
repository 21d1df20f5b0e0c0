/*
 * Cleans its rotation keys once at construction, so that evaluating only has to find the
 * surrounding pair of keys and slerp between them.
 */
using System.Numerics;

namespace Pelacor.Engine;

/// <summary>
/// A rotation over time. Keys are normalised and put on one hemisphere, each next to the one
/// before, so interpolation always takes the short way. Immutable.
/// </summary>
public sealed class QuaternionCurve
{
    private readonly float[] _times;
    private readonly Quaternion[] _values;

    public QuaternionCurve(ReadOnlySpan<float> times, ReadOnlySpan<Quaternion> values, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        _times = CurveKeys.Check(times, values.Length);
        _values = new Quaternion[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            var q = values[i];
            // A quaternion of almost no length has no direction to normalise, so it is rejected
            // along with non-finite parts.
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) || q.LengthSquared() < 1e-12f)
                throw new ArgumentException($"Key {i} is not a rotation.");
            q = Quaternion.Normalize(q);
            // q and -q are the same rotation. Comparing with the stored, perhaps already negated,
            // key before keeps the whole chain on one side.
            if (i > 0 && Quaternion.Dot(q, _values[i - 1]) < 0f) q = Quaternion.Negate(q);
            _values[i] = q;
        }
        Interpolation = interpolation;
    }

    public CurveInterpolation Interpolation { get; }
    public int KeyCount => _times.Length;
    public ReadOnlySpan<float> Times => _times;
    public ReadOnlySpan<Quaternion> Values => _values;

    public Quaternion Evaluate(float time)
    {
        int i = CurveKeys.Find(_times, time, out float f);
        // At fraction 0, which includes the last key, there may be no key i + 1 to read.
        if (f <= 0f || Interpolation == CurveInterpolation.Step) return _values[i];
        return Quaternion.Slerp(_values[i], _values[i + 1], f);
    }
}
