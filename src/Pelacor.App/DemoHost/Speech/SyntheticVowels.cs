namespace Pelacor.App.DemoHost;

/// <summary>
/// The stand-in test sentence when espeak-ng is missing: the five vowels a-i-u-e-o, each a pulse
/// train (a falling pitch, shaped like a glottal source and lip radiation) through three formant
/// resonators, with short pauses between them so the mouth visibly opens and closes.
/// Deterministic, so every run looks the same.
/// </summary>
public static class SyntheticVowels
{
    public const float VowelSeconds = 0.34f;
    public const float GapSeconds = 0.12f;
    public const float LeadSeconds = 0.1f;
    public const float Peak = 0.5f;

    /// <summary>F1, F2, F3 in Hz, in the order a, i, u, e, o.</summary>
    public static readonly (string Name, float F1, float F2, float F3)[] Vowels =
    [
        ("a", 850, 1300, 2800),
        ("i", 320, 2600, 3300),
        ("u", 360, 1400, 2600),
        ("e", 500, 2100, 2900),
        ("o", 500, 900, 2700),
    ];

    private static readonly float[] Bandwidths = [90, 110, 170];

    public static int LengthFor(int sampleRate) =>
        (int)(sampleRate * LeadSeconds) * 2 + Vowels.Length * (int)(sampleRate * VowelSeconds) + (Vowels.Length - 1) * (int)(sampleRate * GapSeconds);

    public static float[] Make(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        var output = new float[LengthFor(sampleRate)];
        int lead = (int)(sampleRate * LeadSeconds);
        int vowel = (int)(sampleRate * VowelSeconds);
        int gap = (int)(sampleRate * GapSeconds);
        int at = lead;
        foreach (var v in Vowels)
        {
            var sound = Vowel(sampleRate, vowel, [v.F1, v.F2, v.F3]);
            sound.CopyTo(output.AsSpan(at));
            at += vowel + gap;
        }
        float peak = 1e-9f;
        foreach (var x in output) peak = MathF.Max(peak, MathF.Abs(x));
        for (int i = 0; i < output.Length; i++) output[i] *= Peak / peak;
        return output;
    }

    private static float[] Vowel(int sampleRate, int length, ReadOnlySpan<float> formants)
    {
        var signal = new float[length];
        double phase = 0;
        float g1 = 0, g2 = 0, previous = 0;
        float pole = MathF.Exp(-2 * MathF.PI * 150f / sampleRate);
        for (int i = 0; i < length; i++)
        {
            float progress = (float)i / length;
            float f0 = 190f - 35f * progress;
            phase += f0 / sampleRate;
            float pulse = 0;
            if (phase >= 1) { phase -= 1; pulse = 1; }
            // Two one-pole low-passes give the glottal pulse its soft shape; the difference is lip radiation.
            g1 = pulse + pole * g1;
            g2 = g1 + pole * g2;
            signal[i] = g2 - previous;
            previous = g2;
        }
        for (int f = 0; f < formants.Length; f++) Resonate(signal, formants[f], Bandwidths[f], sampleRate);

        int ramp = Math.Min(length / 4, sampleRate * 25 / 1000);
        for (int i = 0; i < ramp; i++)
        {
            float w = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / ramp);
            signal[i] *= w;
            signal[length - 1 - i] *= w;
        }
        return signal;
    }

    // A two-pole resonator with unit gain at DC, in place.
    private static void Resonate(float[] x, float frequency, float bandwidth, int sampleRate)
    {
        float r = MathF.Exp(-MathF.PI * bandwidth / sampleRate);
        float b = 2 * r * MathF.Cos(2 * MathF.PI * frequency / sampleRate);
        float c = -r * r;
        float a = 1 - b - c;
        float y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float y = a * x[i] + b * y1 + c * y2;
            x[i] = y;
            y2 = y1;
            y1 = y;
        }
    }
}
