/*
 * Synthesises 20 labelled voices (two formant tables, five scales, two glottal corners), each a
 * single piece holding 15 vowels. Groups is lazy and builds a voice when it is asked for,
 * appending pause and vowel to one buffer and noting a labelled span for each vowel. Seeds are
 * fixed by the loop order, so reordering the loops or tables changes the audio.
 */
using Pelacor.LipSync.Analysis;

namespace Pelacor.VowelTrainer;

/// <summary>
/// Our source-filter vowels: the five vowels of male and female formant tables over a spread of
/// vocal-tract lengths, pitches and voice colours, each "voice" saying them in a shuffled order
/// with short pauses over a faint noise floor.
/// </summary>
internal static class SynthCorpus
{
    private static readonly float[] Bandwidths = [80, 100, 150, 200];
    private static readonly float[] TractScales = [0.85f, 0.93f, 1f, 1.08f, 1.16f];
    private static readonly float[] Corners = [80f, 200f];

    public static IEnumerable<LabelledGroup> Groups(int rate = 24000)
    {
        int seed = 1;
        foreach (bool female in new[] { false, true })
            foreach (float scale in TractScales)
                foreach (float corner in Corners)
                {
                    var table = female ? BuiltInProfiles.FemaleFormants : BuiltInProfiles.MaleFormants;
                    // Pitch falls as the formants rise: the female 200 Hz becomes 213.5 at scale
                    // 0.85 and 185.6 at 1.16.
                    float f0 = (female ? 200f : 105f) * (1 + 0.15f * (scale - 1f) * -3f);
                    // One generator serves shuffle, noise, formant, pitch and level, so an added
                    // or moved draw alters the rest of the voice.
                    var random = new Random(seed);
                    var audio = new List<float>();
                    var spans = new List<(double, double, int)>();
                    for (int round = 0; round < 3; round++)
                        foreach (int v in Enumerable.Range(0, 5).OrderBy(_ => random.Next()))
                        {
                            audio.AddRange(Noise(random, (int)(rate * 0.15), 0.003f));
                            float spread = 0.94f + 0.12f * (float)random.NextDouble();
                            // Only the second formant gets the extra spread, 0.94 to 1.06.
                            var f = table[v].Select((x, i) => x * scale * (i == 1 ? spread : 1f)).ToArray();
                            // The remainder stays below 97, so voice 1 uses seeds 100 to 196 and
                            // voice 2 starts at 200.
                            var vowel = FormantSynth.Vowel(rate, f0 * (0.9f + 0.2f * (float)random.NextDouble()), f, Bandwidths, 0.3f, seed * 100 + audio.Count % 97,
                                amplitude: 0.1f + 0.2f * (float)random.NextDouble(), glottalHz: corner);
                            // Read after the pause and before the vowel is appended, so it marks
                            // the onset; the label skips the first 30 ms and stops at 270 ms.
                            double start = audio.Count / (double)rate;
                            spans.Add((start + 0.03, start + 0.27, v));
                            // The pause's noise level continues under the vowel.
                            foreach (var x in vowel) audio.Add(x + 0.003f * (float)(random.NextDouble() * 2 - 1));
                        }
                    seed++;
                    var piece = new LabelledAudio(rate, audio.ToArray(), t =>
                    {
                        foreach (var (s, e, c) in spans) if (t >= s && t < e) return c;
                        return -1;
                    });
                    yield return new LabelledGroup($"synth {(female ? "f" : "m")} x{scale:0.00} g{corner:0}", "synthetic", [piece]);
                }
    }

    private static IEnumerable<float> Noise(Random r, int n, float amplitude)
    {
        for (int i = 0; i < n; i++) yield return amplitude * (float)(r.NextDouble() * 2 - 1);
    }
}
