namespace Pelacor.LipSync.Analysis;

/// <summary>
/// The network's input row for one step. The cepstrum is taken relative to a running centre of
/// this speaker's voiced steps (about 3 s of speech), which removes what voice, vocal tract and
/// channel add to every vowel alike; the centre itself goes in as well, so the network can read
/// the vowel against the voice it came from. Level and band shares help with the consonants;
/// the level inputs saturate well below the speech level, so they can tell a closure near the
/// floor from a vowel but not a soft vowel from a full one (a soft "a" is still an "a").
/// </summary>
internal sealed class SpeakerFeatures
{
    public const int Count = 2 * SpectralFrontEnd.Coefficients + 5;
    private const float Adaptation = 1f / 300f; // per voiced step, in the long run
    private const int PriorSteps = 100;         // the prior counts as a second of speech

    private readonly float[] _prior;
    private readonly float[] _centre = new float[SpectralFrontEnd.Coefficients];
    private int _voicedSteps;

    public SpeakerFeatures(float[] prior)
    {
        _prior = prior;
        Reset();
    }

    public ReadOnlySpan<float> Centre => _centre;

    public void Reset()
    {
        Array.Copy(_prior, _centre, _centre.Length);
        _voicedSteps = 0;
    }

    /// <summary>Follows the speaker on a clearly voiced step.</summary>
    public void Track(ReadOnlySpan<float> mfcc)
    {
        _voicedSteps++;
        float rate = Math.Max(Adaptation, 1f / (_voicedSteps + PriorSteps));
        for (int c = 0; c < _centre.Length; c++) _centre[c] += (mfcc[c] - _centre[c]) * rate;
    }

    public void Write(SpectralFrontEnd f, float belowPeakDb, float loudness, Span<float> row) => Write(f.Mfcc, f, belowPeakDb, loudness, row);

    public void Write(ReadOnlySpan<float> mfcc, SpectralFrontEnd f, float belowPeakDb, float loudness, Span<float> row)
    {
        const int n = SpectralFrontEnd.Coefficients;
        for (int c = 0; c < n; c++)
        {
            row[c] = mfcc[c] - _centre[c];
            row[n + c] = _centre[c];
        }
        row[2 * n] = Math.Clamp(belowPeakDb, -40f, -18f) / 10f;
        row[2 * n + 1] = Math.Min(loudness, 0.25f) / 0.25f;
        row[2 * n + 2] = f.HighShare;
        row[2 * n + 3] = f.LowShare;
        row[2 * n + 4] = MathF.Log10(1f + f.CrossingsPerSecond / 1000f);
    }
}
