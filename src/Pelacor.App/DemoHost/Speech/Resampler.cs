namespace Pelacor.App.DemoHost;

/// <summary>
/// Band-limited resampling with a Hann-windowed sinc. Speech from espeak-ng comes at 22,050 Hz and
/// the doll expects 24,000 Hz; plain linear interpolation would leave audible images.
/// </summary>
public static class Resampler
{
    private const int HalfTaps = 16;

    public static float[] Resample(ReadOnlySpan<float> input, int fromRate, int toRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fromRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(toRate);
        if (fromRate == toRate) return input.ToArray();
        int outLength = (int)((long)input.Length * toRate / fromRate);
        var output = new float[outLength];
        double step = (double)fromRate / toRate;
        // Cut off below the lower of the two Nyquist limits.
        double cutoff = Math.Min(1.0, (double)toRate / fromRate) * 0.95;
        for (int n = 0; n < outLength; n++)
        {
            double t = n * step;
            int centre = (int)Math.Floor(t);
            double sum = 0, weights = 0;
            for (int k = centre - HalfTaps + 1; k <= centre + HalfTaps; k++)
            {
                double x = t - k;
                double w = Sinc(x * cutoff) * cutoff * Hann(x / HalfTaps);
                weights += w;
                if ((uint)k < (uint)input.Length) sum += input[k] * w;
            }
            output[n] = (float)(weights > 1e-9 ? sum / weights : 0);
        }
        return output;
    }

    private static double Sinc(double x) => Math.Abs(x) < 1e-12 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);

    private static double Hann(double u) => Math.Abs(u) >= 1 ? 0 : 0.5 + 0.5 * Math.Cos(Math.PI * u);
}
