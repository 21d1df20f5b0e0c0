namespace Pelacor.LipSync.Analysis;

/// <summary>
/// Five vowel centroids in MFCC space (order a, i, u, e, o) with one weight per coefficient
/// (the inverse of the pooled within-vowel variance), so distances compare like with like.
/// </summary>
internal sealed class VowelModel
{
    public const int Vowels = 5;

    public VowelModel(float[][] centroids, float[] weights)
    {
        Centroids = centroids;
        Weights = weights;
    }

    public float[][] Centroids { get; }
    public float[] Weights { get; }

    public float Distance(int vowel, ReadOnlySpan<float> mfcc)
    {
        var mu = Centroids[vowel];
        float d = 0;
        for (int c = 0; c < mu.Length; c++)
        {
            float x = mfcc[c] - mu[c];
            d += Weights[c] * x * x;
        }
        return d;
    }

    /// <summary>Centroids and pooled weights from feature rows per vowel; null when a vowel has none.</summary>
    public static VowelModel? FromFrames(IReadOnlyList<List<float[]>> perVowel, float[]? fallbackWeights = null, int minPerVowel = 1)
    {
        int dims = SpectralFrontEnd.Coefficients;
        var centroids = new float[Vowels][];
        var variance = new double[dims];
        int count = 0;
        for (int v = 0; v < Vowels; v++)
        {
            var rows = perVowel[v];
            if (rows.Count < minPerVowel) return null;
            var mu = new float[dims];
            foreach (var r in rows)
                for (int c = 0; c < dims; c++) mu[c] += r[c] / rows.Count;
            centroids[v] = mu;
            foreach (var r in rows)
                for (int c = 0; c < dims; c++) variance[c] += (r[c] - mu[c]) * (r[c] - mu[c]);
            count += rows.Count;
        }
        float[] weights;
        if (fallbackWeights is not null && count < Vowels * 8)
        {
            weights = fallbackWeights;
        }
        else
        {
            double mean = 0;
            for (int c = 0; c < dims; c++) { variance[c] /= Math.Max(1, count - Vowels); mean += variance[c] / dims; }
            weights = new float[dims];
            // A floor keeps one very tight coefficient from ruling the distance.
            for (int c = 0; c < dims; c++) weights[c] = (float)(1.0 / Math.Max(variance[c], 0.25 * mean + 1e-6));
        }
        return new VowelModel(centroids, weights);
    }
}
