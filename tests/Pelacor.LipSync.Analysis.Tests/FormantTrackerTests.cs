namespace Pelacor.LipSync.Analysis.Tests;

public class FormantTrackerTests
{
    // Corner vowels of a man's and a child's tract, at the rates hosts send; the tracker must
    // find each formant within 15 % (the analysis band and window change with the rate; a
    // child's harmonics, 260 Hz apart, pull a peak towards the nearest one).
    public static TheoryData<int, float, float, float, float> Vowels => new()
    {
        { 16000, 120, 730, 1090, 2440 },
        { 16000, 120, 270, 2290, 3010 },
        { 16000, 120, 300, 870, 2240 },
        { 48000, 120, 530, 1840, 2480 },
        { 48000, 120, 570, 840, 2410 },
        { 24000, 260, 850, 2500, 3500 },
        { 44100, 260, 370, 2900, 3700 },
    };

    [Theory]
    [MemberData(nameof(Vowels))]
    public void The_first_three_formants_of_a_steady_vowel_are_found(int rate, float f0, float f1, float f2, float f3)
    {
        var vowel = TestVoice.Vowel(rate, f0, f1, f2, 0.3f, f3, f3 + 1000);
        var front = new SpectralFrontEnd(rate);
        var seen = new List<float[]>();
        int hop = rate / 100;
        for (int i = 0; i + hop <= vowel.Length; i += hop)
        {
            front.Feed(vowel.AsSpan(i, hop), out bool ready);
            if (ready) seen.Add((float[])front.Formants.Clone());
        }
        var middle = seen[seen.Count / 2];
        float[] expected = [f1, f2, f3];
        for (int k = 0; k < 3; k++)
            Assert.True(MathF.Abs(middle[k] / expected[k] - 1) < 0.15f, $"F{k + 1}: {middle[k]:0} Hz, expected {expected[k]:0} Hz");
    }
}
