namespace Pelacor.LipSync.Analysis;

/// <summary>
/// The network's input row for one step. The cepstrum and the log formants are taken relative
/// to a running centre of this speaker's voiced steps (about 3 s of speech): the cepstral centre
/// removes what voice and channel add to every vowel alike, the formant centre the scaling of
/// every formant by the length of the vocal tract. The cepstral centre goes in as well, so the
/// network can read the vowel against the voice it came from (the formant centre does not: with
/// it the network learnt the training speakers rather than the vowels). Level and band shares help with the
/// consonants; the level inputs saturate well below the speech level, so they can tell a
/// closure near the floor from a vowel but not a soft vowel from a full one (a soft "a" is
/// still an "a").
/// </summary>
internal sealed class SpeakerFeatures
{
    public const int Formants = 3;
    /// <summary>What the running centre follows: the cepstrum, then the log formants.</summary>
    public const int Tracked = SpectralFrontEnd.Coefficients + Formants;
    public const int Count = Tracked + SpectralFrontEnd.Coefficients + 5;
    private const float Adaptation = 1f / 300f; // per voiced step, in the long run
    private const int PriorSteps = 100;         // the prior counts as a second of speech

    private readonly float[] _prior;
    private readonly float[] _centre = new float[Tracked];
    private readonly float[] _now = new float[Tracked];
    private int _voicedSteps;

    public SpeakerFeatures(float[] prior)
    {
        _prior = prior;
        Reset();
    }

    public ReadOnlySpan<float> Centre => _centre;

    /// <summary>A prior with no knowledge of any voice: zero cepstrum, a neutral tract's formants.</summary>
    public static float[] NeutralPrior()
    {
        var prior = new float[Tracked];
        for (int i = 0; i < Formants; i++) prior[SpectralFrontEnd.Coefficients + i] = MathF.Log(FormantTracker.Fallback[i]);
        return prior;
    }

    public void Reset()
    {
        Array.Copy(_prior, _centre, _centre.Length);
        _voicedSteps = 0;
    }

    /// <summary>Follows the speaker on a clearly voiced step.</summary>
    public void Track(SpectralFrontEnd f)
    {
        Current(f);
        _voicedSteps++;
        float rate = Math.Max(Adaptation, 1f / (_voicedSteps + PriorSteps));
        for (int c = 0; c < _centre.Length; c++) _centre[c] += (_now[c] - _centre[c]) * rate;
    }

    public void Write(SpectralFrontEnd f, float belowPeakDb, float loudness, Span<float> row)
    {
        const int n = Tracked + SpectralFrontEnd.Coefficients;
        Current(f);
        for (int c = 0; c < Tracked; c++) row[c] = _now[c] - _centre[c];
        for (int c = 0; c < SpectralFrontEnd.Coefficients; c++) row[Tracked + c] = _centre[c];
        row[n] = Math.Clamp(belowPeakDb, -40f, -18f) / 10f;
        row[n + 1] = Math.Min(loudness, 0.25f) / 0.25f;
        row[n + 2] = f.HighShare;
        row[n + 3] = f.LowShare;
        row[n + 4] = MathF.Log10(1f + f.CrossingsPerSecond / 1000f);
    }

    private void Current(SpectralFrontEnd f)
    {
        f.Mfcc.CopyTo(_now, 0);
        for (int i = 0; i < Formants; i++) _now[SpectralFrontEnd.Coefficients + i] = MathF.Log(f.Formants[i]);
    }
}
