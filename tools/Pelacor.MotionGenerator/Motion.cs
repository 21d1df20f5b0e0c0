namespace Pelacor.MotionGenerator;

/// <summary>
/// Shapes of motion over time, all pure functions of time: eased keys, holds, periodic layers and
/// smooth noise. Clips are built from these so nothing moves linearly or stops dead.
/// </summary>
internal static class Motion
{
    /// <summary>Sine ease in and out: 0 to 1 with no speed at either end.</summary>
    public static float Ease(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return 0.5f - 0.5f * MathF.Cos(MathF.PI * x);
    }

    /// <summary>
    /// Eases in, carries on a little past 1 and settles back: a quick move with follow-through.
    /// It starts and ends at rest, so nothing jerks.
    /// </summary>
    public static float Overshoot(float x, float amount = 0.35f)
    {
        x = Math.Clamp(x, 0f, 1f);
        float s = MathF.Sin(MathF.PI * x);
        return Ease(x) + amount * s * s * x;
    }

    /// <summary>Fast start, soft landing.</summary>
    public static float EaseOut(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return 1f - (1f - x) * (1f - x) * (1f - x);
    }

    /// <summary>Slow start, fast end (a drop, a stomp).</summary>
    public static float EaseIn(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * x;
    }

    /// <summary>0 before <paramref name="rise"/>, up to 1 by <paramref name="top"/>, held until <paramref name="fall"/>, back to 0 by <paramref name="end"/>.</summary>
    public static float Hold(float t, float rise, float top, float fall, float end) =>
        t <= rise || t >= end ? 0f
        : t < top ? Ease((t - rise) / (top - rise))
        : t <= fall ? 1f
        : 1f - Ease((t - fall) / (end - fall));

    /// <summary>Like <see cref="Hold"/>, but the rise overshoots and settles.</summary>
    public static float Snap(float t, float rise, float top, float fall, float end) =>
        t <= rise || t >= end ? 0f
        : t < top ? Overshoot((t - rise) / (top - rise))
        : t <= fall ? 1f
        : 1f - Ease((t - fall) / (end - fall));

    /// <summary>Eased keys: (time, value) pairs in time order; the value holds before the first and after the last.</summary>
    public static float Keys(float t, params (float Time, float Value)[] keys)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
            if (t < keys[i].Time)
            {
                var (t0, v0) = keys[i - 1];
                var (t1, v1) = keys[i];
                return v0 + (v1 - v0) * Ease((t - t0) / (t1 - t0));
            }
        return keys[^1].Value;
    }

    /// <summary>A sine of the given period, -1 to 1.</summary>
    public static float Wave(float t, float period, float phase = 0f) => MathF.Sin(2f * MathF.PI * (t / period + phase));

    /// <summary>
    /// Smooth noise, -1 to 1 roughly, that repeats every <paramref name="length"/> seconds: a few
    /// sines of whole cycles with phases from the seed, so looping clips meet themselves.
    /// </summary>
    public static float Drift(float t, float length, int seed, int lowest = 1)
    {
        float sum = 0f, norm = 0f;
        for (int k = 0; k < 3; k++)
        {
            float phase = Hash(seed * 7 + k) ;
            float amp = 1f / (k + 1);
            sum += amp * MathF.Sin(2f * MathF.PI * ((lowest + k) * t / length + phase));
            norm += amp;
        }
        return sum / norm * 1.6f;
    }

    /// <summary>Whole cycles of a natural period that fit a length (at least one).</summary>
    public static float Fit(float length, float period) => length / MathF.Max(1f, MathF.Round(length / period));

    /// <summary>A fraction in [0, 1) from an integer, the same on every machine.</summary>
    private static float Hash(int n)
    {
        uint x = (uint)n * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }
}
