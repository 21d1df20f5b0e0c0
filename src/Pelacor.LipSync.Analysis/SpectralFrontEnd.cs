namespace Pelacor.LipSync.Analysis;

/// <summary>
/// Turns a mono stream into one set of features every 10 ms: loudness, zero crossings, band
/// shares and MFCC c1…c12 of a Hann-windowed, pre-emphasised frame of about 20 ms (a power of
/// two: 1,024 samples at 44.1 and 48 kHz, 512 at 16 and 24 kHz). Feed samples in any block size.
/// </summary>
internal sealed class SpectralFrontEnd
{
    public const int MelBands = 26;
    public const int Coefficients = 12;
    private const float PreEmphasis = 0.97f;
    private const float MelLow = 100f;
    private const float MelHigh = 8000f;
    private const float DynamicRange = 1e-3f; // 30 dB
    private const double LoudnessHighPassHz = 100.0;

    private readonly float[] _emphasised; // ring of pre-emphasised samples
    private readonly float[] _raw;        // ring of the samples as heard
    private readonly float[] _speechBand; // ring of the samples high-passed for the loudness
    private readonly float[] _window;
    private readonly float[] _frame;
    private readonly float[] _power;
    private readonly float[] _deEmphasis; // undoes the pre-emphasis per bin, for band shares as heard
    private readonly RealFft _fft;
    private readonly int[][] _melStart;      // per warp, per band
    private readonly float[][][] _melWeights; // per warp, per band: weights on the bins it covers
    private readonly float[] _mel = new float[MelBands];
    private readonly float[,] _dct = new float[Coefficients, MelBands];
    private readonly int _recent; // samples in the loudness and crossing measures (20 ms)
    private readonly int _lowBin, _highBandBin, _topBin, _lowShareBin;
    private int _ringPos;
    private int _filled;
    private int _sinceHop;
    private float _previous;
    private readonly float[] _hp = new float[6];      // two high-pass sections: b0, a1, a2 each (b1 = -2 b0, b2 = b0)
    private readonly float[] _hpState = new float[6]; // x1, x2 in; y1, y2 of the first section (the second's x1, x2); y1, y2 of the second

    public SpectralFrontEnd(int sampleRate)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "At least 8 kHz is needed.");
        SampleRate = sampleRate;
        FftSize = 256;
        while (FftSize < 0.02 * sampleRate) FftSize <<= 1;
        Hop = sampleRate / 100;
        _recent = Math.Min(FftSize, sampleRate / 50);
        _emphasised = new float[FftSize];
        _raw = new float[FftSize];
        _speechBand = new float[FftSize];
        // Fourth-order Butterworth high-pass (two bilinear sections): rumble, mains hum and a
        // drifting offset lie under the lowest voice, carry no speech and must not hold the gate open.
        double t = Math.Tan(Math.PI * LoudnessHighPassHz / sampleRate);
        double[] qs = [0.5411961, 1.3065630];
        for (int s = 0; s < 2; s++)
        {
            double norm = 1 / (1 + t / qs[s] + t * t);
            _hp[3 * s] = (float)norm;
            _hp[3 * s + 1] = (float)(2 * (t * t - 1) * norm);
            _hp[3 * s + 2] = (float)((1 - t / qs[s] + t * t) * norm);
        }
        _frame = new float[FftSize];
        _power = new float[FftSize / 2 + 1];
        _fft = new RealFft(FftSize);
        _deEmphasis = new float[FftSize / 2 + 1];
        for (int k = 0; k <= FftSize / 2; k++)
        {
            double w = 2 * Math.PI * k / FftSize;
            _deEmphasis[k] = (float)(1.0 / Math.Max(1e-4, 1 + PreEmphasis * PreEmphasis - 2 * PreEmphasis * Math.Cos(w)));
        }
        _window = new float[FftSize];
        for (int i = 0; i < FftSize; i++) _window[i] = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / (FftSize - 1));

        float binHz = (float)sampleRate / FftSize;
        float top = Math.Min(MelHigh, sampleRate / 2f);
        _lowBin = Math.Max(1, (int)MathF.Ceiling(MelLow / binHz));
        _topBin = Math.Min(FftSize / 2, (int)(top / binHz));
        _highBandBin = Math.Min(_topBin, (int)MathF.Ceiling(4000f / binHz));
        _lowShareBin = (int)MathF.Ceiling(500f / binHz);

        // Triangular mel filters, weights on the bins they cover, once per vocal-tract warp.
        _melStart = new int[Warps.Length][];
        _melWeights = new float[Warps.Length][][];
        for (int w = 0; w < Warps.Length; w++)
            (_melStart[w], _melWeights[w]) = Filterbank(Warps[w], binHz, top);
        for (int c = 0; c < Coefficients; c++)
            for (int b = 0; b < MelBands; b++)
                _dct[c, b] = MathF.Cos(MathF.PI * (c + 1) * (b + 0.5f) / MelBands) * MathF.Sqrt(2f / MelBands);
    }

    /// <summary>
    /// Frequency-axis warps of the filterbank: a warp above 1 reads the spectrum at higher
    /// frequencies, so a short vocal tract's vowels land where a long one's do.
    /// </summary>
    public static readonly float[] Warps = [0.85f, 0.90f, 0.95f, 1.00f, 1.05f, 1.10f, 1.15f];
    public const int UnwarpedIndex = 3;

    /// <summary>The warp <see cref="Mfcc"/> is taken with (an index into <see cref="Warps"/>).</summary>
    public int Warp { get; set; } = UnwarpedIndex;

    public int SampleRate { get; }
    public int FftSize { get; }
    public int Hop { get; }

    /// <summary>Milliseconds from the analysed window's centre to its newest sample.</summary>
    public int DelayMs => (int)Math.Round(500.0 * FftSize / SampleRate);

    /// <summary>True once a full window has been seen.</summary>
    public bool Primed => _filled >= FftSize;

    // ---- features of the last step ----
    public readonly float[] Mfcc = new float[Coefficients];
    /// <summary>Level of the newest 20 ms above 100 Hz (dBFS): what a voice adds, not rumble or an offset.</summary>
    public float LoudnessDb;
    public float CrossingsPerSecond;
    /// <summary>Share of 4–8 kHz in the 100 Hz–8 kHz power, as heard (pre-emphasis undone).</summary>
    public float HighShare;
    /// <summary>Share below 500 Hz.</summary>
    public float LowShare;
    public float CentroidHz;

    public void Reset()
    {
        Array.Clear(_emphasised);
        Array.Clear(_raw);
        Array.Clear(_speechBand);
        Array.Clear(_hpState);
        _ringPos = _filled = _sinceHop = 0;
        _previous = 0;
    }

    /// <summary>
    /// Takes samples until the next 10 ms step is due; returns how many it took and whether a
    /// step's features are ready (only once a full window has been seen).
    /// </summary>
    public int Feed(ReadOnlySpan<float> mono, out bool ready)
    {
        ready = false;
        int n = Math.Min(mono.Length, Hop - _sinceHop);
        int pos = _ringPos;
        float prev = _previous;
        var hp = _hp;
        // The second section's input is the first's output, so three pairs of states do.
        float a1 = _hpState[0], a2 = _hpState[1], a3 = _hpState[2], a4 = _hpState[3], b3 = _hpState[4], b4 = _hpState[5];
        for (int i = 0; i < n; i++)
        {
            float x = mono[i];
            if (float.IsNaN(x) || float.IsInfinity(x)) x = 0f;
            _raw[pos] = x;
            float u = hp[0] * (x - 2 * a1 + a2) - hp[1] * a3 - hp[2] * a4;
            float y = hp[3] * (u - 2 * a3 + a4) - hp[4] * b3 - hp[5] * b4;
            a2 = a1; a1 = x; a4 = a3; a3 = u; b4 = b3; b3 = y;
            _speechBand[pos] = y;
            _emphasised[pos] = x - PreEmphasis * prev;
            prev = x;
            if (++pos == FftSize) pos = 0;
        }
        _previous = prev;
        // No denormals in a long digital silence: a filter ringing down to nothing stops there.
        if (MathF.Abs(a3) + MathF.Abs(a4) + MathF.Abs(b3) + MathF.Abs(b4) < 1e-25f) a3 = a4 = b3 = b4 = 0f;
        _hpState[0] = a1; _hpState[1] = a2; _hpState[2] = a3; _hpState[3] = a4; _hpState[4] = b3; _hpState[5] = b4;
        _ringPos = pos;
        _filled = Math.Min(FftSize, _filled + n);
        _sinceHop += n;
        if (_sinceHop >= Hop)
        {
            _sinceHop = 0;
            if (Primed)
            {
                Analyse();
                ready = true;
            }
        }
        return n;
    }

    private void Analyse()
    {
        int n = FftSize;
        int start = _ringPos; // oldest sample
        for (int i = 0; i < n; i++)
        {
            int j = start + i;
            if (j >= n) j -= n;
            _frame[i] = _emphasised[j] * _window[i];
        }
        _fft.PowerSpectrum(_frame, _power);

        double total = 0, high = 0, low = 0, moment = 0;
        float binHz = (float)SampleRate / n;
        for (int k = _lowBin; k <= _topBin; k++)
        {
            double p = _power[k] * _deEmphasis[k];
            total += p;
            moment += p * k;
            if (k >= _highBandBin) high += p;
            if (k < _lowShareBin) low += p;
        }
        HighShare = total > 1e-12 ? (float)(high / total) : 0f;
        LowShare = total > 1e-12 ? (float)(low / total) : 0f;
        CentroidHz = total > 1e-12 ? (float)(moment / total) * binHz : 0f;

        Cepstrum(Warp, Mfcc);

        // Loudness (above the rumble) and crossings (as heard) over the newest 20 ms.
        double energy = 0;
        int crossings = 0;
        int idx = _ringPos - _recent;
        if (idx < 0) idx += n;
        float last = _raw[idx];
        for (int i = 0; i < _recent; i++)
        {
            float x = _raw[idx];
            float h = _speechBand[idx];
            energy += h * h;
            if ((x >= 0) != (last >= 0)) crossings++;
            last = x;
            if (++idx == n) idx = 0;
        }
        LoudnessDb = (float)(10 * Math.Log10(energy / _recent + 1e-12));
        CrossingsPerSecond = crossings * (float)SampleRate / _recent;
    }

    /// <summary>MFCC c1…c12 of the last step's spectrum through another warp's filterbank.</summary>
    public void Cepstrum(int warp, Span<float> mfcc)
    {
        var starts = _melStart[warp];
        var weights = _melWeights[warp];
        float loudest = 0;
        for (int b = 0; b < MelBands; b++)
        {
            var w = weights[b];
            int k0 = starts[b];
            float e = 0;
            for (int i = 0; i < w.Length; i++) e += w[i] * _power[k0 + i];
            _mel[b] = e;
            loudest = Math.Max(loudest, e);
        }
        // A floor below the loudest band: how empty the top of a dark vowel is depends on the
        // voice and the recording, not on the vowel, and must not dominate the cepstrum.
        float floor = loudest * DynamicRange + 1e-10f;
        for (int b = 0; b < MelBands; b++) _mel[b] = MathF.Log(Math.Max(_mel[b], floor));
        for (int c = 0; c < Coefficients; c++)
        {
            float s = 0;
            for (int b = 0; b < MelBands; b++) s += _dct[c, b] * _mel[b];
            mfcc[c] = s;
        }
    }

    /// <summary>
    /// Band edges on the mel scale, moved by the warp: linear up to a knee, then bent so the
    /// top edge stays at the top of the band (nothing is read above what the rate holds).
    /// </summary>
    private (int[] Starts, float[][] Weights) Filterbank(float warp, float binHz, float top)
    {
        var starts = new int[MelBands];
        var weights = new float[MelBands][];
        float mLow = Mel(MelLow), mHigh = Mel(top);
        float knee = 0.8f * top * Math.Min(1f, 1f / warp);
        var edges = new float[MelBands + 2];
        for (int i = 0; i < edges.Length; i++)
        {
            float f = InverseMel(mLow + (mHigh - mLow) * i / (MelBands + 1));
            edges[i] = f <= knee ? warp * f : warp * knee + (top - warp * knee) * (f - knee) / (top - knee);
        }
        for (int b = 0; b < MelBands; b++)
        {
            float lo = edges[b], mid = edges[b + 1], hi = edges[b + 2];
            int first = Math.Max(1, (int)MathF.Ceiling(lo / binHz));
            int last = Math.Min(FftSize / 2, (int)MathF.Floor(hi / binHz));
            var w = new List<float>();
            for (int k = first; k <= last; k++)
            {
                float f = k * binHz;
                w.Add(f <= mid ? (f - lo) / (mid - lo) : (hi - f) / (hi - mid));
            }
            if (w.Count == 0)
            {
                // A band narrower than a bin takes the nearest bin.
                first = Math.Clamp((int)MathF.Round(mid / binHz), 1, FftSize / 2);
                w.Add(1f);
            }
            starts[b] = first;
            weights[b] = w.ToArray();
        }
        return (starts, weights);
    }

    private static float Mel(float hz) => 2595f * MathF.Log10(1 + hz / 700f);
    private static float InverseMel(float mel) => 700f * (MathF.Pow(10, mel / 2595f) - 1);
}
