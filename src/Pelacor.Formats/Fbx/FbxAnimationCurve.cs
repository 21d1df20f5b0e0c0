namespace Pelacor.Formats.Fbx;

/// <summary>
/// One animated number (FBX "AnimationCurve"): keys in seconds with, per key, how the stretch to
/// the next key runs: constant (the key's value, or the next key's), linear, or cubic. Cubic
/// stretches are Bézier curves in time and value whose handles leave each key along its slope
/// (value per second) at a share of the stretch (one third unless the file weights them); auto
/// tangents are worked out here from the neighbouring keys, clamped flat at a peak when asked.
/// Before the first key and after the last the curve holds the end value.
/// </summary>
public sealed class FbxAnimationCurve
{
    public const long TicksPerSecond = 46_186_158_000L;

    private readonly float[] _times;
    private readonly float[] _values;
    private readonly FbxKeyMode[] _modes;
    private readonly float[] _rightSlope, _leftSlope, _rightWeight, _leftWeight;

    internal FbxAnimationCurve(float[] times, float[] values, FbxKeyMode[] modes, float[] rightSlope, float[] leftSlope, float[] rightWeight, float[] leftWeight)
    {
        _times = times;
        _values = values;
        _modes = modes;
        _rightSlope = rightSlope;
        _leftSlope = leftSlope;
        _rightWeight = rightWeight;
        _leftWeight = leftWeight;
    }

    public int KeyCount => _times.Length;
    public ReadOnlySpan<float> Times => _times;
    public ReadOnlySpan<float> Values => _values;

    /// <summary>How the stretch after key <paramref name="key"/> runs.</summary>
    public FbxKeyMode Mode(int key) => _modes[key];

    /// <summary>Whether any stretch is curved (cubic), so sampling between keys matters.</summary>
    public bool IsCurved => Array.IndexOf(_modes, FbxKeyMode.Cubic) >= 0;

    /// <summary>Whether every stretch holds a value (steps only).</summary>
    public bool IsStepped => Array.TrueForAll(_modes, m => m is FbxKeyMode.Constant or FbxKeyMode.ConstantNext) || _times.Length < 2;

    public float Evaluate(float time)
    {
        int n = _times.Length;
        if (n == 0) return 0f;
        if (!(time > _times[0])) return _values[0];
        if (time >= _times[n - 1]) return _values[n - 1];
        int i = Array.BinarySearch(_times, time);
        if (i >= 0) return _values[i];
        i = ~i - 1; // the key before
        float t0 = _times[i], t1 = _times[i + 1], v0 = _values[i], v1 = _values[i + 1];
        float dt = t1 - t0;
        switch (_modes[i])
        {
            case FbxKeyMode.Constant: return v0;
            case FbxKeyMode.ConstantNext: return v1;
            case FbxKeyMode.Linear: return v0 + (v1 - v0) * ((time - t0) / dt);
        }
        // Bézier through (t0, v0), (t0 + wr·dt, v0 + wr·dt·sr), (t1 − wl·dt, v1 − wl·dt·sl), (t1, v1).
        float wr = _rightWeight[i], wl = _leftWeight[i];
        float x1 = wr, x2 = 1f - wl; // handle times as shares of the stretch
        float y1 = v0 + wr * dt * _rightSlope[i], y2 = v1 - wl * dt * _leftSlope[i];
        float u = SolveForParameter((time - t0) / dt, x1, x2);
        float a = 1f - u;
        return a * a * a * v0 + 3f * a * a * u * y1 + 3f * a * u * u * y2 + u * u * u * v1;
    }

    /// <summary>The Bézier parameter whose time share is <paramref name="x"/> (time runs monotonically through the stretch).</summary>
    private static float SolveForParameter(float x, float x1, float x2)
    {
        // Equal thirds make time linear in the parameter.
        if (MathF.Abs(x1 - 1f / 3f) < 1e-6f && MathF.Abs(x2 - 2f / 3f) < 1e-6f) return x;
        float lo = 0f, hi = 1f, u = x;
        for (int k = 0; k < 40; k++)
        {
            float a = 1f - u;
            float bx = 3f * a * a * u * x1 + 3f * a * u * u * x2 + u * u * u;
            if (MathF.Abs(bx - x) < 1e-7f) break;
            if (bx < x) lo = u; else hi = u;
            u = 0.5f * (lo + hi);
        }
        return u;
    }
}
