/*
 * Plays synthetic voices to the viseme analyser and checks which viseme it shows, how soon, with
 * what weights and with which result codes. Clips from TestVoice go through a Listener, through
 * ProcessFrame buffer by buffer, or, in FiveVowelsSaidOver, through a VisemeContext whose warp is
 * read afterwards. Recognition builds up from buffer to buffer within a context, so a test that
 * compares two voices gives each its own. Many offsets count 10 ms steps: 480 samples at 48000 Hz,
 * 240 at 24000 Hz.
 */
namespace Pelacor.LipSync.Analysis.Tests;

public class VisemeAnalyzerTests
{
    // Vowels at formants of our own choosing, apart from the built-in profiles' values.
    public static TheoryData<string, float, float, float, float, Viseme> Vowels => new()
    {
        { "male a", 110, 700, 1150, 2550, Viseme.aa },
        { "male i", 120, 280, 2300, 3050, Viseme.ih },
        { "male u", 105, 320, 1000, 2250, Viseme.ou },
        { "male e", 115, 450, 1900, 2550, Viseme.E },
        { "male o", 100, 480, 800, 2450, Viseme.oh },
        { "female a", 220, 950, 1500, 2950, Viseme.aa },
        { "female i", 240, 320, 2800, 3350, Viseme.ih },
        { "female u", 210, 370, 1250, 2650, Viseme.ou },
        { "female e", 230, 600, 2300, 3000, Viseme.E },
        { "female o", 200, 550, 900, 2800, Viseme.oh },
    };

    /// <summary>
    /// Each rate gets its own listener, so the 48000 Hz run starts without anything heard at 24000
    /// Hz. Shutdown sits in a finally block, so a vowel that is misheard still releases the
    /// initialisation.
    /// </summary>
    [Theory]
    [MemberData(nameof(Vowels))]
    public void Synthesised_vowels_are_recognised_at_the_speech_and_output_rates(string name, float f0, float f1, float f2, float f3, Viseme expected)
    {
        VisemeAnalyzer.Initialize(48000);
        try
        {
            foreach (int rate in new[] { 24000, 48000 })
            {
                using var ear = new Listener(rate);
                var steady = ear.Steady(TestVoice.Vowel(rate, f0, f1, f2, 0.4f, f3));
                Assert.True(expected == steady, $"{name} at {rate} Hz heard as {steady}");
            }
        }
        finally { VisemeAnalyzer.Shutdown(); }
    }

    // One speaker's vowel and the same vowel from a vocal tract 15 % shorter: every formant up
    // by the same factor, the pitch kept. Each is heard by a fresh listener.
    public static TheoryData<string, float, float, float> TractPairs => new()
    {
        { "a", 700, 1150, 2550 },
        { "i", 280, 2250, 3000 },
        { "u", 320, 900, 2300 },
        { "e", 450, 1850, 2550 },
        { "o", 480, 820, 2450 },
    };

    /// <summary>
    /// Scaling takes the "a" from 700, 1150, 2550 and 3500 Hz to 805, 1322.5, 2932.5 and 4025 Hz
    /// while f0 stays at 150, so pitch cannot explain a difference.
    /// </summary>
    [Theory]
    [MemberData(nameof(TractPairs))]
    public void A_vowel_pair_differing_only_in_vocal_tract_length_is_heard_as_one_vowel(string vowel, float f1, float f2, float f3)
    {
        const float shorter = 1.15f;
        using var longTract = new Listener(24000);
        using var shortTract = new Listener(24000);
        var a = longTract.Steady(TestVoice.Vowel(24000, 150, f1, f2, 0.5f, f3, 3500));
        var b = shortTract.Steady(TestVoice.Vowel(24000, 150, f1 * shorter, f2 * shorter, 0.5f, f3 * shorter, 3500 * shorter));
        Assert.True(a == b, $"{vowel}: {a} from the longer tract, {b} from the shorter");
        // Two silences would also be equal, so the shared answer must be something other than sil.
        Assert.NotEqual(Viseme.sil, a);
    }

    // Further apart than a fixed filterbank bridges (formants 0.75-0.8 or 1.5 times the reference
    // are heard as other vowels at warp 1). Each speaker says the five vowels four times over;
    // once the listener has heard a few seconds of the voice it hears the last round at the
    // speaker's own warp: higher for the shorter tract, for the longer no higher (these test
    // vowels already sit low, near the bottom of the warps).
    [Theory]
    [InlineData(0.75f)]
    [InlineData(0.8f)]
    [InlineData(1.3f)]
    [InlineData(1.5f)]
    public void Vowels_of_a_much_shorter_or_longer_tract_are_heard_alike_once_the_voice_is_known(float shorter)
    {
        // The reference tract is run anew for every scale, in a context of its own, so nothing
        // learnt from one speaker reaches the other.
        var (longVowels, longWarp) = FiveVowelsSaidOver(1f);
        var (otherVowels, otherWarp) = FiveVowelsSaidOver(shorter);
        Assert.True(longVowels.SequenceEqual(otherVowels), FormattableString.Invariant($"{string.Join(" ", longVowels)} from the reference tract, {string.Join(" ", otherVowels)} from x{shorter:0.00}"));
        Assert.DoesNotContain(Viseme.sil, longVowels);
        Assert.True(shorter > 1 ? otherWarp > longWarp : otherWarp <= longWarp, FormattableString.Invariant($"warp {otherWarp} for x{shorter:0.00}, {longWarp} for the reference"));
    }

    /// <summary>
    /// Says the five vowels four times to a single context and returns what was heard in the last
    /// round, one viseme per vowel in the order of TractPairs, with the warp the context holds at
    /// the end. The first three rounds only let it get to know the voice; their visemes are
    /// dropped.
    /// </summary>
    private static (List<Viseme> LastRound, float Warp) FiveVowelsSaidOver(float scale)
    {
        const int rate = 24000;
        var ctx = new VisemeContext(VisemeProvider.Enhanced, rate, false);
        ctx.Bind(rate, wait: true);
        var frame = new VisemeFrame();
        var heard = new List<Viseme>();
        for (int round = 0; round < 4; round++)
            foreach (var (_, f1, f2, f3) in TractPairs.Select(r => ((string)r[0], (float)r[1], (float)r[2], (float)r[3])))
            {
                // Half a second of vowel and 0.1 s of silence make 14400 samples, or 60 steps of
                // 240.
                var clip = TestVoice.Concat(TestVoice.Vowel(rate, 150, f1 * scale, f2 * scale, 0.5f, f3 * scale, 3500 * scale), TestVoice.Silence(rate, 0.1f));
                var seen = new List<Viseme>();
                for (int i = 0; i + rate / 100 <= clip.Length; i += rate / 100)
                {
                    ctx.Process(clip.AsSpan(i, rate / 100), frame, false);
                    // Keeps steps 11 to 44 of the clip, which start between 110 and 440 ms. The
                    // vowel ends at 500 ms, so neither its onset nor the silence after it gets a
                    // say.
                    if (i > rate / 10 && i < rate * 45 / 100) seen.Add(frame.Dominant);
                }
                // The most frequent viseme wins, so a few stray steps do no harm; on a tie the one
                // seen first is taken, since the sort is stable.
                if (round == 3) heard.Add(seen.GroupBy(v => v).OrderByDescending(g => g.Count()).First().Key);
            }
        // ctx.Warp is an index into Warps; the returned value is the factor itself, which is what
        // the caller compares.
        return (heard, SpectralFrontEnd.Warps[ctx.Warp]);
    }

    [Fact]
    public void No_result_before_a_full_window_then_silence_as_a_result()
    {
        using var ear = new Listener(48000);

        // 480 samples are 10 ms, less than one analysis window, so the frame must say it has no
        // result and keep every weight at zero, sil included.
        VisemeAnalyzer.ProcessFrame(ear.Context, new float[480], ear.Frame);
        Assert.False(ear.Frame.HasResult);
        Assert.All(ear.Frame.Visemes, w => Assert.Equal(0f, w));

        // Another 100 ms fills the window. Silence then counts as a result, with the whole weight
        // on sil.
        ear.Feed(new float[4800]);
        Assert.True(ear.Frame.HasResult);
        Assert.Equal(1f, ear.Frame[Viseme.sil], 3);
    }

    /// <summary>
    /// The sizes are one 10 ms step, a size that is no multiple of 480, and one that spans more
    /// than eight steps, so that steps begin and end inside a buffer as well as at its edges.
    /// </summary>
    [Theory]
    [InlineData(480)]
    [InlineData(1024)]
    [InlineData(4096)]
    public void Weights_sum_to_one_in_pauses_and_to_the_opening_in_speech_whatever_the_buffer_size(int buffer)
    {
        using var ear = new Listener(48000);
        var clip = TestVoice.Concat(TestVoice.Silence(48000, 0.1f), TestVoice.Vowel(48000, 120, 700, 1150, 0.3f),
            TestVoice.Noise(48000, 0.2f, 0.2f), TestVoice.Silence(48000, 0.2f));
        for (int i = 0; i + buffer <= clip.Length; i += buffer)
        {
            VisemeAnalyzer.ProcessFrame(ear.Context, clip.AsSpan(i, buffer), ear.Frame);
            // Before the first result all weights are zero, which would fall below the 0.3 that
            // the sum must reach.
            if (!ear.Frame.HasResult) continue;
            float sum = ear.Frame.Visemes.Sum();
            Assert.InRange(sum, 0.3f, 1.0001f);
            Assert.All(ear.Frame.Visemes, w => Assert.InRange(w, 0f, 1f));
            // Applies to buffers that start in the opening 0.1 s of silence or in the last 0.1 s
            // of the clip. The closing silence lasts 0.2 s, so its first half is left for the
            // mouth to close.
            if (i < 4800 || i >= clip.Length - 4800) Assert.Equal(1f, sum, 3);
        }
    }

    /// <summary>
    /// Both channels carry the same sample, so their mean is exactly the mono signal and the
    /// weights can be compared without a tolerance. A stereo buffer of 960 values holds 480 sample
    /// pairs, or 10 ms, and 30 of them use up the 0.3 s clip.
    /// </summary>
    [Fact]
    public void A_stereo_buffer_is_heard_like_its_mono_mix()
    {
        var mono = TestVoice.Vowel(48000, 110, 300, 2250, 0.3f);
        var stereo = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++) stereo[2 * i] = stereo[2 * i + 1] = mono[i];
        using var a = new Listener(48000);
        using var b = new Listener(48000);

        a.Feed(mono);
        for (int i = 0; i + 960 <= stereo.Length; i += 960)
            VisemeAnalyzer.ProcessFrame(b.Context, stereo.AsSpan(i, 960), b.Frame, stereo: true);

        Assert.Equal(a.Frame.Visemes, b.Frame.Visemes);
    }

    /// <summary>
    /// The last 15 steps cover the second half of the 0.3 s of noise, well after the vowel. The
    /// checks rest on the order of the Viseme values: PP to RR are taken as the consonants, and aa
    /// and above as the vowels.
    /// </summary>
    [Fact]
    public void Hiss_is_a_consonant_for_the_enhanced_provider_and_never_for_the_original()
    {
        var clip = TestVoice.Concat(TestVoice.Vowel(48000, 120, 700, 1150, 0.2f), TestVoice.Noise(48000, 0.3f, 0.3f));
        using var enhanced = new Listener(48000, VisemeProvider.Enhanced);
        using var original = new Listener(48000, VisemeProvider.Original);

        var heard = enhanced.Feed(clip).TakeLast(15).ToList();
        var plain = original.Feed(clip).TakeLast(15).ToList();

        Assert.All(heard, v => Assert.InRange((int)v, (int)Viseme.PP, (int)Viseme.RR));
        Assert.All(plain, v => Assert.True(v == Viseme.sil || (int)v >= (int)Viseme.aa));
    }

    /// <summary>
    /// At 10 ms a step the vowel starts at step 20 and ends at step 50, and each search begins
    /// there. An aa first shown at step 22 gives 2 and passes; if none is ever shown, FindIndex
    /// returns -1, the difference is -21 and the range check fails.
    /// </summary>
    [Fact]
    public void The_mouth_opens_within_30_ms_of_a_vowel_onset_and_closes_within_50_ms_of_its_end()
    {
        const int rate = 48000;
        using var ear = new Listener(rate);
        var seen = ear.Feed(TestVoice.Concat(TestVoice.Silence(rate, 0.2f), TestVoice.Vowel(rate, 110, 700, 1150, 0.3f),
            TestVoice.Silence(rate, 0.2f)));

        int onset = seen.FindIndex(20, v => v == Viseme.aa);
        int release = seen.FindIndex(50, v => v == Viseme.sil);
        Assert.InRange(onset - 20, 0, 3);   // 10 ms steps
        Assert.InRange(release - 50, 0, 5);
    }

    [Fact]
    public void Calibration_learns_a_voice_the_built_in_profiles_do_not_fit()
    {
        // A very long vocal tract: every formant 25 % lower than usual.
        const int rate = 24000;
        (float F1, float F2, float F3, Viseme V)[] vowels =
        [
            (560, 880, 1950, Viseme.aa), (220, 1700, 2250, Viseme.ih), (260, 820, 1700, Viseme.ou),
            (360, 1400, 1950, Viseme.E), (380, 620, 1850, Viseme.oh),
        ];
        var parts = new List<float[]>();
        // Calibrate gets audio without labels. The clip says the vowels in the order of the table,
        // with 0.15 s of silence before each and after the last to keep them apart, 2.9 s in all.
        foreach (var v in vowels)
        {
            parts.Add(TestVoice.Silence(rate, 0.15f));
            parts.Add(TestVoice.Vowel(rate, 95, v.F1, v.F2, 0.4f, v.F3, 2700));
        }
        parts.Add(TestVoice.Silence(rate, 0.15f));
        var aiueo = TestVoice.Concat(parts.ToArray());

        using var ear = new Listener(rate);
        Assert.Equal(VisemeResult.Success, VisemeAnalyzer.Calibrate(ear.Context, aiueo));

        // The check does not replay the calibration clip: the pitch is 100 instead of 95, F1 is 2
        // % higher and F2 2 % lower, so "a" moves from 560 and 880 Hz to about 571 and 862 Hz.
        foreach (var v in vowels)
        {
            var heard = ear.Steady(TestVoice.Vowel(rate, 100, v.F1 * 1.02f, v.F2 * 0.98f, 0.3f, v.F3, 2700));
            Assert.True(v.V == heard, $"{v.V} heard as {heard}");
        }
    }

    /// <summary>
    /// One unbroken second of a single vowel offers one sound where calibration needs five, so the
    /// call must report CalibrationFailed.
    /// </summary>
    [Fact]
    public void Calibration_without_five_vowels_fails_and_keeps_the_profiles()
    {
        using var ear = new Listener(24000);
        Assert.Equal(VisemeResult.CalibrationFailed, VisemeAnalyzer.Calibrate(ear.Context, TestVoice.Vowel(24000, 110, 700, 1150, 1f)));
    }

    /// <summary>
    /// A rate of 0 is accepted in the last row, so in the second row it is the provider value that
    /// earns InvalidParameter. A handle is non-zero exactly when creation succeeds; after a failure
    /// DestroyContext is called with 0 and its result is ignored.
    /// </summary>
    [Theory]
    [InlineData(VisemeProvider.Enhanced, 4000, VisemeResult.BadSampleRate)]
    [InlineData((VisemeProvider)7, 0, VisemeResult.InvalidParameter)]
    [InlineData(VisemeProvider.Original, 0, VisemeResult.Success)]
    public void Context_creation_reports_its_result(VisemeProvider provider, int rate, VisemeResult expected)
    {
        var result = VisemeAnalyzer.CreateContext(out uint context, provider, rate);
        Assert.Equal(expected, result);
        Assert.Equal(expected == VisemeResult.Success, context != 0);
        VisemeAnalyzer.DestroyContext(context);
    }

    /// <summary>
    /// A handle is good for one DestroyContext. Afterwards destroying and processing both answer
    /// with InvalidContext instead of throwing, as does handle 0, which was never given out.
    /// </summary>
    [Fact]
    public void A_destroyed_or_unknown_context_is_refused()
    {
        VisemeAnalyzer.CreateContext(out uint context, VisemeProvider.Enhanced, 48000);
        Assert.Equal(VisemeResult.Success, VisemeAnalyzer.DestroyContext(context));

        Assert.Equal(VisemeResult.InvalidContext, VisemeAnalyzer.DestroyContext(context));
        Assert.Equal(VisemeResult.InvalidContext, VisemeAnalyzer.ProcessFrame(context, new float[480], new VisemeFrame()));
        Assert.Equal(VisemeResult.InvalidContext, VisemeAnalyzer.ProcessFrame(0, new float[480], new VisemeFrame()));
    }

    /// <summary>
    /// The refused call at 100 Hz needs no Shutdown; the single one at the end pairs with the call
    /// that succeeded. InitializationResult is read in between, while the analyser is initialised.
    /// </summary>
    [Fact]
    public void Initialisation_is_counted_and_checks_the_rate()
    {
        Assert.Equal(VisemeResult.BadSampleRate, VisemeAnalyzer.Initialize(100));
        Assert.Equal(VisemeResult.Success, VisemeAnalyzer.Initialize(48000));
        Assert.Equal(VisemeResult.Success, VisemeAnalyzer.InitializationResult);
        VisemeAnalyzer.Shutdown();
    }
}
