namespace Pelacor.LipSync.Analysis;

/// <summary>
/// Power spectrum of a real frame of power-of-two length n, through one complex FFT of n/2
/// points (even samples as real parts, odd as imaginary) and the split that separates them.
/// Tables are built once; a transform allocates nothing.
/// </summary>
internal sealed class RealFft
{
    private readonly int _n;
    private readonly int _m;
    private readonly int[] _bitReverse;
    private readonly float[] _cos;   // twiddles of the m-point FFT
    private readonly float[] _sin;
    private readonly float[] _splitCos; // e^{-2πik/n} for the split
    private readonly float[] _splitSin;
    private readonly float[] _re;
    private readonly float[] _im;

    public RealFft(int n)
    {
        if (n < 4 || (n & (n - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(n), "The length must be a power of two, at least 4.");
        _n = n;
        _m = n / 2;
        _re = new float[_m];
        _im = new float[_m];
        _bitReverse = new int[_m];
        int bits = (int)Math.Log2(_m);
        for (int i = 0; i < _m; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            _bitReverse[i] = r;
        }
        _cos = new float[_m / 2];
        _sin = new float[_m / 2];
        for (int i = 0; i < _m / 2; i++)
        {
            _cos[i] = (float)Math.Cos(2 * Math.PI * i / _m);
            _sin[i] = (float)-Math.Sin(2 * Math.PI * i / _m);
        }
        _splitCos = new float[_m + 1];
        _splitSin = new float[_m + 1];
        for (int k = 0; k <= _m; k++)
        {
            _splitCos[k] = (float)Math.Cos(2 * Math.PI * k / n);
            _splitSin[k] = (float)-Math.Sin(2 * Math.PI * k / n);
        }
    }

    public int Length => _n;

    /// <summary>|X[k]|² for k = 0 … n/2 into <paramref name="power"/> (length n/2 + 1).</summary>
    public void PowerSpectrum(ReadOnlySpan<float> frame, Span<float> power)
    {
        if (frame.Length != _n) throw new ArgumentException("Frame length differs from the transform's.", nameof(frame));
        if (power.Length < _m + 1) throw new ArgumentException("The power buffer is too short.", nameof(power));
        var re = _re;
        var im = _im;
        for (int i = 0; i < _m; i++)
        {
            int j = _bitReverse[i];
            re[j] = frame[2 * i];
            im[j] = frame[2 * i + 1];
        }

        for (int size = 2; size <= _m; size <<= 1)
        {
            int half = size >> 1;
            int step = _m / size;
            for (int start = 0; start < _m; start += size)
            {
                for (int k = 0; k < half; k++)
                {
                    float wr = _cos[k * step], wi = _sin[k * step];
                    int a = start + k, b = a + half;
                    float tr = re[b] * wr - im[b] * wi;
                    float ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }

        // X[k] = (Z[k] + conj Z[m-k]) / 2 + W^k (Z[k] - conj Z[m-k]) / 2i
        for (int k = 0; k <= _m; k++)
        {
            int k1 = k == _m ? 0 : k;
            int k2 = k == 0 ? 0 : _m - k;
            float ar = re[k1], ai = im[k1];
            float br = re[k2], bi = -im[k2];
            float er = 0.5f * (ar + br), ei = 0.5f * (ai + bi);
            float or = 0.5f * (ai - bi), oi = -0.5f * (ar - br); // (a - b) / 2i
            float wr = _splitCos[k], wi = _splitSin[k];
            float xr = er + or * wr - oi * wi;
            float xi = ei + or * wi + oi * wr;
            power[k] = xr * xr + xi * xi;
        }
    }
}
