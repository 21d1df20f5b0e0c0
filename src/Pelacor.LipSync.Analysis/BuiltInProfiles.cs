using System.Collections.Concurrent;

namespace Pelacor.LipSync.Analysis;

/// <summary>
/// The male and female vowel profiles, synthesised per sample rate on first use from typical
/// formant values (a, i, u, e, o) over a spread of pitches and vocal-tract lengths.
/// </summary>
internal static class BuiltInProfiles
{
    private static readonly ConcurrentDictionary<int, (VowelModel Male, VowelModel Female)> Cache = new();

    // F1..F4 in Hz, order a, i, u, e, o.
    internal static readonly float[][] MaleFormants =
    [
        [750, 1200, 2600, 3500],
        [290, 2250, 3000, 3700],
        [340, 1100, 2300, 3400],
        [480, 1850, 2600, 3500],
        [500, 850, 2500, 3400],
    ];

    internal static readonly float[][] FemaleFormants =
    [
        [900, 1400, 2900, 4000],
        [330, 2750, 3300, 4200],
        [380, 1300, 2700, 3900],
        [560, 2200, 2950, 4000],
        [560, 950, 2800, 3900],
    ];

    private static readonly float[] Bandwidths = [80, 100, 150, 200];
    private static readonly float[] MalePitches = [90, 110, 130, 150];
    private static readonly float[] FemalePitches = [180, 210, 240, 270];
    private static readonly float[] TractScales = [0.94f, 1f, 1.06f];

    public static (VowelModel Male, VowelModel Female) For(int sampleRate) =>
        Cache.GetOrAdd(sampleRate, rate => (Build(rate, MaleFormants, MalePitches), Build(rate, FemaleFormants, FemalePitches)));

    private static VowelModel Build(int rate, float[][] formants, float[] pitches)
    {
        var perVowel = new List<List<float[]>>();
        var front = new SpectralFrontEnd(rate);
        int seed = 1;
        for (int v = 0; v < VowelModel.Vowels; v++)
        {
            var rows = new List<float[]>();
            foreach (var f0 in pitches)
                foreach (var scale in TractScales)
                {
                    var f = formants[v].Select(x => x * scale).ToArray();
                    var audio = FormantSynth.Vowel(rate, f0, f, Bandwidths, 0.25f, seed++);
                    front.Reset();
                    var span = audio.AsSpan();
                    while (span.Length > 0)
                    {
                        int used = front.Feed(span, out bool ready);
                        span = span[used..];
                        if (ready) rows.Add((float[])front.Mfcc.Clone());
                    }
                }
            perVowel.Add(rows);
        }
        return VowelModel.FromFrames(perVowel)!;
    }
}
