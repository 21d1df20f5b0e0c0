namespace Pelacor.LipSync.Analysis.Tests;

// The speaker's vowel map on made-up centred cepstra: the "network" here names a step by its
// distance to the training voices' vowels, and the speaker's own vowels sit elsewhere.
public class SpeakerVowelsTests
{
    private const int Dims = SpectralFrontEnd.Coefficients;

    // The training voices' vowels: 2 along one axis each, a little apart in the others.
    private static float[][] Centres(int seed)
    {
        var r = new Random(seed);
        return Enumerable.Range(0, MouthClass.Vowels).Select(v => Enumerable.Range(0, Dims).Select(c => c == v ? 2f : 0.3f * (float)(r.NextDouble() * 2 - 1)).ToArray()).ToArray();
    }

    private static float[] Near(float[] centre, Random r, float noise) =>
        centre.Select(x => x + noise * (float)(r.NextDouble() * 2 - 1)).ToArray();

    // Softmax over the distance to the training vowels; 0.9 of the mass on the vowels, the rest
    // on lips closed and other consonants, as the network leaves it on a vowel.
    private static float[] Network(float[] x, float[][] training, bool sure = true)
    {
        var logits = training.Select(t => sure ? -0.5f * t.Zip(x, (a, b) => (a - b) * (a - b)).Sum() : 0f).ToArray();
        float top = logits.Max();
        var p = logits.Select(l => MathF.Exp(l - top)).ToArray();
        float total = p.Sum();
        var classes = new float[MouthClass.Count];
        for (int v = 0; v < MouthClass.Vowels; v++) classes[v] = 0.9f * p[v] / total;
        classes[MouthClass.Closed] = 0.04f;
        classes[MouthClass.Consonant] = 0.06f;
        return classes;
    }

    private static int Likeliest(ReadOnlySpan<float> classes)
    {
        int best = 0;
        for (int v = 1; v < MouthClass.Vowels; v++) if (classes[v] > classes[best]) best = v;
        return best;
    }

    // The speaker's "e" lies 55 % of the way from the training "e" towards the training "i", so the
    // network hears most of them as "i"; the map learns the speaker's "e" from the steps it was
    // sure of and turns many of the unsure ones back to "e" (at least 25 points more), while the
    // speaker's "i" stays an "i".
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_speakers_e_between_the_trained_e_and_i_is_told_apart_once_the_voice_is_known(int seed)
    {
        var training = Centres(seed);
        var speaker = training.Select(c => (float[])c.Clone()).ToArray();
        for (int c = 0; c < Dims; c++) speaker[MouthClass.E][c] += 0.55f * (training[MouthClass.I][c] - training[MouthClass.E][c]);
        var r = new Random(seed + 100);
        var map = new SpeakerVowels();
        for (int step = 0; step < 3000; step++)
        {
            int v = r.Next(MouthClass.Vowels);
            var x = Near(speaker[v], r, 0.6f);
            map.Step(x, Network(x, training), voiced: true);
        }
        Assert.True(map.Ready);

        foreach (int vowel in new[] { MouthClass.E, MouthClass.I })
        {
            int rawRight = 0, mappedRight = 0;
            for (int step = 0; step < 400; step++)
            {
                var x = Near(speaker[vowel], r, 0.6f);
                var classes = Network(x, training);
                if (Likeliest(classes) == vowel) rawRight++;
                map.Step(x, classes, voiced: false);
                if (Likeliest(classes) == vowel) mappedRight++;
            }
            string heard = $"{MouthClass.Names[vowel]}: {mappedRight} of 400 right with the map, {rawRight} without";
            if (vowel == MouthClass.E) Assert.True(rawRight < 200 && mappedRight >= rawRight + 100, heard);
            else Assert.True(mappedRight >= 360, heard);
        }
    }

    // Cases where the map must stay silent: each passes the network's classes through untouched.
    public static TheoryData<string, bool, int, bool> SilentCases => new()
    {
        { "only four vowels heard", true, 4, true },
        { "steps not clearly voiced", false, 5, true },
        { "nothing the network was sure of", true, 5, false },
    };

    [Theory]
    [MemberData(nameof(SilentCases))]
    public void The_map_changes_nothing_until_it_has_heard_every_vowel_clearly(string name, bool voiced, int vowelsSaid, bool sure)
    {
        var training = Centres(7);
        var r = new Random(8);
        var map = new SpeakerVowels();
        for (int step = 0; step < 2000; step++)
        {
            var x = Near(training[r.Next(vowelsSaid)], r, 0.6f);
            var classes = Network(x, training, sure);
            var before = (float[])classes.Clone();
            map.Step(x, classes, voiced);
            Assert.True(before.SequenceEqual(classes), $"{name}: step {step} changed");
        }
        Assert.False(map.Ready, name);
    }

    // The map hands the network's own vowel shares to other vowels: how sure a step is of being a
    // vowel, and so the vowels against silence and consonants, does not change.
    [Fact]
    public void Only_which_vowel_takes_which_share_moves()
    {
        var training = Centres(11);
        var r = new Random(12);
        var map = new SpeakerVowels();
        for (int step = 0; step < 2000; step++)
        {
            var x = Near(training[r.Next(MouthClass.Vowels)], r, 0.6f);
            map.Step(x, Network(x, training), voiced: true);
        }
        Assert.True(map.Ready);
        for (int step = 0; step < 200; step++)
        {
            var x = Near(training[r.Next(MouthClass.Vowels)], r, 1.5f);
            var classes = Network(x, training);
            var before = (float[])classes.Clone();
            map.Step(x, classes, voiced: true);
            Assert.Equal(before[..MouthClass.Vowels].Order(), classes[..MouthClass.Vowels].Order());
            Assert.Equal(before[MouthClass.Closed], classes[MouthClass.Closed]);
            Assert.Equal(before[MouthClass.Consonant], classes[MouthClass.Consonant]);
        }

        map.Reset();
        Assert.False(map.Ready);
    }
}
