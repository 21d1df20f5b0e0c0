using Pelacor.LipSync.Analysis;

namespace Pelacor.VowelTrainer;

/// <summary>
/// Chooses the silence gate's levels on some speakers of fixtures/speech, by a grid over
/// <see cref="SilenceGateSettings"/>: the score is the mean over speakers of the share of pause
/// frames shut and vowel frames open (each speaker counts alike, whatever their minutes). Only the
/// gate runs (its input is the front end's loudness), so the whole grid takes seconds.
/// </summary>
internal sealed class GateTuner
{
    /// <summary>The speaker-wise folds: speakers in name order, every third to one fold.</summary>
    public const int Folds = 3;

    private readonly Dictionary<string, List<(float[] Db, sbyte[] Label)>> _speakers = new();

    public GateTuner(IEnumerable<SpeechUtterance> utterances)
    {
        foreach (var u in utterances)
        {
            if (!_speakers.TryGetValue(u.Speaker, out var files)) _speakers[u.Speaker] = files = new();
            var front = new SpectralFrontEnd(u.Rate);
            var db = new List<float>();
            var label = new List<sbyte>();
            int hop = u.Rate / 100;
            for (int k = 0; (k + 1) * hop <= u.Audio.Length; k++)
            {
                front.Feed(u.Audio.AsSpan(k * hop, hop), out bool ready);
                if (!ready) continue;
                double centre = (k + 1) * hop / (double)u.Rate - front.DelayMs / 1000.0;
                int cls = u.At(centre) is { } at && at.Edge >= 0.015 ? SpeechFixtures.ScoreClass(at.Phone.Name) : SpeechFixtures.Skip;
                db.Add(front.LoudnessDb);
                label.Add((sbyte)cls);
            }
            files.Add((db.ToArray(), label.ToArray()));
        }
    }

    public IReadOnlyList<string> Speakers => _speakers.Keys.OrderBy(s => s, StringComparer.Ordinal).ToList();

    public int FoldOf(string speaker) => Speakers.ToList().IndexOf(speaker) % Folds;

    /// <summary>
    /// The candidates. The grid stops where the gate would shut what must open it: a syllable said
    /// 14 dB under full speech after digital silence, or a tone 35 dB over a −70 dBFS floor (a share
    /// over 0.45, a margin over 10 dB, a floor closer than 20 dB to the peak or a hysteresis under
    /// 3 dB shut one of them; the unit tests hold both). A hang-over of at least one step keeps the
    /// mouth from flickering. Settings that fail <see cref="SyntheticCases"/> are left out.
    /// </summary>
    public static IEnumerable<SilenceGateSettings> Grid()
    {
        foreach (float margin in new[] { 6f, 8f, 10f })
        foreach (float share in new[] { 0.3f, 0.35f, 0.4f, 0.45f })
        foreach (float hysteresis in new[] { 3f, 4f, 6f })
        foreach (float belowPeak in new[] { 20f, 25f })
        foreach (int hang in new[] { 1, 2, 3, 4 })
        {
            var settings = new SilenceGateSettings(margin, share, hysteresis, belowPeak, hang);
            if (PassesSyntheticCases(settings)) yield return settings;
        }
    }

    /// <summary>
    /// The unit tests' recordings, as the gate alone hears them: tone bursts 15 and 25 dB over
    /// white noise at −45 dBFS, 35 dB over −70 dBFS, and over 50 Hz hum at −20 dBFS. Every burst's
    /// middle must open the gate and every gap between bursts, 0.1 s after one, must shut it.
    /// </summary>
    public static readonly (float FloorDb, float ToneDb, bool Hum)[] SyntheticCases =
    [
        (-45, -30, false), (-45, -20, false), (-70, -35, false), (-60, -33, true),
    ];

    private static readonly Lazy<List<(float[] Db, bool?[] Open)>> Synthetic = new(() =>
        SyntheticCases.Select(c => SyntheticLevels(c.FloorDb, c.ToneDb, c.Hum)).ToList());

    public static bool PassesSyntheticCases(SilenceGateSettings settings)
    {
        foreach (var (db, open) in Synthetic.Value)
        {
            var gate = new SilenceGate(settings);
            for (int k = 0; k < db.Length; k++)
            {
                bool speech = gate.Step(db[k]) > 0.5f;
                if (open[k] is { } want && want != speech) return false;
            }
        }
        return true;
    }

    /// <summary>Three 0.3 s tone bursts 0.8 s apart after 0.6 s of noise: each step's level and whether it must open (null: an edge).</summary>
    private static (float[] Db, bool?[] Open) SyntheticLevels(float floorDb, float toneDb, bool hum)
    {
        const int rate = 16000;
        var r = new Random(11);
        var audio = new float[3 * rate];
        float noise = MathF.Pow(10, floorDb / 20f) * MathF.Sqrt(3f), tone = MathF.Pow(10, toneDb / 20f) * MathF.Sqrt(2f);
        for (int i = 0; i < audio.Length; i++)
        {
            double t = i / (double)rate;
            audio[i] = noise * (float)(r.NextDouble() * 2 - 1);
            if (hum) audio[i] += 0.1414f * MathF.Sin(2 * MathF.PI * 50 * (float)t);
            double inBurst = (t - 0.6) % 0.8;
            if (t >= 0.6 && inBurst < 0.3) audio[i] += tone * MathF.Sin(2 * MathF.PI * 440 * (float)t);
        }
        var front = new SpectralFrontEnd(rate);
        var db = new List<float>();
        var open = new List<bool?>();
        int hop = rate / 100;
        for (int k = 0; (k + 1) * hop <= audio.Length; k++)
        {
            front.Feed(audio.AsSpan(k * hop, hop), out bool ready);
            if (!ready) continue;
            double t = (k + 1) / 100.0, since = (t - 0.6) % 0.8;
            bool? want = t < 0.3 ? null : t < 0.6 ? false : since >= 0.04 && since < 0.29 ? true : since >= 0.4 ? false : null;
            db.Add(front.LoudnessDb);
            open.Add(want);
        }
        return (db.ToArray(), open.ToArray());
    }

    /// <summary>The best settings of the grid on these speakers (ties go to the first).</summary>
    public SilenceGateSettings Tune(IEnumerable<string> speakers)
    {
        var names = speakers.ToList();
        var best = SilenceGateSettings.Default;
        double bestScore = double.NegativeInfinity;
        var grid = Grid().ToList();
        var scores = new double[grid.Count];
        Parallel.For(0, grid.Count, i => scores[i] = names.Average(s => Score(s, grid[i]).Balanced));
        for (int i = 0; i < grid.Count; i++)
            if (scores[i] > bestScore) { bestScore = scores[i]; best = grid[i]; }
        return best;
    }

    /// <summary>The settings for a speaker scored held out: tuned on the other folds.</summary>
    public SilenceGateSettings TuneWithout(string speaker)
    {
        int fold = FoldOf(speaker);
        return Tune(Speakers.Where(s => FoldOf(s) != fold));
    }

    /// <summary>Shares of pause frames the gate shuts and of vowel frames it opens, for one speaker's files run in order.</summary>
    public (double PauseShut, double VowelOpen, double Balanced) Score(string speaker, SilenceGateSettings settings)
    {
        var gate = new SilenceGate(settings);
        int pauses = 0, shut = 0, vowels = 0, open = 0;
        foreach (var (db, label) in _speakers[speaker])
            for (int k = 0; k < db.Length; k++)
            {
                bool speech = gate.Step(db[k]) > 0.5f;
                if (label[k] == SpeechFixtures.Pause) { pauses++; if (!speech) shut++; }
                else if (label[k] is >= 1 and <= 5) { vowels++; if (speech) open++; }
            }
        double p = pauses == 0 ? 1 : (double)shut / pauses, v = vowels == 0 ? 1 : (double)open / vowels;
        return (p, v, (p + v) / 2);
    }
}
