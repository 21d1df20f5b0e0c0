/*
 * Has espeak-ng speak each voice's texts, feeds the sound to the viseme analyser 10 ms at a time
 * and compares what it hears with the phoneme labels. Run takes each voice through Utterance and
 * then Score, once with the built-in model and once calibrated, and adds both tallies to the
 * totals printed at the end. The analyser must be initialised before Score makes a context and
 * shut down after the last one. Class numbers tie the parts together: 0 is silence and 1 to 5 are
 * a, i, u, e, o; 6 occurs only as heard, -1 and Padding only as labels.
 */
using System.Globalization;
using Pelacor.LipSync.Analysis;
using Pelacor.VowelTrainer;

namespace Pelacor.Bench.LipSync;

/// <summary>
/// How well the analyser hears espeak-ng speech it was never built from: sentences and sustained
/// vowels in several voices, labelled by espeak-ng's own phoneme events, resampled to 24 kHz
/// (the host's speech rate). Reports per-frame five-vowel accuracy with the built-in model and
/// after calibration, silence recall, onset and release delays and the confusion matrix.
/// Sentences and sustained vowels are scored apart, and so are the pauses espeak-ng makes
/// inside and between words and the digital-zero padding this harness puts around each
/// utterance. The calibration clip is made of the sustained vowels, so calibrated accuracy is
/// scored on the sentences only. The vowel network never heard these languages or voices: its
/// trainer takes espeak-ng's de, fr, pt, ru, pl, en and fi voices.
/// </summary>
internal static class LipSyncAccuracyHarness
{
    private const int Rate = 24000;
    /// <summary>
    /// 240 samples, 10 ms: the amount fed to the analyser per call.
    /// </summary>
    private const int Step = Rate / 100;
    private const int Padding = 100; // a label: the zeros this harness adds, silence like a pause
    /// <summary>
    /// The index is the class number, so the order must agree with VowelClass and HeardClass.
    /// </summary>
    private static readonly string[] ClassNames = ["sil", "a", "i", "u", "e", "o"];

    private static readonly string[] Spanish =
    [
        "Hola, ¿cómo estás?", "Mi mamá usa un pino verde.", "La casa de Pepe es pequeña y bonita.",
        "Todos los días como uvas y peras.",
    ];

    private static readonly string[] Italian =
    [
        "Buongiorno, come stai oggi?", "Il mare è pieno di luce.", "La pizza di Napoli è molto buona.",
        "Luca e Maria vanno a casa.",
    ];

    private static readonly string[] English =
    [
        "Father sees two red boats.", "She saw a tall tree by the lake.", "Please keep the food cool.",
        "We talked about the hot sun.",
    ];

    // After the sentence lists: static fields initialise in order.
    private static readonly (string Voice, string[] Sentences, string[] Vowels)[] Voices =
    [
        ("es", Spanish, ["[[a::]]", "[[i::]]", "[[u::]]", "[[e::]]", "[[o::]]"]),
        ("es+f3", Spanish, ["[[a::]]", "[[i::]]", "[[u::]]", "[[e::]]", "[[o::]]"]),
        ("it", Italian, ["[[a::]]", "[[i::]]", "[[u::]]", "[[e::]]", "[[o::]]"]),
        ("it+f2", Italian, ["[[a::]]", "[[i::]]", "[[u::]]", "[[e::]]", "[[o::]]"]),
        ("en-us", English, ["[[A::]]", "[[i::]]", "[[u::]]", "[[E::]]", "[[O::]]"]),
        ("en-us+f4", English, ["[[A::]]", "[[i::]]", "[[u::]]", "[[E::]]", "[[O::]]"]),
    ];

    /// <summary>
    /// Counts of scored frames. VowelFrames is the sum of SentenceVowels and SustainedVowels,
    /// SilenceFrames that of PadFrames and PauseFrames, and the Right counts split the same way.
    /// </summary>
    private sealed class Tally
    {
        public readonly int[,] Confusion = new int[6, 7]; // true sil,a,i,u,e,o × heard sil,a,i,u,e,o,consonant
        /// <summary>
        /// Seconds from the label's start to the newest sample fed when the change was heard;
        /// negative when it was heard early.
        /// </summary>
        public readonly List<double> Onsets = new();
        public readonly List<double> Releases = new();

        public int VowelFrames, VowelRight, SilenceFrames, SilenceRight;
        public int SentenceVowels, SentenceRight, SustainedVowels, SustainedRight;
        public int PadFrames, PadRight, PauseFrames, PauseRight;

        /// <summary>
        /// Adds raw counts and pools the delays, so a total weighs each frame alike instead of
        /// averaging the voices' percentages. A field left out here would be missing from the
        /// totals.
        /// </summary>
        public void Add(Tally o)
        {
            for (int r = 0; r < 6; r++)
                for (int c = 0; c < 7; c++) Confusion[r, c] += o.Confusion[r, c];
            Onsets.AddRange(o.Onsets);
            Releases.AddRange(o.Releases);
            VowelFrames += o.VowelFrames;
            VowelRight += o.VowelRight;
            SilenceFrames += o.SilenceFrames;
            SilenceRight += o.SilenceRight;
            SentenceVowels += o.SentenceVowels;
            SentenceRight += o.SentenceRight;
            SustainedVowels += o.SustainedVowels;
            SustainedRight += o.SustainedRight;
            PadFrames += o.PadFrames;
            PadRight += o.PadRight;
            PauseFrames += o.PauseFrames;
            PauseRight += o.PauseRight;
        }
    }

    /// <summary>
    /// Returns 1 only when espeak-ng cannot be initialised. The targets are printed beside the
    /// results and do not change the exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!Espeak.TryInitialize(out var error))
        {
            Console.Error.WriteLine("lipsync-accuracy: " + error);
            return 1;
        }
        VisemeAnalyzer.Initialize(Rate);
        var builtIn = new Tally();
        var calibrated = new Tally();
        Console.WriteLine("voice        built-in: all  sentences  sustained   calibrated: sentences   silence recall: pauses  padding");
        foreach (var (voice, sentences, vowels) in Voices)
        {
            var spoken = new List<(float[] Audio, List<(double Start, double End, int Class)> Labels)>();
            var sustained = new List<(float[] Audio, List<(double Start, double End, int Class)> Labels)>();
            foreach (var s in sentences) spoken.Add(Utterance(voice, s, 160));
            // Text in double square brackets is read by espeak-ng as phoneme names, not spelling.
            // The low speed draws the vowel out.
            foreach (var v in vowels) sustained.Add(Utterance(voice, v, 80));

            var plain = Score(spoken, sustained, null);
            var calibration = CalibrationClip(voice, vowels);
            var tuned = Score(spoken, [], calibration);
            builtIn.Add(plain);
            calibrated.Add(tuned);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{voice,-12} {Pct(plain.VowelRight, plain.VowelFrames),13}  {Pct(plain.SentenceRight, plain.SentenceVowels),9}  {Pct(plain.SustainedRight, plain.SustainedVowels),9}   {Pct(tuned.SentenceRight, tuned.SentenceVowels),21}   {Pct(plain.PauseRight, plain.PauseFrames),22}  {Pct(plain.PadRight, plain.PadFrames),7}"));
            if (args.Contains("--per-voice")) PrintConfusion(plain);
        }
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"five-vowel accuracy per frame, built-in: {Pct(builtIn.VowelRight, builtIn.VowelFrames)} over {builtIn.VowelFrames} frames (target 90 %); sentences alone {Pct(builtIn.SentenceRight, builtIn.SentenceVowels)} ({builtIn.SentenceVowels}), sustained vowels alone {Pct(builtIn.SustainedRight, builtIn.SustainedVowels)} ({builtIn.SustainedVowels})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"calibrated (on the sustained vowels), scored on the sentences only: {Pct(calibrated.SentenceRight, calibrated.SentenceVowels)} over {calibrated.SentenceVowels} frames (target 95 %)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"silence recall: {Pct(builtIn.SilenceRight, builtIn.SilenceFrames)} over {builtIn.SilenceFrames} frames (target 95 %); espeak-ng's own pauses {Pct(builtIn.PauseRight, builtIn.PauseFrames)} ({builtIn.PauseFrames}), the harness's zero padding {Pct(builtIn.PadRight, builtIn.PadFrames)} ({builtIn.PadFrames})"));
        // DefaultIfEmpty makes the maximum 0 when no delay was found, where Max alone would throw;
        // the median is NaN then.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"onset delay (speech start to mouth open, newest sample): median {Median(builtIn.Onsets) * 1000:0} ms, max {builtIn.Onsets.DefaultIfEmpty().Max() * 1000:0} ms over {builtIn.Onsets.Count}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"release delay (speech end to silence): median {Median(builtIn.Releases) * 1000:0} ms, max {builtIn.Releases.DefaultIfEmpty().Max() * 1000:0} ms over {builtIn.Releases.Count}"));
        Console.WriteLine();
        Console.WriteLine("confusion, built-in model (rows: label; columns: heard)");
        PrintConfusion(builtIn);
        Console.WriteLine("confusion, calibrated (sentences)");
        PrintConfusion(calibrated);
        VisemeAnalyzer.Shutdown();
        return 0;
    }

    /// <summary>
    /// Returns the padded sound with labels in seconds from its start. A phoneme lasts until the
    /// next event, the last one until the sound ends. Events at 0 and 120 ms in a sound of 0.35 s
    /// give 0 to 0.12 and 0.12 to 0.35, which the 0.3 s of padding moves to 0.3 to 0.42 and 0.42 to
    /// 0.65; the closing pad then runs to 0.95.
    /// </summary>
    private static (float[] Audio, List<(double, double, int)> Labels) Utterance(string voice, string text, int wpm)
    {
        var (samples, phonemes) = Espeak.Speak(voice, text, wpm);
        double length = samples.Length / (double)Espeak.SampleRate;
        var labels = new List<(double, double, int)>();
        for (int i = 0; i < phonemes.Count; i++)
        {
            double start = phonemes[i].Ms / 1000.0;
            double end = i + 1 < phonemes.Count ? phonemes[i + 1].Ms / 1000.0 : length;
            // Two events at the same time, or one at or after the end of the sound, leave no span
            // to label.
            if (end <= start) continue;
            var p = phonemes[i].Phoneme;
            // A leading underscore marks an espeak-ng pause. Anything else that is not one of the
            // five vowels becomes -1.
            labels.Add((start, end, p.StartsWith('_') ? 0 : VowelClass(p)));
        }
        // Digital silence around each utterance, as between sentences of a conversation.
        var pad = new float[Rate * 3 / 10];
        var audio = pad.Concat(Resample(samples, Espeak.SampleRate, Rate)).Concat(pad).ToArray();
        double shift = pad.Length / (double)Rate;
        var shifted = labels.Select(l => (l.Item1 + shift, l.Item2 + shift, l.Item3)).ToList();
        // Added after the shift, as these times already count from the start of the padded sound.
        shifted.Insert(0, (0, shift, Padding));
        shifted.Add((shift + length, audio.Length / (double)Rate, Padding));
        return (audio, shifted);
    }

    /// <summary>
    /// The five vowels in the order of the voice table, spoken at the speed of the sustained ones,
    /// with a quarter second of zeros before, between and after them.
    /// </summary>
    private static float[] CalibrationClip(string voice, string[] vowels)
    {
        var parts = new List<float>();
        foreach (var v in vowels)
        {
            parts.AddRange(new float[Rate / 4]);
            parts.AddRange(Resample(Espeak.Speak(voice, v, 80).Samples, Espeak.SampleRate, Rate));
        }
        parts.AddRange(new float[Rate / 4]);
        return parts.ToArray();
    }

    /// <summary>
    /// Plays the sentences and then the sustained vowels through one context, so what the analyser
    /// has adapted to carries over from one utterance to the next. A null calibration keeps the
    /// built-in model.
    /// </summary>
    private static Tally Score(List<(float[] Audio, List<(double Start, double End, int Class)> Labels)> sentences,
        List<(float[] Audio, List<(double Start, double End, int Class)> Labels)> sustained, float[]? calibration)
    {
        var material = sentences.Select(m => (m.Audio, m.Labels, Sustained: false)).Concat(sustained.Select(m => (m.Audio, m.Labels, Sustained: true))).ToList();
        var tally = new Tally();
        VisemeAnalyzer.CreateContext(out uint context, VisemeProvider.Enhanced, Rate);
        if (calibration is not null && VisemeAnalyzer.Calibrate(context, calibration) != VisemeResult.Success)
            Console.WriteLine("  (calibration failed; built-in profiles used)");
        var frame = new VisemeFrame();
        foreach (var (audio, padded, isSustained) in material)
        {
            bool IsPad((double, double, int) l) => l.Item3 == Padding;
            // Padding becomes plain silence for the comparison. The padded list keeps the
            // difference for the split into pads and pauses below.
            var labels = padded.Select(l => IsPad(l) ? (Start: l.Item1, End: l.Item2, Class: 0) : (Start: l.Item1, End: l.Item2, Class: l.Item3)).ToList();
            var heard = new List<(double Newest, int Class)>();
            for (int k = 0; (k + 1) * Step <= audio.Length; k++)
            {
                VisemeAnalyzer.ProcessFrame(context, audio.AsSpan(k * Step, Step), frame);
                if (!frame.HasResult) continue;
                // End time of the samples fed so far. The result describes a moment FrameDelay
                // milliseconds earlier: with a delay of 40 ms, the frame ending at 0.50 s is
                // compared with the label at 0.46 s. Delays use the newest time instead, since
                // that is when the result is known.
                double newest = (k + 1) * Step / (double)Rate;
                double centre = newest - frame.FrameDelay / 1000.0;
                int cls = HeardClass(frame.Dominant);
                heard.Add((newest, cls));
                // The end is exclusive, so a frame on a boundary belongs to the later label.
                var label = labels.FirstOrDefault(l => centre >= l.Start && centre < l.End);
                // No label covers this moment: FirstOrDefault then gives a label of zero length.
                if (label.End <= label.Start) continue;
                // espeak-ng's events can place a pause a few tens of ms after its vowel has faded
                // out: a frame with no sound around it is no vowel, whatever the label says.
                if (label.Class > 0 && centre >= label.Start + 0.02 && centre <= label.End - 0.02 && LevelDb(audio, centre) > -55)
                {
                    // Only frames at least 20 ms inside the label get here, so the glide to a
                    // neighbouring sound is not scored, and a vowel shorter than 40 ms counts for
                    // nothing.
                    tally.VowelFrames++;
                    if (cls == label.Class) tally.VowelRight++;
                    if (isSustained) { tally.SustainedVowels++; if (cls == label.Class) tally.SustainedRight++; }
                    else { tally.SentenceVowels++; if (cls == label.Class) tally.SentenceRight++; }
                    // With LIPSYNC_DEBUG set to 1, shows how far into the vowel the miss fell, to
                    // tell misses at the edges from those in the middle.
                    if (cls == 0 && Environment.GetEnvironmentVariable("LIPSYNC_DEBUG") == "1")
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"  vowel {label.Class} heard as silence at {centre - label.Start:0.000}/{label.End - label.Start:0.000} s, {frame.LoudnessDb:0} dB, sil {frame[Viseme.sil]:0.00}"));
                    tally.Confusion[label.Class, cls]++;
                }
                else if (label.Class == 0 && centre >= label.Start + 0.03 && centre <= label.End - 0.03)
                {
                    // Silence keeps 30 ms clear of each edge. Labels of -1 reach neither branch,
                    // but what was heard during them still serves Delays.
                    tally.SilenceFrames++;
                    if (cls == 0) tally.SilenceRight++;
                    bool pad = padded.FirstOrDefault(l => centre >= l.Item1 && centre < l.Item2).Item3 == Padding;
                    if (pad) { tally.PadFrames++; if (cls == 0) tally.PadRight++; }
                    else { tally.PauseFrames++; if (cls == 0) tally.PauseRight++; }
                    tally.Confusion[0, cls]++;
                }
            }
            // Called once per utterance, as label and frame times start again from zero with each.
            Delays(labels, heard, tally);
        }
        VisemeAnalyzer.DestroyContext(context);
        return tally;
    }

    /// <summary>Speech starting after, and ending before, at least 150 ms of pause.</summary>
    private static void Delays(List<(double Start, double End, int Class)> labels, List<(double Newest, int Class)> heard, Tally tally)
    {
        for (int i = 1; i < labels.Count; i++)
        {
            // The names fit the onset test. The release test below uses the pair the other way
            // round: there "pause" is the sound that ends and "speech" the silence after it. A
            // consonant, class -1, counts as sound in both.
            var pause = labels[i - 1];
            var speech = labels[i];
            if (pause.Class == 0 && speech.Class != 0 && pause.End - pause.Start >= 0.15)
            {
                // Looks from 50 ms before the label, so with speech at 0.30 s a mouth open at 0.34
                // gives 0.04 and one at 0.27 gives -0.03. When nothing is found Newest is 0 and
                // the test below drops it, as it does an opening 300 ms or more late.
                var open = heard.FirstOrDefault(h => h.Newest >= speech.Start - 0.05 && h.Class != 0);
                if (open.Newest > 0 && open.Newest < speech.Start + 0.3) tally.Onsets.Add(open.Newest - speech.Start);
            }
            if (speech.Class == 0 && pause.Class != 0 && speech.End - speech.Start >= 0.15)
            {
                var shut = heard.FirstOrDefault(h => h.Newest >= speech.Start - 0.05 && h.Class == 0);
                if (shut.Newest > 0 && shut.Newest < speech.Start + 0.3) tally.Releases.Add(shut.Newest - speech.Start);
            }
        }
    }

    /// <summary>
    /// Mean power over the 20 ms around the moment, cut to the ends of the sound. A steady 0.5
    /// gives about -6 dB; the added 1e-12 keeps the logarithm finite, so pure zeros give -120 dB.
    /// </summary>
    private static double LevelDb(float[] audio, double centre)
    {
        int from = Math.Max(0, (int)((centre - 0.01) * Rate)), to = Math.Min(audio.Length, (int)((centre + 0.01) * Rate));
        double e = 0;
        for (int i = from; i < to; i++) e += audio[i] * audio[i];
        return 10 * Math.Log10(e / Math.Max(1, to - from) + 1e-12);
    }

    /// <summary>
    /// Stress marks in front are dropped, so "'a:" is scored as "a:", class 1. Open and close e
    /// share a class, as do open and close o.
    /// </summary>
    private static int VowelClass(string phoneme) => phoneme.TrimStart('\'', ',') switch
    {
        "a" or "a:" or "A" or "A:" or "aa" => 1,
        "i" or "i:" => 2,
        "u" or "u:" => 3,
        "e" or "e:" or "E" or "E:" => 4,
        "o" or "o:" or "O" or "O:" => 5,
        _ => -1, // consonants, diphthongs, reduced vowels: not scored
    };

    /// <summary>The scoring class of what the analyser heard: 0 silence, 1-5 the five vowels, 6 anything else.</summary>
    internal static int HeardClass(Viseme v) => v switch
    {
        Viseme.sil => 0,
        Viseme.aa => 1,
        Viseme.ih => 2,
        Viseme.ou => 3,
        Viseme.E => 4,
        Viseme.oh => 5,
        _ => 6,
    };

    /// <summary>
    /// Linear interpolation from 16-bit samples to floats from -1 up to 1. From 22050 to 24000 Hz,
    /// output 1 lies at input position 0.91875 and so takes about 8 % of sample 0 and 92 % of
    /// sample 1.
    /// </summary>
    private static float[] Resample(short[] input, int from, int to)
    {
        // Multiplied as long: at 24000 Hz the product leaves the int range beyond 89,478 samples.
        int n = (int)((long)input.Length * to / from);
        var output = new float[n];
        double step = (double)from / to;
        for (int i = 0; i < n; i++)
        {
            double pos = i * step;
            int i0 = (int)pos;
            // The last position may have no right-hand neighbour; the final sample then stands for
            // both.
            int i1 = Math.Min(i0 + 1, input.Length - 1);
            double t = pos - i0;
            output[i] = (float)((input[i0] * (1 - t) + input[i1] * t) / 32768.0);
        }
        return output;
    }

    /// <summary>
    /// Each row is a share of its own total, so the matching column shows how much of that class
    /// was recognised. The total stands in brackets, and a row with no frames prints dashes instead
    /// of dividing by zero.
    /// </summary>
    private static void PrintConfusion(Tally t)
    {
        Console.WriteLine("        " + string.Join("", ClassNames.Append("cons").Select(c => $"{c,7}")));
        for (int r = 0; r < 6; r++)
        {
            int total = 0;
            for (int c = 0; c < 7; c++) total += t.Confusion[r, c];
            var cells = Enumerable.Range(0, 7).Select(c => total == 0 ? "      -" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * t.Confusion[r, c] / total,6:0.0}%"));
            Console.WriteLine($"{ClassNames[r],-6}  " + string.Join("", cells) + $"   ({total})");
        }
    }

    private static string Pct(int right, int total) =>
        total == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * right / total:0.0} %");

    /// <summary>
    /// Takes the upper of the two middle values when the count is even: 10, 20, 30, 40 gives 30.
    /// Sorts a copy, so the tally keeps its order.
    /// </summary>
    private static double Median(List<double> xs)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
