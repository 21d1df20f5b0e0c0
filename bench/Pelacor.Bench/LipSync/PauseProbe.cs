/*
 * Writes a tab-separated table of acoustic measures for the labelled frames of the speech
 * fixtures. For each speaker, one context processes the files in order, 10 ms at a time, and each
 * frame with a result is matched to the phone at its centre. The gate and front-end columns are
 * read from that context straight after Process, while flatness, periodicity and band levels are
 * computed here from the audio. Lines are held until the file ends, because their last column is
 * the file's median vowel level.
 */
using System.Globalization;
using Pelacor.LipSync.Analysis;
using Pelacor.VowelTrainer;

namespace Pelacor.Bench.LipSync;

/// <summary>
/// One line per scored frame of every fixture recording (shipped gate and network), with what
/// tells a pause from speech without listening: level against the file's vowels and the gate's
/// floor, spectral flatness, periodicity, band shares, where the frame lies in its pause.
/// Usage: pause-probe [SPEAKER] &gt; frames.tsv
/// </summary>
internal static class PauseProbe
{
    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        // The fixture folder must exist, as its path is used without a check.
        var all = SpeechFixtures.Load(SpeechFixtures.Directory()!);
        Console.WriteLine("speaker\tfile\tt\tlabel\tphone\tdb\tfloor\topen\tpeak\tgate\tspeech\theard\tmouthopen\thigh\tlow\tzcr\tflat\tperiod\tpitch\tpauseLen\tfromStart\ttoEnd\tkind\tb0\tb1\tb2\tb3\tb4\tvowelMedian");
        foreach (var speaker in all.GroupBy(u => u.Speaker))
        {
            // The optional argument must equal the speaker's key exactly, including case.
            if (args.Length > 0 && args[0] != speaker.Key) continue;
            var first = speaker.First();
            var ctx = new VisemeContext(VisemeProvider.Enhanced, first.Rate, false);
            // The context is bound once, to the rate of the speaker's first file, and then used
            // for all of that speaker's files.
            ctx.Bind(first.Rate, true);
            var frame = new VisemeFrame();
            foreach (var u in speaker)
            {
                int hop = u.Rate / 100;
                var lines = new List<(string Line, int Label, float Db)>();
                // Finds the smallest power of two, from 256 up, that spans at least 20 ms: 320
                // samples at 16 kHz give 512.
                int n = 256;
                while (n < 0.02 * u.Rate) n <<= 1;
                var fft = new RealFft(n);
                var buf = new float[n];
                var power = new float[n / 2 + 1];
                for (int k = 0; (k + 1) * hop <= u.Audio.Length; k++)
                {
                    ctx.Process(u.Audio.AsSpan(k * hop, hop), frame, false);
                    if (!frame.HasResult) continue;
                    int end = (k + 1) * hop;
                    // The result describes sound from FrameDelay milliseconds before the end of
                    // the hop, so the label is looked up there: an end at 0.500 s with a delay of
                    // 20 gives 0.480 s.
                    double centre = end / (double)u.Rate - frame.FrameDelay / 1000.0;
                    // The same filter as in SpeechFixtureHarness.Score, so both tools look at
                    // frames chosen by the same rule.
                    if (u.At(centre) is not { } at || at.Edge < 0.015) continue;
                    int label = SpeechFixtures.ScoreClass(at.Phone.Name);
                    if (label == SpeechFixtures.Skip) continue;
                    int start = end - n;
                    // The window reaches back n samples from the hop's end, so the first hops of a
                    // file have too little audio behind them. The context has already processed
                    // them by now.
                    if (start < 0) continue;
                    for (int i = 0; i < n; i++) buf[i] = u.Audio[start + i] * (0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / (n - 1)));
                    fft.PowerSpectrum(buf, power);
                    // Flatness over 300 Hz - 4 kHz (inside every file's band).
                    int lo = (int)(300.0 * n / u.Rate), hi = (int)(4000.0 * n / u.Rate);
                    // Flatness is the geometric mean of the bin powers over their arithmetic mean:
                    // near 1 for an even, noisy spectrum and near 0 for one with strong peaks.
                    // Summing logs avoids the underflow of a long product, and the small constant
                    // keeps the log of zero finite.
                    double logSum = 0, sum = 0;
                    for (int b = lo; b <= hi; b++) { logSum += Math.Log(power[b] + 1e-20); sum += power[b]; }
                    int bins = hi - lo + 1;
                    double flat = Math.Exp(logSum / bins) / (sum / bins + 1e-20);
                    // Periodicity: best normalised autocorrelation at 60-400 Hz over the newest 30 ms.
                    int len = Math.Min(n, u.Rate * 3 / 100);
                    // The span is never longer than n, so this index cannot be negative after the
                    // check on start. At 16 kHz it is the full 480 samples; at 24 kHz the cap of
                    // 512 makes it about 21 ms.
                    int s0 = end - len;
                    double bestR = 0; int bestLag = 0;
                    // At 16 kHz the lags run from 40 samples (400 Hz) to 266 (about 60 Hz). A
                    // longer lag leaves fewer pairs, which is why each sum is divided by the
                    // energy of its own samples.
                    for (int lag = u.Rate / 400; lag <= u.Rate / 60; lag++)
                    {
                        double xy = 0, xx = 0, yy = 0;
                        for (int i = s0 + lag; i < end; i++) { double a = u.Audio[i], b = u.Audio[i - lag]; xy += a * b; xx += a * a; yy += b * b; }
                        double r = xy / Math.Sqrt(xx * yy + 1e-20);
                        // Only a positive correlation is taken, and a tie keeps the shorter lag.
                        // If none is positive, bestLag stays 0 and the pitch column prints 0.
                        if (r > bestR) { bestR = r; bestLag = lag; }
                    }
                    var bands = new double[5];
                    double[] edges = [0, 100, 300, 1000, 4000, u.Rate / 2.0];
                    // Starting at bin 1 leaves out the constant offset.
                    for (int b = 1; b <= n / 2; b++)
                    {
                        double hz = b * (double)u.Rate / n;
                        // Each band includes its lower edge, so 300 Hz goes to band 2. Stopping at
                        // 4 keeps the topmost bin, which lies on the last edge, in the last band.
                        int band = 0;
                        while (band < 4 && hz >= edges[band + 1]) band++;
                        bands[band] += power[b];
                    }
                    // 0.375 is the mean square of the Hann window, and the factor 2 accounts for
                    // the mirrored half of the spectrum. An empty band prints -120.
                    string bandText = string.Join("\t", bands.Select(x => (10 * Math.Log10(2 * x / (n * n * 0.375) + 1e-12)).ToString("0.0", inv)));
                    var p = at.Phone;
                    int idx = u.Phones.IndexOf(p);
                    // Tells where the phone lies in the file; one that is both first and last
                    // counts as "lead".
                    string kind = idx == 0 ? "lead" : idx == u.Phones.Count - 1 ? "trail" : "mid";
                    var g = ctx.Gate;
                    var dom = frame.Dominant;
                    // The mouth counts as open under the same rule as in
                    // SpeechFixtureHarness.Score.
                    bool open = dom != Viseme.sil && frame[dom] >= 0.1f;
                    lines.Add((string.Create(inv, $"{u.Speaker}\t{u.Name}\t{centre:0.000}\t{label}\t{p.Name}\t{frame.LoudnessDb:0.0}\t{g.FloorDb:0.0}\t{g.OpenDb:0.0}\t{g.PeakDb:0.0}\t{(g.IsOpen ? 1 : 0)}\t{ctx.Speech:0.00}\t{LipSyncAccuracyHarness.HeardClass(dom)}\t{(open ? 1 : 0)}\t{ctx.Front!.HighShare:0.000}\t{ctx.Front!.LowShare:0.000}\t{ctx.Front!.CrossingsPerSecond:0}\t{flat:0.000}\t{bestR:0.00}\t{(bestLag > 0 ? u.Rate / bestLag : 0)}\t{p.End - p.Start:0.000}\t{centre - p.Start:0.000}\t{p.End - centre:0.000}\t{kind}\t{bandText}"), label, frame.LoudnessDb));
                }
                var vowels = lines.Where(l => l.Label is >= 1 and <= 5).Select(l => l.Db).OrderBy(x => x).ToList();
                // With an even count this is the upper of the two middle values; a file with no
                // scored vowel frames gets NaN.
                float median = vowels.Count == 0 ? float.NaN : vowels[vowels.Count / 2];
                foreach (var l in lines) Console.WriteLine(l.Line + "\t" + median.ToString("0.0", inv));
            }
        }
        return 0;
    }
}
