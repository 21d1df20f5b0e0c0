/*
 * Compares RealFft's power spectrum with a sum taken straight from the transform's definition, on
 * noise seeded by the size so that a failure repeats.
 */
namespace Pelacor.LipSync.Analysis.Tests;

public class RealFftTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(64)]
    [InlineData(1024)]
    public void The_power_spectrum_matches_a_direct_transform(int n)
    {
        var r = new Random(n);
        var x = Enumerable.Range(0, n).Select(_ => (float)(r.NextDouble() * 2 - 1)).ToArray();
        // Bins run from 0 to n / 2 inclusive: 5 for n = 8.
        var power = new float[n / 2 + 1];

        new RealFft(n).PowerSpectrum(x, power);

        for (int k = 0; k <= n / 2; k++)
        {
            double re = 0, im = 0;
            for (int t = 0; t < n; t++)
            {
                re += x[t] * Math.Cos(2 * Math.PI * k * t / n);
                im -= x[t] * Math.Sin(2 * Math.PI * k * t / n);
            }
            double expected = re * re + im * im;
            // Relative above 1, absolute below, so rounding in a near-empty bin does not fail.
            Assert.True(Math.Abs(power[k] - expected) <= 1e-3 * Math.Max(1, expected), $"bin {k}: {power[k]} vs {expected}");
        }
    }
}
