namespace Pelacor.LipSync.Analysis.Tests;

/// <summary>The gate on recordings whose pauses are not digital zero.</summary>
public class SilenceGateTests
{
    private const int Rate = 24000;

    /// <summary>White noise at an RMS level in dBFS.</summary>
    private static float[] WhiteNoise(float db, float seconds, int seed, int rate = Rate)
    {
        var r = new Random(seed);
        float a = MathF.Pow(10, db / 20f) * MathF.Sqrt(3f);
        return Enumerable.Range(0, (int)(seconds * rate)).Select(_ => a * (float)(r.NextDouble() * 2 - 1)).ToArray();
    }

    /// <summary>A 440 Hz tone at an RMS level, with 5 ms ramps.</summary>
    private static float[] Tone(float db, float seconds)
    {
        int n = (int)(seconds * Rate), ramp = Rate / 200;
        float a = MathF.Pow(10, db / 20f) * MathF.Sqrt(2f);
        return Enumerable.Range(0, n).Select(i => a * Math.Min(1f, Math.Min(i, n - 1 - i) / (float)ramp) * MathF.Sin(2 * MathF.PI * 440 * i / Rate)).ToArray();
    }

    private static float[] Mix(float[] a, float[] b) => a.Select((x, i) => x + (i < b.Length ? b[i] : 0)).ToArray();

    // Floors from a quiet studio to a noisy room; tones from full speech down to a soft syllable
    // 15 dB over the noise. "after zeros": the recording follows a second of digital silence.
    public static TheoryData<string, float, float, bool> Floors => new()
    {
        { "-45 dB floor, -20 dB bursts", -45, -20, false },
        { "-45 dB floor, soft -30 dB bursts", -45, -30, false },
        { "-45 dB floor after zeros", -45, -20, true },
        { "-55 dB floor, -25 dB bursts", -55, -25, false },
        { "-70 dB floor, -35 dB bursts", -70, -35, false },
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void Tone_bursts_over_noise_open_the_mouth_and_the_noise_between_them_shuts_it(string name, float floorDb, float toneDb, bool afterZeros)
    {
        // 0.6 s of noise, then three bursts of 0.3 s with 0.5 s of noise after each.
        var noise = WhiteNoise(floorDb, 3.0f, 11);
        var timeline = new float[noise.Length];
        var bursts = new List<(double Start, double End)>();
        for (int b = 0; b < 3; b++)
        {
            double start = 0.6 + 0.8 * b;
            bursts.Add((start, start + 0.3));
            var tone = Tone(toneDb, 0.3f);
            tone.CopyTo(timeline, (int)(start * Rate));
        }
        var clip = Mix(noise, timeline);
        if (afterZeros) clip = TestVoice.Concat(new float[Rate], clip);
        double shift = afterZeros ? 1.0 : 0.0;

        using var ear = new Listener(Rate);
        var seen = ear.Feed(clip);
        // Step k's newest sample is at (k + 1) × 10 ms.
        Viseme At(double t) => seen[(int)Math.Round((t + shift) * 100) - 1];
        var wrong = new List<string>();
        for (double t = 0.2; t < 3.0; t += 0.01)
        {
            var burst = bursts.FirstOrDefault(x => t >= x.Start && t < x.End + 0.1);
            bool inBurst = burst != default && t >= burst.Start + 0.04 && t < burst.End - 0.01;
            bool inGap = burst == default;
            if (!inBurst && !inGap) continue; // edges: the onset and release tests bound those
            var v = At(t);
            if (inBurst == (v == Viseme.sil)) wrong.Add($"{t:0.00} s {(inBurst ? "burst" : "noise")} heard as {v}");
        }
        Assert.True(wrong.Count == 0, name + ": " + string.Join("; ", wrong.Take(8)) + $" ({wrong.Count} steps)");
    }

    // Over a very quiet floor, sounds about 50 dB under full scale (a breath, a chair) are not
    // speech, however far above the floor they stand.
    public static TheoryData<float, float> FaintSounds => new()
    {
        { -70, -52 },
        { -75, -53 },
    };

    [Theory]
    [MemberData(nameof(FaintSounds))]
    public void Faint_sounds_over_a_very_quiet_floor_leave_the_mouth_shut(float floorDb, float soundDb)
    {
        var clip = WhiteNoise(floorDb, 2.5f, 3);
        for (int b = 0; b < 3; b++)
        {
            var burst = WhiteNoise(soundDb, 0.3f, 20 + b);
            int at = (int)((0.6 + 0.6 * b) * Rate);
            for (int i = 0; i < burst.Length; i++) clip[at + i] += burst[i];
        }

        using var ear = new Listener(Rate);
        var seen = ear.Feed(clip);

        Assert.All(seen, v => Assert.Equal(Viseme.sil, v));
    }

    // What lies under the lowest voice and carries no speech: mains hum, a handling thump, an
    // offset that drifts. Each stands in the pauses well above the room's -60 dB noise and louder
    // than the vowels (about -33 dBFS); a low male vowel (85 Hz) still opens the mouth over it. The
    // filter is made for the rate: telephone, fixture and output rates.
    public static TheoryData<string, float, int> Rumbles => new()
    {
        { "50 Hz hum at -20 dB", 85, Rate },
        { "50 Hz hum at -20 dB", 85, 8000 },
        { "50 Hz hum at -20 dB", 85, 48000 },
        { "60 Hz hum at -25 dB", 120, Rate },
        { "60 Hz hum at -25 dB", 120, 16000 },
        { "thumps at -15 dB", 100, Rate },
        { "offset drifting by 0.1", 120, Rate },
        { "offset drifting by 0.1", 120, 48000 },
    };

    [Theory]
    [MemberData(nameof(Rumbles))]
    public void Hum_and_rumble_under_the_voice_leave_the_pauses_shut(string rumble, float f0, int rate)
    {
        var clip = WhiteNoise(-60, 3.0f, 9, rate);
        for (int i = 0; i < clip.Length; i++)
        {
            double t = i / (double)rate;
            clip[i] += rumble switch
            {
                "50 Hz hum at -20 dB" => 0.1414f * MathF.Sin(2 * MathF.PI * 50 * (float)t),
                "60 Hz hum at -25 dB" => 0.0795f * MathF.Sin(2 * MathF.PI * 60 * (float)t),
                // A 25 Hz knock swelling and dying over 0.3 s, every 0.8 s in the pauses.
                "thumps at -15 dB" => Thump((float)((t + 0.4) % 0.8)),
                _ => 0.1f * MathF.Sin(2 * MathF.PI * 0.7f * (float)t),
            };
        }
        var vowels = new List<(double Start, double End)>();
        for (int b = 0; b < 3; b++)
        {
            double start = 0.6 + 0.8 * b;
            vowels.Add((start, start + 0.3));
            var vowel = TestVoice.Vowel(rate, f0, 700, 1150, 0.3f, amplitude: 0.08f);
            for (int i = 0; i < vowel.Length; i++) clip[(int)(start * rate) + i] += vowel[i];
        }

        using var ear = new Listener(rate);
        var seen = ear.Feed(clip);
        var wrong = new List<string>();
        for (int k = 20; k < seen.Count; k++)
        {
            double t = (k + 1) / 100.0;
            var vowel = vowels.FirstOrDefault(x => t >= x.Start && t < x.End + 0.1);
            bool inVowel = vowel != default && t >= vowel.Start + 0.04 && t < vowel.End - 0.01;
            if (!inVowel && vowel != default) continue;
            if (inVowel == (seen[k] == Viseme.sil)) wrong.Add($"{t:0.00} s {(inVowel ? "vowel" : "pause")} heard as {seen[k]}");
        }
        Assert.True(wrong.Count == 0, $"{rumble} at {rate} Hz: " + string.Join("; ", wrong.Take(8)) + $" ({wrong.Count} steps)");

        static float Thump(float s) => 0.5f * (s / 0.06f) * MathF.Exp(1 - s / 0.06f) * MathF.Sin(2 * MathF.PI * 25 * s);
    }

    public static TheoryData<string> Silences => new() { "digital", "dithered" };

    [Theory]
    [MemberData(nameof(Silences))]
    public void Digital_and_dithered_silence_around_a_vowel_behave_alike(string kind)
    {
        // Triangular dither of one 16-bit step either way.
        var r = new Random(5);
        float[] Quiet(float seconds) => Enumerable.Range(0, (int)(seconds * Rate))
            .Select(_ => kind == "digital" ? 0f : (float)(r.NextDouble() - r.NextDouble()) / 32768f).ToArray();
        var clip = TestVoice.Concat(Quiet(0.5f), TestVoice.Vowel(Rate, 120, 700, 1150, 0.4f), Quiet(0.5f));

        using var ear = new Listener(Rate);
        var seen = ear.Feed(clip);

        int onset = seen.FindIndex(v => v != Viseme.sil);
        int release = seen.FindIndex(onset, v => v == Viseme.sil);
        Assert.InRange(onset, 50, 52);   // the vowel starts after step 50
        Assert.InRange(release, 90, 95); // and ends after step 90
        Assert.All(seen.Take(50), v => Assert.Equal(Viseme.sil, v));
        Assert.All(seen.Skip(release), v => Assert.Equal(Viseme.sil, v));
    }

    [Fact]
    public void A_soft_vowel_opens_the_mouth_less_than_the_same_vowel_said_fully()
    {
        var full = TestVoice.Vowel(Rate, 120, 700, 1150, 0.4f, amplitude: 0.25f);
        var soft = full.Select(x => x * 0.2f).ToArray(); // 14 dB down
        var clip = TestVoice.Concat(TestVoice.Silence(Rate, 0.3f), full, TestVoice.Silence(Rate, 0.3f), soft, TestVoice.Silence(Rate, 0.3f));

        using var ear = new Listener(Rate);
        var opening = new List<float>();
        var dominant = new List<Viseme>();
        for (int i = 0; i + Rate / 100 <= clip.Length; i += Rate / 100)
        {
            VisemeAnalyzer.ProcessFrame(ear.Context, clip.AsSpan(i, Rate / 100), ear.Frame);
            dominant.Add(ear.Frame.Dominant);
            opening.Add(ear.Frame[ear.Frame.Dominant]);
        }
        // Steady middles: 40..65 and 110..135.
        float loud = opening.Skip(45).Take(20).Average(), quiet = opening.Skip(115).Take(20).Average();
        Assert.All(dominant.Skip(45).Take(20).Concat(dominant.Skip(115).Take(20)), v => Assert.Equal(Viseme.aa, v));
        Assert.True(quiet < loud - 0.2f, $"soft {quiet:0.00} vs full {loud:0.00}");
        Assert.True(quiet >= 0.2f, $"soft vowel too closed: {quiet:0.00}");
    }
}
