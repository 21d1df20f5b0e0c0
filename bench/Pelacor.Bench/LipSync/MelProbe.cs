/*
 * Compares vowel spectra by printing one row of sixteen band levels for each sound. Run first
 * speaks a few vowels through espeak, which must be initialised before Speak, and then synthesises
 * five with the male formants. Both kinds go through Print, which sums the power of the louder
 * frames and shows each band relative to the strongest, so rows of different loudness can be
 * compared.
 */
using Pelacor.LipSync.Analysis;

namespace Pelacor.Bench.LipSync;

/// <summary>Prints the average spectrum in 250 Hz bands of espeak vowels next to the synthesised ones (a tuning aid).</summary>
internal static class MelProbe
{
    public static int Run(string[] args)
    {
        Espeak.TryInitialize(out _);
        const int rate = 24000;
        foreach (var (voice, ph) in new[] { ("es", "u"), ("es", "o"), ("es", "e"), ("en-us", "u:"), ("it", "u"), ("es+f3", "u") })
        {
            // The 16-bit samples are divided by 32768 to bring them to the -1 to 1 range of the
            // synthesised vowels.
            var (s, _) = Espeak.Speak(voice, $"[[{ph}::]]", 80);
            Print($"{voice} {ph}", s.Select(x => x / 32768f).ToArray(), Espeak.SampleRate);
        }
        var f = BuiltInProfiles.MaleFormants;
        string[] names = ["a", "i", "u", "e", "o"];
        for (int v = 0; v < 5; v++) Print("synth " + names[v], FormantSynth.Vowel(rate, 120, f[v], [80, 100, 150, 200], 0.5f, 1), rate);
        return 0;
    }

    private static void Print(string name, float[] x, int rate)
    {
        int n = 1024;
        var fft = new RealFft(n);
        var power = new float[n / 2 + 1];
        var sum = new double[n / 2 + 1];
        var frame = new float[n];
        int count = 0;
        // Loudest half of the frames.
        var frames = new List<int>();
        // Frames overlap by half, and a sound needs at least 1024 samples to give one.
        for (int start = 0; start + n <= x.Length; start += n / 2) frames.Add(start);
        // Ranking by energy keeps quiet starts and tails out of the spectrum; the Max keeps one
        // frame when there is only one.
        var loud = frames.OrderByDescending(st => x.AsSpan(st, n).ToArray().Sum(v => v * v)).Take(Math.Max(1, frames.Count / 2));
        foreach (var start in loud)
        {
            for (int i = 0; i < n; i++) frame[i] = x[start + i] * (0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / (n - 1)));
            fft.PowerSpectrum(frame, power);
            for (int k = 0; k <= n / 2; k++) sum[k] += power[k];
            count++;
        }
        double binHz = (double)rate / n;
        var bands = new List<string>();
        double max = 0;
        var e = new double[16];
        for (int b = 0; b < 16; b++)
        {
            // At 24 kHz a bin is about 23.4 Hz wide, so band 1 (250 up to 500 Hz) takes bins 11 to
            // 21. Bins from 4 kHz up fall in no band.
            for (int k = 0; k <= n / 2; k++) if (k * binHz >= b * 250 && k * binHz < (b + 1) * 250) e[b] += sum[k];
            max = Math.Max(max, e[b]);
        }
        // Dividing by the strongest band puts it at 0 dB and makes the number of summed frames
        // irrelevant. The small constant stops an empty band at -120 dB.
        Console.WriteLine($"{name,-10} " + string.Join(" ", e.Select(v => $"{10 * Math.Log10(v / max + 1e-12),4:0}")));
    }
}
