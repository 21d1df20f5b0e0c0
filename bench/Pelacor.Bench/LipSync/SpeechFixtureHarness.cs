/*
 * Scores the lip-sync analyser against labelled recordings and prints accuracy, silence and
 * mouth-opening figures. Run loads the fixtures and, unless told to use only the shipped network,
 * tunes a gate per fold and obtains a network per speaker, trained without that speaker. Score
 * then runs each speaker's files through one analyser context and fills a Tally, and the tallies
 * are added up for the overall figures. Percentages are worked out from the raw counts only when
 * printed or checked by Meets. The analyser must be initialised before the first Score and is shut
 * down at the end.
 */
using System.Globalization;
using Pelacor.LipSync.Analysis;
using Pelacor.VowelTrainer;

namespace Pelacor.Bench.LipSync;

/// <summary>
/// The analyser on real speakers (fixtures/speech), scored per speaker with the fixtures' frame
/// labels: five-vowel accuracy beside the always-most-frequent-vowel baseline, silence recall,
/// false mouth-open on pause frames and the confusion matrix, with the built-in model and no
/// calibration. The shipped network was trained on these speakers, so the figures that count
/// are the held-out ones: each speaker heard by a network trained without them (the same
/// trainer and data otherwise). Each speaker's files run through one context in order.
/// </summary>
internal static class SpeechFixtureHarness
{
    private const float DoubtfulPauseDb = 10f; // a pause within this of the file's median vowel level is doubtful
    /// <summary>
    /// The position is the class number used throughout: 0 for silence, 1 to 5 for the vowels, 6
    /// for consonants. It names both the rows and the columns of the confusion matrix.
    /// </summary>
    private static readonly string[] ClassNames = ["sil", "a", "i", "u", "e", "o", "cons"];

    /// <summary>
    /// Holds sums and counts rather than percentages, so speakers can be added together and each
    /// weighs by its number of frames.
    /// </summary>
    private sealed class Tally
    {
        /// <summary>
        /// The row is the label and the column the class heard, so correct frames lie on the
        /// diagonal.
        /// </summary>
        public readonly int[,] Confusion = new int[7, 7];
        public int PauseOpen;
        /// <summary>
        /// The clean counts leave out doubtful pauses, so their denominator is Pauses -
        /// DoubtfulPauses, while PauseOpen covers all pause frames.
        /// </summary>
        public int DoubtfulPauses, CleanPauseOpen, CleanPauseRight;
        /// <summary>
        /// Sums of mouth weight, turned into means at printing by dividing by ClosedFrames and
        /// Vowels.
        /// </summary>
        public double ClosedMouth, VowelMouth;
        public int ClosedFrames;
        public readonly int[] VowelWarps = new int[SpectralFrontEnd.Warps.Length]; // vowel frames heard at each warp
        public int VowelsShut, VowelsSilentOpen; // vowel frames heard as silence with the gate shut, and with it open
        public readonly Dictionary<string, int[]> PhoneHeard = new(); // vowel phone -> counts per heard class
        /// <summary>
        /// Add does not merge these lists; the level report reads them from a single speaker's
        /// tally.
        /// </summary>
        public readonly List<float> PauseDb = new(), VowelDb = new(), OtherDb = new();

        public int Vowels => Row(1, 6);
        public int VowelsRight => Enumerable.Range(1, 5).Sum(r => Confusion[r, r]);
        public int Pauses => Row(0, 1);
        public int PausesRight => Confusion[0, 0];
        /// <summary>
        /// The number of vowel frames that a constant answer would get right, using the commonest
        /// vowel of this tally. If 35 of 100 vowel frames are "a" and no vowel has more, the
        /// baseline is 35.
        /// </summary>
        public int Baseline => Enumerable.Range(1, 5).Max(r => Count(r));

        public int Count(int r) { int s = 0; for (int c = 0; c < 7; c++) s += Confusion[r, c]; return s; }
        /// <summary>
        /// Sums label rows, keeping vowels, and silence only when the range starts at 0. Row(1, 6)
        /// therefore drops class 6 and counts just the vowels; Row(0, 1) counts just the pauses.
        /// </summary>
        private int Row(int from, int count) => Enumerable.Range(from, count).Where(r => r is > 0 and < 6 || (from == 0 && r == 0)).Sum(Count);

        public void Add(Tally o)
        {
            for (int r = 0; r < 7; r++) for (int c = 0; c < 7; c++) Confusion[r, c] += o.Confusion[r, c];
            PauseOpen += o.PauseOpen;
            DoubtfulPauses += o.DoubtfulPauses;
            CleanPauseOpen += o.CleanPauseOpen;
            CleanPauseRight += o.CleanPauseRight;
            ClosedMouth += o.ClosedMouth;
            VowelMouth += o.VowelMouth;
            ClosedFrames += o.ClosedFrames;
            for (int w = 0; w < VowelWarps.Length; w++) VowelWarps[w] += o.VowelWarps[w];
            VowelsShut += o.VowelsShut;
            VowelsSilentOpen += o.VowelsSilentOpen;
            foreach (var (phone, counts) in o.PhoneHeard)
            {
                // A phone seen for the first time gets its own array, so the total never shares
                // counts with the speaker's tally.
                var mine = PhoneHeard.TryGetValue(phone, out var m) ? m : PhoneHeard[phone] = new int[7];
                for (int c = 0; c < 7; c++) mine[c] += counts[c];
            }
        }
    }

    public static int Run(string[] args)
    {
        var dir = SpeechFixtures.Directory();
        if (dir is null)
        {
            Console.Error.WriteLine("lipsync-speech: no speech fixtures (set PELACOR_FIXTURES or run beside ../shared/fixtures)");
            return 1;
        }
        bool shippedOnly = args.Contains("--shipped-only");
        int cacheAt = Array.IndexOf(args, "--cache");
        // The folder is the argument after --cache; if nothing follows the option, no cache is
        // used. It matters only for the held-out networks.
        string? cache = cacheAt >= 0 && cacheAt + 1 < args.Length ? args[cacheAt + 1] : null;
        var utterances = SpeechFixtures.Load(dir);
        var speakers = utterances.GroupBy(u => u.Speaker).ToList();
        VisemeAnalyzer.Initialize(48000);

        // Held out: each fold's gate levels are tuned on the other folds' speakers, the rows are
        // taken with those levels, and each speaker is heard by a network trained without them.
        var heldOutModels = new Dictionary<string, (VowelNetwork Network, SilenceGateSettings Gate)>();
        // Stays null with --shipped-only, which skips the tuning and training and later the
        // per-fold gate lines.
        GateTuner? tuner = null;
        if (!shippedOnly)
        {
            tuner = new GateTuner(utterances);
            var groups = TrainingCorpus.LoadGroups(dir, _ => { });
            var lockObject = new object();
            Parallel.For(0, GateTuner.Folds, fold =>
            {
                // Only speakers outside the fold take part in tuning, so nobody is scored with
                // gate levels fitted to their own recordings.
                var gate = tuner.Tune(tuner.Speakers.Where(s => tuner.FoldOf(s) != fold));
                var members = tuner.Speakers.Where(s => tuner.FoldOf(s) == fold).ToList();
                // The corpus depends on the fold's gate, so there is one per fold, shared by its
                // speakers. Being lazy, it is built once even with speakers running in parallel,
                // and not at all when every network of the fold comes from the cache.
                var corpus = new Lazy<TrainingCorpus>(() => TrainingCorpus.FromGroups(groups, _ => { }, gate));
                Parallel.ForEach(members, speaker =>
                {
                    var net = HeldOutNetwork(corpus, speaker, cache);
                    // The dictionary is written from several threads and needs the lock; training
                    // happens before it, so speakers do not wait for each other.
                    lock (lockObject) heldOutModels[speaker] = (net, gate);
                });
            });
        }
        bool heldOutRun = !shippedOnly;
        var heldOut = new Tally();
        var shipped = new Tally();
        var rows = new List<string>();
        var perSpeaker = new List<(string, Tally)>();
        bool allMet = true;
        foreach (var speaker in speakers)
        {
            // With no network or gate passed in, the context keeps the ones it was created with:
            // this is the shipped result.
            var seen = Score(speaker.ToList(), null, null);
            shipped.Add(seen);
            if (args.Contains("--levels")) rows.Add("   levels (p10 p50 p90 dB) pauses " + Q(seen.PauseDb) + "  vowels " + Q(seen.VowelDb) + "  consonants " + Q(seen.OtherDb));
            // In shipped-only mode the loop ends here for each speaker, so perSpeaker stays empty
            // and no target is checked per speaker.
            if (!heldOutRun) { rows.Add(Line(speaker.Key, seen, null)); continue; }
            var (network, gate) = heldOutModels[speaker.Key];
            var held = Score(speaker.ToList(), network, gate);
            heldOut.Add(held);
            perSpeaker.Add((speaker.Key, held));
            rows.Add(Line(speaker.Key, held, seen));

            // One speaker below a target makes the whole run count as not met, whatever the
            // overall figures say.
            allMet &= Meets(held);
        }
        if (tuner is not null)
            for (int fold = 0; fold < GateTuner.Folds; fold++)
            {
                var members = tuner.Speakers.Where(s => tuner.FoldOf(s) == fold).ToList();
                // All members of a fold were given the same gate, so the first one stands for the
                // fold.
                rows.Add($"  gate for {string.Join(", ", members)} (tuned on the other folds): " + GateTuningHarness.Describe(heldOutModels[members[0]].Gate));
            }

        Console.WriteLine(!heldOutRun
            ? "speaker           vowels  accuracy  baseline  silence recall  false open  sure pauses: recall, open  doubtful   (shipped network: these speakers were in its training)"
            : "speaker           vowels  accuracy  baseline  silence recall  false open  sure pauses: recall, open  doubtful   shipped-network accuracy (trained on them)");
        foreach (var r in rows) Console.WriteLine(r);
        if (args.Contains("--per-speaker"))
            foreach (var (name, t) in perSpeaker)
            {
                Console.WriteLine("confusion, " + name);
                PrintConfusion(t);
            }
        // The summary and the tables below use the held-out tally when there is one, with the
        // shipped accuracy beside it.
        var overall = !heldOutRun ? shipped : heldOut;
        Console.WriteLine(Line("overall", overall, !heldOutRun ? null : shipped));
        allMet &= Meets(overall);
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"doubtful pauses: pause-labelled frames within {DoubtfulPauseDb:0} dB of their file's median vowel level (speech the aligner called pause); the sure-pause columns leave them out"));
        Console.WriteLine("targets, overall and per speaker: accuracy >= 75 % and >= 20 points above the baseline; silence recall >= 90 %; false open <= 10 %");
        Console.WriteLine(!heldOutRun ? "" : "figures are held-out: each speaker scored by a network trained without them, with gate levels tuned on other speakers" + (allMet ? "; all targets met" : "; not every target is met"));
        Console.WriteLine("vowel frames heard as silence, with the gate shut / open (in its hang-over or just over its closing level): " +
            string.Join(", ", perSpeaker.Append(("overall", overall)).Select(p => string.Create(CultureInfo.InvariantCulture,
                $"{p.Item1} {Pct(p.Item2.VowelsShut, p.Item2.Vowels):0.0} / {Pct(p.Item2.VowelsSilentOpen, p.Item2.Vowels):0.0} %"))));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"mouth on p/b/m frames: mean weight {overall.ClosedMouth / Math.Max(1, overall.ClosedFrames):0.00} over {overall.ClosedFrames} frames; on vowel frames {overall.VowelMouth / Math.Max(1, overall.Vowels):0.00}"));
        Console.WriteLine();
        Console.WriteLine("confusion (rows: label; columns: heard)");
        PrintConfusion(overall);
        Console.WriteLine();
        Console.WriteLine("vowel phones (rows: phone and its mouth; columns: heard)");
        // Commonest phones come first. An entry is only created together with its first count, so
        // the total is never zero in the division below.
        foreach (var (phone, counts) in overall.PhoneHeard.OrderByDescending(p => p.Value.Sum()))
        {
            int total = counts.Sum();
            var cells = Enumerable.Range(0, 7).Select(c => string.Create(CultureInfo.InvariantCulture, $"{100.0 * counts[c] / total,6:0.0}%"));
            Console.WriteLine($"{phone,-3} {ClassNames[SpeechFixtures.ScoreClass(phone)],-2}  " + string.Join("", cells) + $"   ({total})");
        }
        VisemeAnalyzer.Shutdown();
        return 0;
    }

    /// <summary>
    /// A network trained without the speaker; with a cache folder, kept there and reused, which is
    /// sound only while the features and the trainer stay as they were when it was written.
    /// </summary>
    private static VowelNetwork HeldOutNetwork(Lazy<TrainingCorpus> corpus, string speaker, string? cache)
    {
        if (cache is null) return corpus.Value.Train(speaker);
        // The file is found by the speaker's name alone, so the folder must be emptied after a
        // change that would alter the trained network.
        var path = Path.Combine(cache, speaker + ".json");
        if (File.Exists(path)) return VowelNetwork.FromJson(File.ReadAllText(path));
        var net = corpus.Value.Train(speaker);
        Directory.CreateDirectory(cache);
        File.WriteAllText(path, net.ToJson());
        return net;
    }

    /// <summary>
    /// Gives the 10th, 50th and 90th percentiles without interpolation: 50 values are read at
    /// indices 5, 25 and 45. An empty list prints as a dash.
    /// </summary>
    private static string Q(List<float> xs)
    {
        if (xs.Count == 0) return "-";
        var s = xs.OrderBy(x => x).ToList();
        return string.Create(CultureInfo.InvariantCulture, $"{s[s.Count / 10]:0} {s[s.Count / 2]:0} {s[s.Count * 9 / 10]:0}");
    }

    /// <summary>
    /// All four targets must hold: 78 % accuracy over a 60 % baseline fails, being only 18 points
    /// above it. With no vowels or no pauses Pct gives NaN, every comparison with it is false, and
    /// the target is not met. The limits are repeated in the text Run prints, so change both
    /// together.
    /// </summary>
    private static bool Meets(Tally t) =>
        Pct(t.VowelsRight, t.Vowels) >= 75 && Pct(t.VowelsRight, t.Vowels) - Pct(t.Baseline, t.Vowels) >= 20 &&
        Pct(t.PausesRight, t.Pauses) >= 90 && Pct(t.PauseOpen, t.Pauses) <= 10;

    /// <summary>
    /// Runs one speaker's files through a single context in order, so what the analyser has adapted
    /// to can carry over between files. A null network or gate leaves the context's own in place.
    /// Each file takes two passes: the first collects frames, the second counts them once the
    /// file's vowel level is known.
    /// </summary>
    private static Tally Score(List<SpeechUtterance> files, VowelNetwork? network, SilenceGateSettings? gate)
    {
        var tally = new Tally();
        int rate = files[0].Rate;
        VisemeAnalyzer.CreateContext(out uint context, VisemeProvider.Enhanced, rate);
        if (network is not null) VisemeAnalyzer.UseNetwork(context, network);
        if (gate is { } settings) VisemeAnalyzer.UseGate(context, settings);
        var frame = new VisemeFrame();
        var steps = new List<(int Label, int Heard, bool Open, float Mouth, float Db, bool Closed, string Phone)>();
        foreach (var u in files)
        {
            // The context and the hop length are fixed by the first file's rate, so a file with
            // another rate cannot be scored with them.
            if (u.Rate != rate) throw new InvalidDataException($"{u.Speaker}/{u.Name}: {u.Rate} Hz among {rate} Hz files");
            int hop = rate / 100;
            steps.Clear();
            // Only whole 10 ms hops are processed; a shorter remainder at the end of the file is
            // left out.
            for (int k = 0; (k + 1) * hop <= u.Audio.Length; k++)
            {
                VisemeAnalyzer.ProcessFrame(context, u.Audio.AsSpan(k * hop, hop), frame);
                if (!frame.HasResult) continue;
                // The label is taken from the moment the result describes, not from the end of the
                // hop: for k = 99 and a delay of 25 ms that is 0.975 s rather than 1.000 s.
                double centre = (k + 1) * hop / (double)rate - frame.FrameDelay / 1000.0;
                if (u.At(centre) is not { } at || at.Edge < 0.015) continue;
                int label = SpeechFixtures.ScoreClass(at.Phone.Name);
                // Skipped frames have still been through the analyser, so its state follows the
                // whole recording.
                if (label == SpeechFixtures.Skip) continue;
                var dominant = frame.Dominant;
                float w = frame[dominant];
                int heard = LipSyncAccuracyHarness.HeardClass(dominant);
                bool open = dominant != Viseme.sil && w >= 0.1f; // what the doll's driver would show
                // A vowel counts with its full weight and any other open shape with 0.3 of it, so
                // a consonant at 0.5 gives 0.15.
                float mouth = open ? (heard is >= 1 and <= 5 ? w : 0.3f * w) : 0f;
                steps.Add((label, heard, open, mouth, frame.LoudnessDb, at.Phone.Name is "P" or "B" or "M", at.Phone.Name));
                if (label is >= 1 and <= 5)
                {
                    // The warp and gate state belong to the frame just processed, so they must be
                    // read here; by the second pass the context has moved on.
                    tally.VowelWarps[VisemeAnalyzer.WarpOf(context)]++;
                    if (heard == 0 && VisemeAnalyzer.GateOpenOf(context)) tally.VowelsSilentOpen++;
                    else if (heard == 0) tally.VowelsShut++;
                }
            }
            // A "pause" as loud as the file's own vowels is the aligner's mistake, not a pause:
            // counted, and scored apart.
            var vowelDb = steps.Where(x => x.Label is >= 1 and <= 5).Select(x => x.Db).OrderBy(x => x).ToList();
            // With a median vowel level of -20 dB, pauses at -30 dB or louder are doubtful. A file
            // without vowel frames has no level to compare with, and infinity then makes none of
            // its pauses doubtful.
            float doubtfulDb = vowelDb.Count == 0 ? float.PositiveInfinity : vowelDb[vowelDb.Count / 2] - DoubtfulPauseDb;
            foreach (var x in steps)
            {
                // Doubtful pauses are included here, so the silence recall that Meets checks
                // covers them too.
                tally.Confusion[x.Label, x.Heard]++;
                (x.Label == 0 ? tally.PauseDb : x.Label is >= 1 and <= 5 ? tally.VowelDb : tally.OtherDb).Add(x.Db);
                if (x.Label == 0)
                {
                    bool doubtful = x.Db >= doubtfulDb;
                    if (doubtful) tally.DoubtfulPauses++;
                    else
                    {
                        if (x.Open) tally.CleanPauseOpen++;
                        if (x.Heard == 0) tally.CleanPauseRight++;
                    }
                    // Counted for doubtful and sure pauses alike, as the false-open target applies
                    // to all of them.
                    if (x.Open) tally.PauseOpen++;
                }
                if (x.Label is >= 1 and <= 5)
                {
                    tally.VowelMouth += x.Mouth;
                    // Removes a trailing 0, 1 or 2, so names such as AH0 and AH1 share one row.
                    var phone = x.Phone.TrimEnd('0', '1', '2');
                    var counts = tally.PhoneHeard.TryGetValue(phone, out var pc) ? pc : tally.PhoneHeard[phone] = new int[7];
                    counts[x.Heard]++;
                }
                // Closed marks the phones P, B and M, which are spoken with the lips shut, so a
                // low mean weight is the good result here.
                if (x.Closed)
                {
                    tally.ClosedFrames++;
                    tally.ClosedMouth += x.Mouth;
                }
            }
        }
        VisemeAnalyzer.DestroyContext(context);
        return tally;
    }

    /// <summary>
    /// Formats one row of the main table. The second tally, when given, adds only its vowel
    /// accuracy, the shipped network's figure beside the held-out one.
    /// </summary>
    private static string Line(string name, Tally t, Tally? seen)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{name,-16} {t.Vowels,7}  {Pct(t.VowelsRight, t.Vowels),6:0.0} %  {Pct(t.Baseline, t.Vowels),6:0.0} %  {Pct(t.PausesRight, t.Pauses),12:0.0} %  {Pct(t.PauseOpen, t.Pauses),8:0.0} %");
        // These columns use only the sure pauses; if all pauses are doubtful the denominator is
        // zero and they show NaN.
        line += string.Create(CultureInfo.InvariantCulture, $"  {Pct(t.CleanPauseRight, t.Pauses - t.DoubtfulPauses),8:0.0} % {Pct(t.CleanPauseOpen, t.Pauses - t.DoubtfulPauses),6:0.0} %  {t.DoubtfulPauses,8}");
        if (seen is not null) line += string.Create(CultureInfo.InvariantCulture, $"   {Pct(seen.VowelsRight, seen.Vowels),6:0.0} %");
        return line + $"   ({t.Pauses} pause frames)   " + Warps(t);
    }

    /// <summary>The warps the speaker's vowel frames were heard at, as shares.</summary>
    private static string Warps(Tally t)
    {
        // The Max avoids a division by zero when there are no vowel frames. Warps that were not
        // used are left out, and the rounded shares may not add up to 100.
        int total = Math.Max(1, t.VowelWarps.Sum());
        return "warps " + string.Join(" ", Enumerable.Range(0, t.VowelWarps.Length).Where(w => t.VowelWarps[w] > 0)
            .Select(w => string.Create(CultureInfo.InvariantCulture, $"x{SpectralFrontEnd.Warps[w]:0.00} {100.0 * t.VowelWarps[w] / total:0}%")));
    }


    /// <summary>
    /// Each row is a percentage of that label's frames, so the diagonal shows the recall of each
    /// class. A label with no frames prints dashes.
    /// </summary>
    private static void PrintConfusion(Tally t)
    {
        Console.WriteLine("        " + string.Join("", ClassNames.Select(c => $"{c,7}")));
        for (int r = 0; r < 7; r++)
        {
            int total = t.Count(r);
            var cells = Enumerable.Range(0, 7).Select(c => total == 0 ? "      -" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * t.Confusion[r, c] / total,6:0.0}%"));
            Console.WriteLine($"{ClassNames[r],-6}  " + string.Join("", cells) + $"   ({total})");
        }
    }

    /// <summary>
    /// NaN marks a share of nothing, so that it is not read as 0 %; the 100.0 keeps the division
    /// from being done in integers.
    /// </summary>
    private static double Pct(int part, int total) => total == 0 ? double.NaN : 100.0 * part / total;
}
