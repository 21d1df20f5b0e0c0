namespace Pelacor.LipSync.Analysis;

/// <summary>
/// A small cascade formant synthesiser: a jittered pulse train, shaped like a glottal source
/// and lip radiation, through one two-pole resonator per formant. The built-in vowel profiles
/// are made with it, so they carry no recorded voice.
/// </summary>
internal static class FormantSynth
{
    public static float[] Vowel(int sampleRate, float f0, ReadOnlySpan<float> formants, ReadOnlySpan<float> bandwidths,
        float seconds, int seed, float amplitude = 0.3f, float glottalHz = 120f)
    {
        int n = (int)(seconds * sampleRate);
        var source = new float[n];
        var random = new Random(seed);
        double phase = 0;
        float glottal1 = 0, glottal2 = 0;
        // The glottal roll-off: a lower corner gives a darker, breathier voice.
        float pole = MathF.Exp(-2 * MathF.PI * glottalHz / sampleRate);
        for (int i = 0; i < n; i++)
        {
            phase += f0 * (1 + 0.01 * (random.NextDouble() - 0.5)) / sampleRate;
            float pulse = 0;
            if (phase >= 1) { phase -= 1; pulse = 1; }
            float breath = (float)(random.NextDouble() - 0.5) * 0.02f;
            glottal1 = pulse + breath + pole * glottal1;
            glottal2 = glottal1 + pole * glottal2;
            source[i] = glottal2;
        }
        // Lip radiation: a first difference.
        for (int i = n - 1; i > 0; i--) source[i] -= source[i - 1];

        var signal = source;
        for (int f = 0; f < formants.Length; f++)
            signal = Resonate(signal, formants[f], bandwidths[Math.Min(f, bandwidths.Length - 1)], sampleRate);

        float peak = 1e-9f;
        foreach (var x in signal) peak = Math.Max(peak, Math.Abs(x));
        for (int i = 0; i < n; i++) signal[i] *= amplitude / peak;
        return signal;
    }

    /// <summary>A unity-gain-at-DC two-pole resonator.</summary>
    public static float[] Resonate(float[] input, float frequency, float bandwidth, int sampleRate)
    {
        if (frequency >= sampleRate / 2f) return input;
        float r = MathF.Exp(-MathF.PI * bandwidth / sampleRate);
        float b = 2 * r * MathF.Cos(2 * MathF.PI * frequency / sampleRate);
        float c = -r * r;
        float a = 1 - b - c;
        var output = new float[input.Length];
        float y1 = 0, y2 = 0;
        for (int i = 0; i < input.Length; i++)
        {
            float y = a * input[i] + b * y1 + c * y2;
            output[i] = y;
            y2 = y1;
            y1 = y;
        }
        return output;
    }
}
