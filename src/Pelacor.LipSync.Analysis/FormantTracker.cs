namespace Pelacor.LipSync.Analysis;

/// <summary>
/// The first three formants of a step, from linear prediction on the power spectrum below
/// 5.5 kHz (selective linear prediction: the band's autocorrelation is the cosine transform of
/// its power, so any sample rate gives the same 11 kHz analysis), order 12, with a lag window
/// for stable, not over-sharp poles. The formants are the first three peaks of the all-pole
/// envelope above 200 Hz, refined by a parabola through the peak and its neighbours. Jaw
/// height moves F1 and tongue position F2 whoever speaks; the ratio to the speaker's own
/// formants then removes most of what vocal-tract length adds.
/// </summary>
internal sealed class FormantTracker
{
    public const int Order = 12;
    public const float BandHz = 5500f;
    private const int EnvelopePoints = 192;
    private const float LowestHz = 200f;
    private const float LagWindowHz = 80f; // Gaussian lag window: widens the poles by about this much
    public static readonly float[] Fallback = [500f, 1500f, 2500f]; // a neutral tract, when a peak is missing

    private readonly int _bins;           // bins 0..._bins form the band
    private readonly float[] _cos;        // (Order + 1) × (_bins + 1)
    private readonly float[] _lagWindow = new float[Order + 1];
    private readonly float[] _envCos;     // Order × EnvelopePoints
    private readonly float[] _envSin;
    private readonly float[] _r = new float[Order + 1];
    private readonly float[] _a = new float[Order + 1];
    private readonly float[] _tmp = new float[Order + 1];
    private readonly float[] _envelope = new float[EnvelopePoints];
    private readonly float _bandHz;

    public FormantTracker(int sampleRate, int fftSize)
    {
        float binHz = (float)sampleRate / fftSize;
        _bins = Math.Min(fftSize / 2, (int)MathF.Round(BandHz / binHz));
        _bandHz = _bins * binHz;
        _cos = new float[(Order + 1) * (_bins + 1)];
        for (int k = 0; k <= Order; k++)
            for (int j = 0; j <= _bins; j++)
                _cos[k * (_bins + 1) + j] = (j == 0 || j == _bins ? 1f : 2f) * MathF.Cos(MathF.PI * k * j / _bins);
        float effectiveRate = 2 * _bandHz;
        for (int k = 0; k <= Order; k++)
        {
            float x = 2 * MathF.PI * LagWindowHz * k / effectiveRate;
            _lagWindow[k] = MathF.Exp(-0.5f * x * x);
        }
        _envCos = new float[Order * EnvelopePoints];
        _envSin = new float[Order * EnvelopePoints];
        for (int p = 0; p < EnvelopePoints; p++)
        {
            float w = MathF.PI * p / (EnvelopePoints - 1);
            for (int k = 1; k <= Order; k++)
            {
                _envCos[(k - 1) * EnvelopePoints + p] = MathF.Cos(w * k);
                _envSin[(k - 1) * EnvelopePoints + p] = MathF.Sin(w * k);
            }
        }
    }

    /// <summary>F1, F2, F3 in Hz from a power spectrum (bins 0 … N/2); the fallbacks where no peak is found.</summary>
    public void Track(ReadOnlySpan<float> power, Span<float> formants)
    {
        int stride = _bins + 1;
        for (int k = 0; k <= Order; k++)
        {
            float s = 0;
            int row = k * stride;
            for (int j = 0; j <= _bins; j++) s += _cos[row + j] * power[j];
            _r[k] = s * _lagWindow[k];
        }
        for (int i = 0; i < 3; i++) formants[i] = Fallback[i];
        if (!(_r[0] > 1e-12f)) return;
        _r[0] *= 1.0001f; // a little white noise keeps the recursion well conditioned

        // Levinson–Durbin.
        Array.Clear(_a);
        _a[0] = 1f;
        float error = _r[0];
        for (int i = 1; i <= Order; i++)
        {
            float acc = _r[i];
            for (int j = 1; j < i; j++) acc += _a[j] * _r[i - j];
            float k = -acc / error;
            Array.Copy(_a, _tmp, i);
            for (int j = 1; j < i; j++) _a[j] = _tmp[j] + k * _tmp[i - j];
            _a[i] = k;
            error *= 1 - k * k;
            if (error <= 0) return;
        }

        // The envelope in dB, then its first peaks.
        for (int p = 0; p < EnvelopePoints; p++)
        {
            float re = 1, im = 0;
            for (int k = 1; k <= Order; k++)
            {
                re += _a[k] * _envCos[(k - 1) * EnvelopePoints + p];
                im -= _a[k] * _envSin[(k - 1) * EnvelopePoints + p];
            }
            _envelope[p] = -MathF.Log(re * re + im * im + 1e-20f);
        }
        float step = _bandHz / (EnvelopePoints - 1);
        int found = 0;
        for (int p = 1; p < EnvelopePoints - 1 && found < 3; p++)
        {
            float y0 = _envelope[p - 1], y1 = _envelope[p], y2 = _envelope[p + 1];
            if (!(y1 > y0 && y1 >= y2)) continue;
            float denominator = y0 - 2 * y1 + y2;
            float offset = denominator < 0 ? 0.5f * (y0 - y2) / denominator : 0f;
            float hz = (p + offset) * step;
            if (hz < LowestHz) continue;
            formants[found++] = hz;
        }
        for (int i = Math.Max(1, found); i < 3; i++) formants[i] = Math.Max(Fallback[i], formants[i - 1] + 400f);
    }
}
