using System.Collections.Concurrent;

namespace Pelacor.LipSync.Analysis;

/// <summary>
/// The male and female vowel profiles, synthesised per sample rate on first use from typical
/// formant values (a, i, u, e, o) over a spread of pitches and vocal-tract lengths.
/// </summary>
internal static class BuiltInProfiles
{
    private static readonly ConcurrentDictionary<int, Lazy<VowelModel[]>> Cache = new();

    // F1..F4 in Hz, order a, i, u, e, o.
    internal static readonly float[][] MaleFormants =
    [
        [750, 1200, 2600, 3500],
        [290, 2250, 3000, 3700],
        [330, 950, 2300, 3400],
        [480, 1850, 2600, 3500],
        [500, 850, 2500, 3400],
    ];

    internal static readonly float[][] FemaleFormants =
    [
        [900, 1400, 2900, 4000],
        [330, 2750, 3300, 4200],
        [370, 1050, 2700, 3900],
        [560, 2200, 2950, 4000],
        [560, 950, 2800, 3900],
    ];

    private static readonly float[] Bandwidths = [80, 100, 150, 200];
    private static readonly float[] MalePitches = [90, 110, 130, 150];
    private static readonly float[] FemalePitches = [180, 210, 240, 270];
    private static readonly float[] TractScales = [0.9f, 1f, 1.1f];

    // Voices from dark to bright, so the profiles lean on formants rather than tilt.
    private static readonly float[] GlottalCorners = [60f, 120f, 250f];

    // Small shifts of F1 and F2 apart, so the variances reflect how vowels wander in speech.
    private static readonly float[][] Spreads = [[1f, 1f], [0.95f, 1.04f], [1.05f, 0.96f]];

    // u ranges from the rounded back vowel to the unrounded or fronted one (Japanese, English).
    private static readonly float[][] USpreads = [[1f, 1f], [0.95f, 1.04f], [1.05f, 0.96f], [1f, 1.3f], [1f, 1.5f]];

    /// <summary>The male and the female model, in that order; built on first use (under a second).</summary>
    public static VowelModel[] For(int sampleRate) => Entry(sampleRate).Value;

    /// <summary>The models if they are built; otherwise starts building them on a worker and returns false.</summary>
    public static bool TryGet(int sampleRate, out VowelModel[] models)
    {
        var entry = Entry(sampleRate);
        if (entry.IsValueCreated)
        {
            models = entry.Value;
            return true;
        }
        Warm(sampleRate);
        models = [];
        return false;
    }

    /// <summary>Builds the models for a rate in the background, so no audio thread waits for them.</summary>
    public static void Warm(int sampleRate)
    {
        var entry = Entry(sampleRate);
        // One worker per rate: the audio thread asks a hundred times a second.
        if (!entry.IsValueCreated && Warming.TryAdd(sampleRate, 0)) Task.Run(() => _ = entry.Value);
    }

    private static readonly ConcurrentDictionary<int, byte> Warming = new();

    private static Lazy<VowelModel[]> Entry(int sampleRate) =>
        Cache.GetOrAdd(sampleRate, rate => new Lazy<VowelModel[]>(() =>
        {
            var built = new VowelModel[2];
            Parallel.For(0, 2, g => built[g] = g == 0 ? Build(rate, MaleFormants, MalePitches) : Build(rate, FemaleFormants, FemalePitches));
            return built;
        }));

    private static VowelModel Build(int rate, float[][] formants, float[] pitches)
    {
        var perVowel = new List<float[]>[VowelModel.Vowels];
        Parallel.For(0, VowelModel.Vowels, v =>
        {
            var rows = new List<float[]>();
            var front = new SpectralFrontEnd(rate);
            int seed = 1 + 1000 * v;
            foreach (var f0 in pitches)
                foreach (var scale in TractScales)
                foreach (var spread in v == 2 ? USpreads : Spreads)
                foreach (var tilt in GlottalCorners)
                {
                    var f = formants[v].Select((x, i) => x * scale * (i < 2 ? spread[i] : 1f)).ToArray();
                    var audio = FormantSynth.Vowel(rate, f0, f, Bandwidths, 0.15f, seed++, glottalHz: tilt);
                    front.Reset();
                    var span = audio.AsSpan();
                    while (span.Length > 0)
                    {
                        int used = front.Feed(span, out bool ready);
                        span = span[used..];
                        if (ready) rows.Add((float[])front.Mfcc.Clone());
                    }
                }
            perVowel[v] = rows;
        });
        return VowelModel.FromFrames(perVowel)!;
    }
}
