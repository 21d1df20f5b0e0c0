namespace Pelacor.LipSync.Analysis;

/// <summary>
/// The speaker's own vowel map, learnt on the fly without labels: where this speaker's five
/// vowels lie in the centred cepstrum (the network's first inputs), taken from the steps the
/// network itself names with confidence, and a pooled within-vowel variance. Once every vowel has
/// been heard often enough, the vowels' share of each step is re-weighted by how close the step
/// lies to each of the speaker's own vowels. A speaker whose "e" sits between the training voices'
/// "e" and "i" then keeps the unsure steps near their own "e" an "e". Silence, lips-closed and
/// consonant weights, and the set of the vowels' shares, are left as they are: only which vowel
/// takes which share moves.
/// </summary>
internal sealed class SpeakerVowels
{
    private const int Dims = SpectralFrontEnd.Coefficients;
    private const float Confident = 0.6f;   // share of the vowels' mass the likeliest vowel needs to teach the map
    private const float VowelMass = 0.7f;   // a step teaches only when the network is sure it is a vowel
    private const float MinSteps = 30f;     // steps of every vowel (and for the variance) before the map speaks
    private const float Rate = 0.01f;       // per taught step, in the long run: the last ~100 of each vowel
    private const float VarianceAfter = 5f; // a vowel's steps before its spread counts (its first mean is still moving)

    private readonly float[] _means = new float[MouthClass.Vowels * Dims];
    private readonly float[] _counts = new float[MouthClass.Vowels];
    private readonly float[] _variance = new float[Dims];
    private float _varianceSteps;
    private readonly float[] _weights = new float[MouthClass.Vowels];
    private readonly float[] _shares = new float[MouthClass.Vowels];
    private readonly int[] _order = new int[MouthClass.Vowels];

    /// <summary>True once every vowel has been heard often enough for the map to re-weight.</summary>
    public bool Ready
    {
        get
        {
            if (_varianceSteps < MinSteps) return false;
            foreach (float c in _counts) if (c < MinSteps) return false;
            return true;
        }
    }

    /// <summary>
    /// The network's vowel shares, largest first, handed to the vowels in the order of the network's
    /// share times the closeness to the speaker's own vowel. The map chooses which vowel; how sure
    /// the step is of being that vowel, and so the vowels' part against silence and consonants,
    /// stays the network's.
    /// </summary>
    private void Reorder(ReadOnlySpan<float> features, Span<float> classes)
    {
        const int k = MouthClass.Vowels;
        float nearest = float.NegativeInfinity;
        for (int v = 0; v < k; v++)
        {
            float d = 0;
            for (int c = 0; c < Dims; c++)
            {
                float x = features[c] - _means[v * Dims + c];
                d += x * x / (_variance[c] + 1e-4f);
            }
            _weights[v] = -0.5f * d;
            nearest = Math.Max(nearest, _weights[v]);
        }
        for (int v = 0; v < k; v++)
        {
            _weights[v] = classes[v] * MathF.Exp(_weights[v] - nearest);
            _shares[v] = classes[v];
            _order[v] = v;
        }
        for (int i = 1; i < k; i++)
            for (int j = i; j > 0 && _weights[_order[j]] > _weights[_order[j - 1]]; j--) (_order[j], _order[j - 1]) = (_order[j - 1], _order[j]);
        for (int i = 1; i < k; i++)
            for (int j = i; j > 0 && _shares[j] > _shares[j - 1]; j--) (_shares[j], _shares[j - 1]) = (_shares[j - 1], _shares[j]);
        for (int i = 0; i < k; i++) classes[_order[i]] = _shares[i];
    }

    public void Reset()
    {
        Array.Clear(_means);
        Array.Clear(_counts);
        Array.Clear(_variance);
        _varianceSteps = 0;
    }

    /// <summary>
    /// Reorders the vowels in <paramref name="classes"/> by the map (once ready), then, on a
    /// clearly voiced step the network was sure of, teaches the map with the network's own answer.
    /// <paramref name="features"/> starts with the centred cepstrum.
    /// </summary>
    public void Step(ReadOnlySpan<float> features, Span<float> classes, bool voiced)
    {
        float mass = 0, best = 0;
        int likeliest = 0;
        for (int v = 0; v < MouthClass.Vowels; v++)
        {
            mass += classes[v];
            if (classes[v] > best) { best = classes[v]; likeliest = v; }
        }
        if (mass <= 0) return;
        bool teach = voiced && mass >= VowelMass && best >= Confident * mass;

        if (Ready) Reorder(features, classes);

        if (!teach) return;
        // The network's answer, not the re-weighted one: the map follows the speaker, not itself.
        float n = ++_counts[likeliest];
        float rate = Math.Max(Rate, 1f / n);
        int at = likeliest * Dims;
        for (int c = 0; c < Dims; c++) _means[at + c] += (features[c] - _means[at + c]) * rate;
        if (n <= VarianceAfter) return;
        _varianceSteps++;
        float r = Math.Max(Rate, 1f / _varianceSteps);
        for (int c = 0; c < Dims; c++)
        {
            float x = features[c] - _means[at + c];
            _variance[c] += (x * x - _variance[c]) * r;
        }
    }
}
