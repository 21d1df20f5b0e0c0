using Pelacor.LipSync.Analysis;

namespace Pelacor.VowelTrainer;

/// <summary>
/// Trains the analyser's small network (one tanh layer) by minibatch Adam on a weighted
/// cross-entropy, single-threaded and seeded, so the same rows give the same bytes. Rows are
/// weighted so that each source (real speakers, espeak-ng, synthetic) and within it each class
/// counts by a fixed share, not by how many frames it happens to have.
/// </summary>
internal static class VowelNetworkTrainer
{
    public const int Hidden = 24;
    private const int Epochs = 14;
    private const int Batch = 128;
    private const float LearningRate = 0.004f;
    private const float L2 = 1e-3f; // strong decay: a weaker one fits the training speakers, not new ones
    private const float InputNoise = 0.15f; // in standard deviations: a little blur against memorising voices

    public static readonly Dictionary<string, float> SourceShares = new() { ["fixtures"] = 0.6f, ["espeak"] = 0.25f, ["synthetic"] = 0.15f };

    public const int Members = 5;
    // Consonant rows count less: at a vowel's edges the consonant class took vowel frames, and a
    // vowel mouth on a consonant shows less than a consonant mouth on a vowel.
    private const float ConsonantWeight = 0.7f;

    /// <summary>
    /// Several networks from different seeds, merged into one: their logits averaged is one
    /// layer of all their hidden units with the output weights divided by their number, so the
    /// analyser runs the ensemble as a single network.
    /// </summary>
    public static VowelNetwork TrainEnsemble(FeatureTable table, Func<int, bool> useGroup, float[] speakerPrior, int seed = 20251226)
    {
        var members = new VowelNetwork[Members];
        Parallel.For(0, Members, k => members[k] = Train(table, useGroup, speakerPrior, seed + 7919 * k));
        int n = members[0].Inputs, h = members[0].Hidden, c = MouthClass.Count, total = h * Members;
        var w1 = new float[total * n];
        var b1 = new float[total];
        var w2 = new float[c * total];
        var b2 = new float[c];
        for (int k = 0; k < Members; k++)
        {
            var m = members[k];
            Array.Copy(m.W1, 0, w1, k * h * n, h * n);
            Array.Copy(m.B1, 0, b1, k * h, h);
            for (int o = 0; o < c; o++)
            {
                for (int u = 0; u < h; u++) w2[o * total + k * h + u] = m.W2[o * h + u] / Members;
                b2[o] += m.B2[o] / Members;
            }
        }
        return new VowelNetwork(n, total, members[0].Mean, members[0].Scale, w1, b1, w2, b2, speakerPrior);
    }

    public static VowelNetwork Train(FeatureTable table, Func<int, bool> useGroup, float[] speakerPrior, int seed = 20251226)
    {
        var index = Enumerable.Range(0, table.Rows.Count).Where(i => useGroup(table.Groups[i])).ToArray();
        int n = SpeakerFeatures.Count, h = Hidden, c = MouthClass.Count;

        // Standardisation from the rows used.
        var mean = new float[n];
        var scale = new float[n];
        foreach (int i in index) for (int j = 0; j < n; j++) mean[j] += table.Rows[i][j] / index.Length;
        foreach (int i in index) for (int j = 0; j < n; j++) { float d = table.Rows[i][j] - mean[j]; scale[j] += d * d / index.Length; }
        for (int j = 0; j < n; j++) scale[j] = 1f / MathF.Sqrt(scale[j] + 1e-6f);

        // Row weights: source share × class balance within the source (square-root balanced), consonants less.
        var counts = new Dictionary<(string, int), int>();
        var sourceRows = new Dictionary<string, double>();
        foreach (int i in index)
        {
            var key = (table.GroupSources[table.Groups[i]], table.Classes[i]);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var weight = new float[table.Rows.Count];
        foreach (int i in index)
        {
            var key = (table.GroupSources[table.Groups[i]], table.Classes[i]);
            weight[i] = 1f / MathF.Sqrt(counts[key]) * (table.Classes[i] == MouthClass.Consonant ? ConsonantWeight : 1f);
            sourceRows[key.Item1] = sourceRows.GetValueOrDefault(key.Item1) + weight[i];
        }
        double totalShare = sourceRows.Keys.Sum(s => SourceShares[s]);
        foreach (int i in index)
        {
            var s = table.GroupSources[table.Groups[i]];
            weight[i] *= (float)(SourceShares[s] / totalShare / sourceRows[s] * index.Length);
        }

        var random = new Random(seed);
        var w1 = new float[h * n];
        var b1 = new float[h];
        var w2 = new float[c * h];
        var b2 = new float[c];
        for (int k = 0; k < w1.Length; k++) w1[k] = (float)((random.NextDouble() * 2 - 1) * Math.Sqrt(3.0 / n));
        for (int k = 0; k < w2.Length; k++) w2[k] = (float)((random.NextDouble() * 2 - 1) * Math.Sqrt(3.0 / h));
        var parameters = new[] { w1, b1, w2, b2 };
        var grads = parameters.Select(p => new float[p.Length]).ToArray();
        var m1 = parameters.Select(p => new float[p.Length]).ToArray();
        var m2 = parameters.Select(p => new float[p.Length]).ToArray();
        var x = new float[n];
        var hid = new float[h];
        var prob = new float[c];
        var dh = new float[h];
        int t = 0;
        for (int epoch = 0; epoch < Epochs; epoch++)
        {
            Shuffle(index, random);
            float lr = LearningRate * (epoch < Epochs / 2 ? 1f : 0.3f);
            for (int start = 0; start < index.Length; start += Batch)
            {
                foreach (var g in grads) Array.Clear(g);
                int end = Math.Min(index.Length, start + Batch);
                float batchWeight = 0;
                for (int b = start; b < end; b++)
                {
                    int i = index[b];
                    var row = table.Rows[i];
                    for (int j = 0; j < n; j++) x[j] = (row[j] - mean[j]) * scale[j] + InputNoise * Gaussian(random);
                    for (int u = 0; u < h; u++)
                    {
                        float s = b1[u];
                        for (int j = 0; j < n; j++) s += w1[u * n + j] * x[j];
                        hid[u] = MathF.Tanh(s);
                    }
                    float best = float.NegativeInfinity;
                    for (int k = 0; k < c; k++)
                    {
                        float s = b2[k];
                        for (int u = 0; u < h; u++) s += w2[k * h + u] * hid[u];
                        prob[k] = s;
                        best = Math.Max(best, s);
                    }
                    float total = 0;
                    for (int k = 0; k < c; k++) { prob[k] = MathF.Exp(prob[k] - best); total += prob[k]; }
                    float wt = weight[i];
                    batchWeight += wt;
                    Array.Clear(dh);
                    for (int k = 0; k < c; k++)
                    {
                        float d = wt * (prob[k] / total - (k == table.Classes[i] ? 1f : 0f));
                        grads[3][k] += d;
                        for (int u = 0; u < h; u++)
                        {
                            grads[2][k * h + u] += d * hid[u];
                            dh[u] += d * w2[k * h + u];
                        }
                    }
                    for (int u = 0; u < h; u++)
                    {
                        float d = dh[u] * (1 - hid[u] * hid[u]);
                        grads[1][u] += d;
                        for (int j = 0; j < n; j++) grads[0][u * n + j] += d * x[j];
                    }
                }
                t++;
                float c1 = 1 - MathF.Pow(0.9f, t), c2 = 1 - MathF.Pow(0.999f, t);
                for (int p = 0; p < parameters.Length; p++)
                {
                    var par = parameters[p];
                    var g = grads[p];
                    bool decay = p == 0 || p == 2;
                    for (int k = 0; k < par.Length; k++)
                    {
                        float gk = g[k] / Math.Max(1e-6f, batchWeight) + (decay ? L2 * par[k] : 0f);
                        m1[p][k] = 0.9f * m1[p][k] + 0.1f * gk;
                        m2[p][k] = 0.999f * m2[p][k] + 0.001f * gk * gk;
                        par[k] -= lr * (m1[p][k] / c1) / (MathF.Sqrt(m2[p][k] / c2) + 1e-8f);
                    }
                }
            }
        }
        return new VowelNetwork(n, h, mean, scale, w1, b1, w2, b2, speakerPrior);
    }

    private static void Shuffle(int[] a, Random r)
    {
        for (int i = a.Length - 1; i > 0; i--)
        {
            int j = r.Next(i + 1);
            (a[i], a[j]) = (a[j], a[i]);
        }
    }

    private static float Gaussian(Random r)
    {
        double u = 1 - r.NextDouble(), v = r.NextDouble();
        return (float)(Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v));
    }
}
