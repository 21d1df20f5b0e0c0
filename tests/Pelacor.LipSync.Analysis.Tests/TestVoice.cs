/*
 * Builds repeatable mono sample buffers for the analyser tests, with values as floats and lengths
 * of seconds times rate, cut to whole samples. Vowel shapes a pulse train, differences it, sends
 * it through four chained resonators and scales the peak; Noise draws from a seeded generator, so
 * equal arguments give equal samples. Tests join such pieces with Concat, which knows nothing of
 * rates, so the pieces must all be made at one rate.
 */
namespace Pelacor.LipSync.Analysis.Tests;

/// <summary>
/// Vowels made in the test: a Rosenberg glottal pulse train at f0 through a cascade of
/// two-pole resonators at the given formants (F3 and F4 fixed unless given).
/// </summary>
internal static class TestVoice
{
    public static float[] Vowel(int rate, float f0, float f1, float f2, float seconds, float f3 = 2600, float f4 = 3600, float amplitude = 0.25f)
    {
        int n = (int)(seconds * rate);
        var x = new float[n];
        double phase = 0;
        const double open = 0.4, close = 0.16; // shares of the period
        for (int i = 0; i < n; i++)
        {
            // The phase runs from 0 to 1 in each period: at 24000 Hz and f0 120 it grows by 0.005,
            // so a pulse comes every 200 samples. The pulse rises up to 0.4, falls until 0.56 and
            // stays at zero for the rest.
            phase += f0 / rate;
            if (phase >= 1) phase -= 1;
            double g = phase < open ? 0.5 * (1 - Math.Cos(Math.PI * phase / open))
                : phase < open + close ? Math.Cos(Math.PI * (phase - open) / (2 * close)) : 0;
            x[i] = (float)g;
        }
        // Runs backwards so that x[i - 1] still holds the undifferenced value when it is
        // subtracted.
        for (int i = n - 1; i > 0; i--) x[i] -= x[i - 1]; // radiation at the lips
        foreach (var (f, bw) in new[] { (f1, 70f), (f2, 90f), (f3, 140f), (f4, 200f) }) x = Resonator(x, f, bw, rate);
        float peak = x.Max(Math.Abs);
        for (int i = 0; i < n; i++) x[i] *= amplitude / peak;
        return x;
    }

    public static float[] Noise(int rate, float seconds, float amplitude, int seed = 7, bool highPass = true)
    {
        var r = new Random(seed);
        int n = (int)(seconds * rate);
        var x = new float[n];
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            float w = (float)(r.NextDouble() * 2 - 1);
            x[i] = highPass ? (w - prev) * 0.5f : w; // first difference tilts the noise upwards
            prev = w;
        }
        for (int i = 0; i < n; i++) x[i] *= amplitude;
        return x;
    }

    public static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    public static float[] Silence(int rate, float seconds) => new float[(int)(seconds * rate)];

    private static float[] Resonator(float[] input, float f, float bw, int rate)
    {
        double r = Math.Exp(-Math.PI * bw / rate);
        // With a = 1 - b - c a constant input comes out unchanged, whatever the formant and
        // bandwidth.
        double b = 2 * r * Math.Cos(2 * Math.PI * f / rate), c = -r * r, a = 1 - b - c;
        var y = new float[input.Length];
        double y1 = 0, y2 = 0;
        for (int i = 0; i < input.Length; i++)
        {
            double v = a * input[i] + b * y1 + c * y2;
            y[i] = (float)v;
            y2 = y1;
            y1 = v;
        }
        return y;
    }
}
