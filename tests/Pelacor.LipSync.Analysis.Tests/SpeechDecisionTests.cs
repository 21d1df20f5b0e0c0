namespace Pelacor.LipSync.Analysis.Tests;

/// <summary>
/// How the analyser turns the network's class shares into the viseme the doll shows, with a
/// network that gives the same shares whatever it hears (no weights, only output biases).
/// </summary>
public class SpeechDecisionTests
{
    // Shares: a, i, u, e, o, lips closed, other consonant.
    public static TheoryData<string, float[], Viseme[]> Cases => new()
    {
        // Each vowel under the consonant, the vowels together far over it: a vowel, the likeliest.
        { "vowels split", [0.22f, 0.16f, 0.12f, 0.08f, 0.05f, 0.04f, 0.33f], [Viseme.aa] },
        { "u among o", [0.02f, 0.03f, 0.27f, 0.02f, 0.23f, 0.03f, 0.40f], [Viseme.ou] },
        // The consonant over all the vowels together stays a consonant; closed lips stay closed.
        { "consonant", [0.15f, 0.10f, 0.05f, 0.05f, 0.05f, 0.05f, 0.55f], [Viseme.DD, Viseme.nn, Viseme.kk] },
        { "lips closed", [0.12f, 0.10f, 0.08f, 0.05f, 0.05f, 0.55f, 0.05f], [Viseme.PP] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Vowel_or_consonant_is_judged_on_the_vowels_together(string name, float[] shares, Viseme[] expected)
    {
        const int rate = 24000;
        var ctx = new VisemeContext(VisemeProvider.Enhanced, rate, false, FixedNetwork(shares));
        ctx.Bind(rate, wait: true);
        var frame = new VisemeFrame();
        var clip = TestVoice.Vowel(rate, 120, 700, 1150, 0.4f);
        var seen = new List<Viseme>();
        for (int i = 0; i + rate / 100 <= clip.Length; i += rate / 100)
        {
            ctx.Process(clip.AsSpan(i, rate / 100), frame, false);
            if (i > rate / 10) seen.Add(frame.Dominant);
        }
        Assert.All(seen, v => Assert.True(expected.Contains(v), $"{name}: {v} shown, {string.Join(" or ", expected)} wanted"));
        // The mouth opens as far as speech does, however the share is placed.
        Assert.True(frame[seen[^1]] > 0.4f, $"{name}: {seen[^1]} at {frame[seen[^1]]:0.00}");
    }

    private static VowelNetwork FixedNetwork(float[] shares)
    {
        int inputs = SpeakerFeatures.Count;
        return new VowelNetwork(inputs, 1, new float[inputs], Enumerable.Repeat(1f, inputs).ToArray(), new float[inputs], [0f],
            new float[MouthClass.Count], shares.Select(s => MathF.Log(s)).ToArray(), new float[SpectralFrontEnd.Coefficients]);
    }
}
