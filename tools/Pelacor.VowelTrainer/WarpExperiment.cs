/*
 * Measures how much a per-voice frequency warp helps the vowel network on a speaker it was not
 * trained on. Run handles each fixture speaker in its own parallel pass: it trains, optionally
 * re-picks the training voices' warps with ChooseWarps and retrains, then derives a bias table and
 * a centroid line from the other voices. Evaluate replays the left-out speaker's rows in table
 * order and keeps one running choice of warp per entry of Configs. Warps are handled as indexes
 * into SpectralFrontEnd.Warps, with UnwarpedIndex as the neutral one, and all passes read the same
 * feature table.
 */
using System.Globalization;
using Pelacor.LipSync.Analysis;

namespace Pelacor.VowelTrainer;

/// <summary>
/// Held-out trial of vocal-tract-length normalisation: per left-out speaker, a network trained on
/// the others at warp 1, then (for each iteration) every training voice's warp chosen by that
/// network (labels: the true labels likeliest; clarity: the network most confident) and trained
/// again on the warped rows; the left-out speaker is then heard with warps chosen online under
/// several scoring rules, beside warp 1 and the best fixed warp in hindsight.
/// </summary>
internal static class WarpExperiment
{
    /// <summary>
    /// With zero iterations the network trained on unwarped rows is evaluated directly; supervised
    /// only affects how ChooseWarps picks the training voices' warps. Row 100 is read for the
    /// sanity line, so the table needs at least 101 rows.
    /// </summary>
    public static void Run(TrainingCorpus corpus, bool supervised, int iterations)
    {
        var t = corpus.Table;
        int K = SpectralFrontEnd.Warps.Length, U = SpectralFrontEnd.UnwarpedIndex;
        Console.WriteLine($"sanity: row 100 warp-1 equals plain: {t.Rows[100].SequenceEqual(t.WarpRows[100][U])}");
        var speakers = corpus.FixtureSpeakers().ToList();
        // One slot per speaker, written only by that speaker's pass, so the report keeps the
        // speaker order whichever pass ends first.
        var results = new (string, int, int[], int, int, int, string)[speakers.Count];
        Parallel.For(0, speakers.Count, si =>
        {
            string s = speakers[si];
            Func<int, bool> use = g => t.GroupNames[g] != s;
            var net = VowelNetworkTrainer.TrainEnsemble(t, use, corpus.SpeakerPrior);
            var warpOf = new int[t.GroupNames.Count];
            Array.Fill(warpOf, U);
            for (int it = 0; it < iterations; it++)
            {
                warpOf = ChooseWarps(t, net, supervised);
                // ChooseWarps also scores the left-out speaker, possibly by its true labels.
                // Resetting it to the neutral index keeps that choice out of the warped table, and
                // the histogram below counts this speaker as unwarped.
                warpOf[t.GroupNames.IndexOf(s)] = U;
                // The warps are applied to the original table each time, so they replace the
                // previous iteration's choice and do not compound.
                net = VowelNetworkTrainer.TrainEnsemble(t.AtWarps(g => warpOf[g]), use, corpus.SpeakerPrior);
            }
            // Both helpers use the final network and skip the left-out speaker, so Evaluate gets
            // nothing fitted to the voice it tests.
            var bias = Bias(t, net, s);
            var fit = CentroidFit(t, net, s);
            var (plain, online, oracle, total, oracleWarp, path) = Evaluate(t, net, t.GroupNames.IndexOf(s), bias, fit);
            var hist = string.Join(" ", Enumerable.Range(0, K).Select(w => warpOf.Where((x, g) => x == w && t.GroupSources[g] == "fixtures").Count()));
            results[si] = (s, plain, online, oracle, total, oracleWarp, path + " | fixture warps " + hist);
        });
        // The overall figures pool rows, so a speaker with more vowel rows weighs more: 90 of 100
        // and 10 of 50 right give 66.7, not the 55 of averaged percentages.
        int st = results.Sum(r => r.Item5);
        foreach (var (s, plain, online, oracle, total, ow, path) in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {s,-16} n={total,5} warp1 {100.0 * plain / total,5:0.0}  best-fixed {100.0 * oracle / total,5:0.0} (x{SpectralFrontEnd.Warps[ow]:0.00})  {path}"));
        // Names are cut to 7 characters and padded to 8, the width of the percentages printed
        // below them.
        Console.WriteLine("config            " + string.Join("", speakers.Select(s => $"{s[..Math.Min(7, s.Length)],8}")) + "  overall");
        for (int c = 0; c < Configs.Length; c++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Configs[c].Name,-14}  ") + string.Join("", results.Select(r => string.Create(CultureInfo.InvariantCulture, $"{100.0 * r.Item3[c] / r.Item5,8:0.0}")))
                + string.Create(CultureInfo.InvariantCulture, $"  {100.0 * results.Sum(r => r.Item3[c]) / st:0.0}"));
        Console.WriteLine("  warp1           " + string.Join("", results.Select(r => string.Create(CultureInfo.InvariantCulture, $"{100.0 * r.Item2 / r.Item5,8:0.0}"))) + string.Create(CultureInfo.InvariantCulture, $"  {100.0 * results.Sum(r => r.Item2) / st:0.0}"));
    }

    /// <summary>
    /// Works on log probabilities, so summing over rows compares joint likelihoods. The added 1e-6
    /// bounds the penalty of one hopeless row at about -13.8, where a plain log of 0 would be minus
    /// infinity and decide the whole sum. The label is read only when supervised.
    /// </summary>
    private static float Score(VowelNetwork net, float[] row, int label, bool supervised, float[] hidden, float[] p)
    {
        net.Forward(row, hidden, p);
        if (supervised) return MathF.Log(p[label] + 1e-6f);
        float best = 0;
        for (int k = 0; k < MouthClass.Count; k++) best = Math.Max(best, p[k]);
        return MathF.Log(best + 1e-6f);
    }

    /// <summary>Per group, the warp its rows score best at.</summary>
    public static int[] ChooseWarps(FeatureTable t, VowelNetwork net, bool supervised)
    {
        int K = SpectralFrontEnd.Warps.Length;
        var sums = new double[t.GroupNames.Count, K];
        var hidden = new float[net.ScratchLength];
        var p = new float[MouthClass.Count];
        for (int i = 0; i < t.Rows.Count; i++)
        {
            // Supervised scoring uses only rows labelled with a vowel; otherwise the labels are
            // ignored and the tracked rows count.
            if (supervised ? t.Classes[i] >= MouthClass.Vowels : !t.Tracked[i]) continue;
            for (int w = 0; w < K; w++) sums[t.Groups[i], w] += Score(net, t.WarpRows[i][w], t.Classes[i], supervised, hidden, p);
        }
        var result = new int[t.GroupNames.Count];
        for (int g = 0; g < result.Length; g++)
        {
            // Starting from the neutral index with a strict comparison means that a group with no
            // usable rows, whose sums are all 0, stays unwarped.
            int best = SpectralFrontEnd.UnwarpedIndex;
            for (int w = 0; w < K; w++) if (sums[g, w] > sums[g, best]) best = w;
            result[g] = best;
        }
        return result;
    }

    /// <summary>
    /// Rate is the smallest step of the running mean, 0 giving a plain cumulative mean. Warmup is
    /// the number of tracked rows before the warp may change, and Penalty is charged per squared
    /// index step from neutral. Criteria 0 to 2 are those of Crit, 3 to 5 the same less the bias,
    /// and 6 the centroid line. Evaluate reads entries 1 and 2 by position for its path and curve,
    /// so keep those two in place.
    /// </summary>
    public static readonly (string Name, float Rate, int Warmup, float Penalty, int Criterion)[] Configs =
    [
        ("r300", 1f / 300, 30, 0f, 0),
        ("r1000", 1f / 1000, 100, 0f, 0),
        ("cum", 0f, 100, 0f, 0),
        ("r1000p.005", 1f / 1000, 100, 0.005f, 0),
        ("r1000p.02", 1f / 1000, 100, 0.02f, 0),
        ("ent1000", 1f / 1000, 100, 0f, 1),
        ("vow1000", 1f / 1000, 100, 0f, 2),
        ("vow1000p.01", 1f / 1000, 100, 0.01f, 2),
        ("B r1000", 1f / 1000, 100, 0f, 3),
        ("B cum", 0f, 100, 0f, 3),
        ("B ent1000", 1f / 1000, 100, 0f, 4),
        ("B vow1000", 1f / 1000, 100, 0f, 5),
        ("B vow300", 1f / 300, 50, 0f, 5),
        ("B vowcum", 0f, 100, 0f, 5),
        ("centroid1000", 1f / 1000, 100, 0f, 6),
        ("centroidcum", 0f, 100, 0f, 6),
    ];

    private static float Crit(float[] p, int criterion)
    {
        // This is the negative entropy, so higher means more certain here too: one class at 1
        // gives about 0, two classes at 0.5 give about -0.69.
        if (criterion == 1)
        {
            float s = 0;
            for (int k = 0; k < MouthClass.Count; k++) s += p[k] * MathF.Log(p[k] + 1e-6f);
            return s;
        }
        if (criterion == 2) return VocalTractWarp.Clarity(p);
        float m = 0;
        for (int k = 0; k < MouthClass.Count; k++) m = Math.Max(m, p[k]);
        return MathF.Log(m + 1e-6f);
    }

    /// <summary>Mean over the training groups of each criterion's curve against warp 1: what the criterion prefers whoever speaks.</summary>
    private static float[,] Bias(FeatureTable t, VowelNetwork net, string leftOut)
    {
        int K = SpectralFrontEnd.Warps.Length, U = SpectralFrontEnd.UnwarpedIndex, G = t.GroupNames.Count;
        // Sums are kept per group and averaged within it first, so a long recording shapes the
        // bias no more than a short one.
        var sums = new double[G, 3, K];
        var n = new int[G];
        var hidden = new float[net.ScratchLength];
        var p = new float[MouthClass.Count];
        for (int i = 0; i < t.Rows.Count; i++)
        {
            int g = t.Groups[i];
            if (!t.Tracked[i] || t.GroupNames[g] == leftOut) continue;
            n[g]++;
            for (int w = 0; w < K; w++)
            {
                net.Forward(t.WarpRows[i][w], hidden, p);
                for (int c = 0; c < 3; c++) sums[g, c, w] += Crit(p, c);
            }
        }
        var bias = new float[3, K];
        int used = 0;
        for (int g = 0; g < G; g++)
        {
            if (n[g] == 0) continue;
            used++;
            // Taking the difference to the neutral warp removes each voice's general confidence
            // level and leaves the shape of its curve; the neutral column is therefore 0.
            for (int c = 0; c < 3; c++) for (int w = 0; w < K; w++) bias[c, w] += (float)((sums[g, c, w] - sums[g, c, U]) / n[g]);
        }
        // At least one group besides the left-out one must have a tracked row, or there is nothing
        // to average.
        for (int c = 0; c < 3; c++) for (int w = 0; w < K; w++) bias[c, w] /= used;
        return bias;
    }

    /// <summary>Warp index as a line in the log of a voice's mean spectral centroid on voiced steps, fitted to the training voices' best warps by their labels.</summary>
    private static (double A, double B) CentroidFit(FeatureTable t, VowelNetwork net, string leftOut)
    {
        // This picks a warp for the left-out speaker as well, but the name test below drops it
        // before the fit.
        var best = ChooseWarps(t, net, supervised: true);
        int G = t.GroupNames.Count;
        var sum = new double[G];
        var n = new int[G];
        // Only positive centroids enter, since the logarithm needs them; the mean is taken over
        // logs, so equal frequency ratios count as equal distances.
        for (int i = 0; i < t.Rows.Count; i++)
            if (t.Tracked[i] && t.CentroidHz[i] > 0) { sum[t.Groups[i]] += Math.Log(t.CentroidHz[i]); n[t.Groups[i]]++; }
        var xs = new List<double>();
        var ys = new List<double>();
        for (int g = 0; g < G; g++)
            if (n[g] > 0 && t.GroupNames[g] != leftOut) { xs.Add(sum[g] / n[g]); ys.Add(best[g]); }
        double mx = xs.Average(), my = ys.Average();
        // Ordinary least squares. If the voices all share one mean centroid, the numerator is 0
        // and the floor avoids 0/0, which leaves a flat line at the average warp index.
        double b = xs.Zip(ys).Sum(p => (p.First - mx) * (p.Second - my)) / Math.Max(1e-9, xs.Sum(x => (x - mx) * (x - mx)));
        // Printed from inside the parallel passes, so the order of these lines can differ between
        // runs.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  centroid fit without {leftOut}: warp index {my:0.00} + {b:0.00} (log centroid - {mx:0.00}) over {xs.Count} voices"));
        // The intercept is moved to a log centroid of 0, so A + B * x equals my + b * (x - mx).
        return (my - b * mx, b);
    }

    private static (int Plain, int[] Online, int Oracle, int Total, int OracleWarp, string Path) Evaluate(FeatureTable t, VowelNetwork net, int group, float[,] bias, (double A, double B) fit)
    {
        int K = SpectralFrontEnd.Warps.Length, U = SpectralFrontEnd.UnwarpedIndex, C = Configs.Length;
        var hidden = new float[net.ScratchLength];
        var p = new float[MouthClass.Count];
        var running = new double[C, K];
        // Rows 0 to 2 hold the raw criteria and rows 3 to 5 the bias-corrected ones, so a
        // configuration's Criterion below 6 indexes this directly.
        var crit = new float[6, K];
        var logCentroid = new double[C];
        var chosen = new int[C];
        Array.Fill(chosen, U);
        var online = new int[C];
        int tracked = 0, total = 0;
        var right = new int[K];
        var path = new List<int>();
        for (int i = 0; i < t.Rows.Count; i++)
        {
            if (t.Groups[i] != group) continue;
            var rows = t.WarpRows[i];
            if (t.Tracked[i])
            {
                tracked++;
                for (int w = 0; w < K; w++)
                {
                    net.Forward(rows[w], hidden, p);
                    for (int c = 0; c < 3; c++) { crit[c, w] = Crit(p, c); crit[c + 3, w] = crit[c, w] - bias[c, w]; }
                }
                for (int c = 0; c < C; c++)
                {
                    var cfg = Configs[c];
                    // A plain mean at first, then an exponential one: with a rate of 1/300,
                    // tracked row 10 moves it by 1/10, and from row 300 on each moves it by 1/300.
                    double r = Math.Max(cfg.Rate, 1.0 / tracked);
                    if (cfg.Criterion == 6)
                    {
                        if (t.CentroidHz[i] > 0) logCentroid[c] += (Math.Log(t.CentroidHz[i]) - logCentroid[c]) * r;
                        // The line can point between or beyond the warps, so its value is rounded
                        // and held in range: 4.6 becomes 5 and -1.2 becomes 0.
                        if (tracked >= cfg.Warmup) chosen[c] = Math.Clamp((int)Math.Round(fit.A + fit.B * logCentroid[c]), 0, K - 1);
                        continue;
                    }
                    // The first tracked row has a step of 1, which replaces the initial zero
                    // entirely.
                    for (int w = 0; w < K; w++) running[c, w] += (crit[cfg.Criterion, w] - running[c, w]) * r;
                    // The mean keeps gathering during the warm-up; only the choice is held at
                    // neutral.
                    if (tracked < cfg.Warmup) continue;
                    // The search starts from the warp in use, so a tie does not cause a switch.
                    int best = chosen[c];
                    // With a penalty of 0.02, a warp two steps from neutral must score more than
                    // 0.08 higher to beat it.
                    double Val(int w) => running[c, w] - cfg.Penalty * (w - U) * (w - U);
                    for (int w = 0; w < K; w++) if (Val(w) > Val(best)) best = w;
                    chosen[c] = best;
                }
                if (tracked % 500 == 0) path.Add(chosen[1]);
            }
            // Placed after the update, so tracked rows of other classes still steer the warp
            // though they are not scored. An untracked vowel row is heard with the last warp
            // chosen.
            if (t.Classes[i] >= MouthClass.Vowels) continue;
            total++;
            var heard = new int[K];
            // Each warp is decoded once per row, and every configuration then looks up the answer
            // at its own chosen warp.
            for (int w = 0; w < K; w++) { heard[w] = Vowel(net, rows[w], hidden, p); if (heard[w] == t.Classes[i]) right[w]++; }
            for (int c = 0; c < C; c++) if (heard[chosen[c]] == t.Classes[i]) online[c]++;
        }
        // The best fixed warp is picked with the labels of the test rows themselves, so it is a
        // reference in hindsight and not something an online rule could know.
        int ow = 0;
        for (int w = 0; w < K; w++) if (right[w] > right[ow]) ow = w;
        var curve = string.Join(" ", Enumerable.Range(0, K).Select(w => (running[2, w] - running[2, U]).ToString("+0.000;-0.000", CultureInfo.InvariantCulture)));
        var acc = string.Join(" ", Enumerable.Range(0, K).Select(w => (100.0 * right[w] / Math.Max(1, total)).ToString("0", CultureInfo.InvariantCulture)));
        // The total is at least 1, so a speaker without vowel rows shows 0 percent and Run does
        // not divide by zero.
        return (right[U], online, right[ow], Math.Max(1, total), ow, "acc/warp " + acc + " | cum-crit " + curve + " | path r1000 " + string.Join(",", path.Select(w => SpectralFrontEnd.Warps[w].ToString("0.00", CultureInfo.InvariantCulture))));
    }

    /// <summary>
    /// Compares only the classes below MouthClass.Vowels, so a vowel is returned even when another
    /// class is likelier; on a tie the lower index wins.
    /// </summary>
    private static int Vowel(VowelNetwork net, float[] row, float[] hidden, float[] p)
    {
        net.Forward(row, hidden, p);
        int best = 0;
        for (int k = 1; k < MouthClass.Vowels; k++) if (p[k] > p[best]) best = k;
        return best;
    }
}
