namespace Pelacor.LipSync.Analysis;

/// <summary>
/// Vocal-tract-length normalisation on the fly: the speaker's features are kept at every
/// filterbank warp (each with its own running centre), and the network hears them at the warp
/// whose vowels it finds clearest over the last ten seconds or so of clearly voiced speech (the
/// mean log share of the likeliest vowel among the vowels). Until a second of voiced speech is
/// in, or when nothing is clearer, the warp stays at 1. Scoring goes round the warps, one a
/// voiced step, so it costs one extra network pass there, not one per warp.
/// </summary>
internal sealed class VocalTractWarp
{
    private const int Warmup = 100;       // voiced steps before the warp may move
    private const float Memory = 1000f;   // voiced steps the running score covers, in the long run

    private readonly SpeakerFeatures[] _speakers;
    private readonly float[][] _cepstra;
    private readonly float[] _row = new float[SpeakerFeatures.Count];
    private readonly float[] _scores = new float[SpectralFrontEnd.Warps.Length];
    private readonly int[] _scored = new int[SpectralFrontEnd.Warps.Length];
    private readonly float[] _classes = new float[MouthClass.Count];
    private int _voiced;
    private int _next;

    public VocalTractWarp(float[][] priors)
    {
        int k = SpectralFrontEnd.Warps.Length;
        if (priors.Length != k) throw new ArgumentException($"{k} warp priors are needed.", nameof(priors));
        _speakers = new SpeakerFeatures[k];
        _cepstra = new float[k][];
        for (int w = 0; w < k; w++)
        {
            _speakers[w] = new SpeakerFeatures(priors[w]);
            _cepstra[w] = new float[SpectralFrontEnd.Coefficients];
        }
        Reset();
    }

    /// <summary>Index into <see cref="SpectralFrontEnd.Warps"/> the features are taken at.</summary>
    public int Chosen { get; private set; }

    public ReadOnlySpan<float> Centre => _speakers[Chosen].Centre;

    public void Reset()
    {
        foreach (var s in _speakers) s.Reset();
        Array.Clear(_scores);
        Array.Clear(_scored);
        _voiced = _next = 0;
        Chosen = SpectralFrontEnd.UnwarpedIndex;
    }

    /// <summary>
    /// The feature row of this step at the chosen warp; on a clearly voiced step every warp's
    /// centre follows the speaker and one warp's score is brought up to date.
    /// </summary>
    public void Step(SpectralFrontEnd f, bool voiced, float belowPeakDb, float loudness, VowelNetwork network, Span<float> hidden, Span<float> row, Span<float> classes)
    {
        int k = _speakers.Length;
        if (voiced)
        {
            for (int w = 0; w < k; w++)
            {
                Cepstrum(f, w);
                _speakers[w].Track(_cepstra[w]);
            }
        }
        else Cepstrum(f, Chosen);
        int chosen = Chosen;
        _speakers[chosen].Write(_cepstra[chosen], f, belowPeakDb, loudness, row);
        network.Forward(row, hidden, classes);
        if (!voiced) return;

        _voiced++;
        int w2 = _next;
        _next = (_next + 1) % k;
        if (w2 == chosen) Score(w2, classes);
        else
        {
            _speakers[w2].Write(_cepstra[w2], f, belowPeakDb, loudness, _row);
            network.Forward(_row, hidden, _classes);
            Score(w2, _classes);
        }
        if (_voiced < Warmup) return;
        int best = chosen;
        for (int w = 0; w < k; w++) if (_scored[w] > 0 && _scores[w] > _scores[best]) best = w;
        Chosen = best;
    }

    private void Cepstrum(SpectralFrontEnd f, int warp)
    {
        if (warp == f.Warp) f.Mfcc.CopyTo(_cepstra[warp], 0);
        else f.Cepstrum(warp, _cepstra[warp]);
    }

    /// <summary>How clearly one step's classes name a vowel: the log share of the likeliest vowel among the vowels.</summary>
    public static float Clarity(ReadOnlySpan<float> classes)
    {
        float mass = 0, best = 0;
        for (int v = 0; v < MouthClass.Vowels; v++)
        {
            mass += classes[v];
            best = Math.Max(best, classes[v]);
        }
        return MathF.Log(best / (mass + 1e-6f) + 1e-6f);
    }

    private void Score(int warp, ReadOnlySpan<float> classes)
    {
        float score = Clarity(classes);
        int n = ++_scored[warp];
        float rate = Math.Max(1f / n, _speakers.Length / Memory);
        _scores[warp] += (score - _scores[warp]) * rate;
    }
}
