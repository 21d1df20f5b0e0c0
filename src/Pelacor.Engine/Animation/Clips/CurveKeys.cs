namespace Pelacor.Engine;

/// <summary>Key times shared by the curve types: checked once, searched without allocating.</summary>
internal static class CurveKeys
{
    /// <summary>Copies and checks key times: finite, strictly increasing, at least one.</summary>
    public static float[] Check(ReadOnlySpan<float> times, int valueCount)
    {
        if (times.Length == 0) throw new ArgumentException("A curve needs at least one key.");
        if (times.Length != valueCount) throw new ArgumentException($"A curve has {times.Length} key times but {valueCount} values.");
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i])) throw new ArgumentException($"Key {i} has a time that is not a number.");
            if (i > 0 && !(times[i] > times[i - 1]))
                throw new ArgumentException($"Key {i} at {times[i]} s does not come after key {i - 1} at {times[i - 1]} s.");
        }
        return times.ToArray();
    }

    /// <summary>
    /// The key at or before <paramref name="time"/> and how far (0 to 1) the time is towards the
    /// next key. Before the first key that is key 0; after the last, the last key.
    /// </summary>
    public static int Find(float[] times, float time, out float fraction)
    {
        fraction = 0f;
        int last = times.Length - 1;
        if (!(time > times[0])) return 0; // also catches NaN
        if (time >= times[last]) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        fraction = (time - times[lo]) / (times[hi] - times[lo]);
        return lo;
    }
}
