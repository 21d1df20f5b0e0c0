/*
 * Checks the speech clips the demo panel sends, from raw samples to a finished 24 kHz mono clip.
 * TestSpeech runs espeak-ng when it can and otherwise returns the synthetic vowels with a note
 * saying why, so most tests pin down either that fallback or the pieces a clip needs: Pcm16,
 * WavReader and Resampler. Signal checks rest on the helpers at the end and on Band, which measure
 * level, pitch and energy in a frequency range. Wav builds input files in memory, including ones
 * whose header sizes are not true.
 */
using Pelacor.App.DemoHost;

namespace Pelacor.App.Tests.DemoHost;

public sealed class TestSpeechTests
{
    [Fact]
    public void Samples_encode_as_16_bit_little_endian_and_decode_back()
    {
        // Full scale is symmetric: 1 becomes 32767 (FF 7F) and -1 becomes -32767 (01 80). The
        // value 2 is clamped to 32767 and NaN becomes silence. Decoding divides by 32768, so 0.5
        // returns exactly but 1 returns as 32767/32768.
        var bytes = Pcm16.Encode([0f, 0.5f, -0.5f, 1f, -1f, 2f, float.NaN]);
        Assert.Equal(new byte[] { 0x00, 0x00, 0x00, 0x40, 0x00, 0xC0, 0xFF, 0x7F, 0x01, 0x80, 0xFF, 0x7F, 0x00, 0x00 }, bytes);
        Assert.Equal([0f, 0.5f, -0.5f, 32767f / 32768f, -32767f / 32768f, 32767f / 32768f, 0f], Pcm16.Decode(bytes));
    }

    [Fact]
    public void The_synthetic_clip_is_24_kHz_mono_pcm_in_base64_of_the_expected_length()
    {
        var clip = TestSpeech.Synthetic();
        Assert.Equal(SpeechSource.SyntheticVowels, clip.Source);
        Assert.Equal(24000, clip.SampleRate);
        // Silence at both ends, five vowels and four gaps: 2 × 2400 + 5 × 8160 + 4 × 2880 = 57120
        // samples. That makes 114240 bytes and 2.38 seconds.
        int samples = (int)(24000 * 0.1f) * 2 + 5 * (int)(24000 * 0.34f) + 4 * (int)(24000 * 0.12f);
        Assert.Equal(samples, SyntheticVowels.LengthFor(24000));
        Assert.Equal(samples * 2, clip.Pcm.Length);
        Assert.Equal(samples / 24000.0, clip.Seconds, 6);

        var base64 = clip.ToBase64();
        // Base64 turns each started group of three bytes into four characters; 114240 bytes give
        // 152320.
        Assert.Equal((clip.Pcm.Length + 2) / 3 * 4, base64.Length);
        var decoded = Convert.FromBase64String(base64);
        Assert.Equal(clip.Pcm, decoded);
        // Little-endian: the first vowel's loudest sample read low byte first is the clip's peak.
        var samplesBack = Pcm16.Decode(decoded);
        Assert.InRange(samplesBack.Max(MathF.Abs), 0.49f, 0.51f);
        // A second clip must match byte for byte, so the synthesis may not use anything random or
        // time-dependent. The fallback test relies on this too.
        Assert.Equal(clip.Pcm, TestSpeech.Synthetic().Pcm);
    }

    [Fact]
    public void The_synthetic_clip_is_five_vowels_with_silence_between()
    {
        var s = SyntheticVowels.Make(24000);
        int lead = 2400, vowel = (int)(24000 * 0.34f), gap = (int)(24000 * 0.12f);
        // Silence is compared with exactly zero, so even faint noise or a vowel's tail running
        // into a gap would fail.
        Assert.Equal(0f, Rms(s, 0, lead));
        for (int v = 0; v < 5; v++)
        {
            // One vowel and its gap take 11040 samples, so the vowels start at 2400, 13440, 24480
            // and so on.
            int start = lead + v * (vowel + gap);
            // Only the middle half is measured, which keeps any fade at the vowel's edges out of
            // the level.
            Assert.True(Rms(s, start + vowel / 4, vowel / 2) > 0.05f, $"vowel {SyntheticVowels.Vowels[v].Name} is voiced");
            if (v < 4) Assert.Equal(0f, Rms(s, start + vowel, gap));
        }
        // The formants are where they should be: a is open (energy high in F1's range), i is close and front.
        int aStart = lead + vowel / 4, iStart = lead + (vowel + gap) + vowel / 4, n = vowel / 2;
        // Each check compares two bands of the same stretch of 4080 samples, so the vowel's
        // loudness cancels out and only the balance between the bands counts.
        Assert.True(Band(s, aStart, n, 700, 1000) > 3 * Band(s, aStart, n, 250, 400), "a: F1 near 850 Hz");
        Assert.True(Band(s, iStart, n, 250, 400) > 3 * Band(s, iStart, n, 700, 1000), "i: F1 near 320 Hz");
        Assert.True(Band(s, iStart, n, 2300, 2900) > 3 * Band(s, iStart, n, 1100, 1600), "i: F2 near 2600 Hz");
    }

    // Energy of the DFT bins in a band.
    private static double Band(float[] s, int start, int length, double low, double high)
    {
        // Bins are 24000 / length apart, about 5.88 Hz for 4080 samples. The lower edge rounds up
        // and the upper one down to stay inside the band, so 250 Hz starts at bin 43.
        double binHz = 24000.0 / length, sum = 0;
        for (int k = (int)Math.Ceiling(low / binHz); k <= (int)(high / binHz); k++)
        {
            // The angle bin k advances per sample. The sums below correlate the stretch with a
            // cosine and a sine of that frequency, so the phase does not affect the energy.
            double re = 0, im = 0, w = 2 * Math.PI * k / length;
            for (int i = 0; i < length; i++)
            {
                re += s[start + i] * Math.Cos(w * i);
                im -= s[start + i] * Math.Sin(w * i);
            }
            sum += re * re + im * im;
        }
        // The sum is not divided by the length or the band's width, so it is only good for
        // comparing bands, not as a level.
        return sum;
    }

    [Fact]
    public async Task A_missing_espeak_ng_falls_back_to_the_synthetic_clip()
    {
        var speech = new TestSpeech { EspeakProgram = "/nonexistent/espeak-ng" };
        Assert.False(speech.EspeakAvailable);
        var clip = await speech.MakeAsync("hello", "en");
        Assert.Equal(SpeechSource.SyntheticVowels, clip.Source);
        Assert.Equal("espeak-ng is not installed", clip.Note);
        Assert.Equal(TestSpeech.Synthetic().Pcm, clip.Pcm);

        // A bare name is looked up on the search path, unlike the full path above, and must end in
        // the same fallback.
        var notOnPath = new TestSpeech { EspeakProgram = "espeak-ng-that-is-not-there" };
        Assert.Equal(SpeechSource.SyntheticVowels, (await notOnPath.MakeAsync("hello", "en")).Source);
    }

    /// <summary>
    /// The first program exits with code 1. The second succeeds but prints its arguments back as
    /// text, which is not a WAV file, so a zero exit code alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("/bin/false", "failed (1)")]
    [InlineData("/bin/echo", "no usable audio")]
    public async Task An_espeak_ng_that_fails_or_says_nothing_usable_falls_back_too(string program, string note)
    {
        if (!File.Exists(program)) return; // not a Unix machine
        var clip = await new TestSpeech { EspeakProgram = program }.MakeAsync("hello", "en");
        Assert.Equal(SpeechSource.SyntheticVowels, clip.Source);
        Assert.Contains(note, clip.Note);
    }

    [Fact]
    public async Task Espeak_ng_where_installed_speaks_the_sentence_at_24_kHz()
    {
        var speech = new TestSpeech();
        var clip = await speech.MakeAsync(TestSpeech.EnglishSentence, TestSpeech.EnglishVoice);
        // The outcome depends on the machine: without espeak-ng the test accepts the synthetic
        // clip and ends here.
        if (!speech.EspeakAvailable)
        {
            Assert.Equal(SpeechSource.SyntheticVowels, clip.Source);
            return;
        }
        Assert.Equal(SpeechSource.Espeak, clip.Source);
        Assert.Null(clip.Note);
        Assert.Equal(24000, clip.SampleRate);
        Assert.Equal(0, clip.Pcm.Length % 2);
        Assert.InRange(clip.Seconds, 1.5, 10);
        // Two bytes make a sample, so half the byte length is the sample count. The level check
        // rules out a clip of the right length that is silent.
        Assert.True(Rms(Pcm16.Decode(clip.Pcm), 0, clip.Pcm.Length / 2) > 0.01f);

        var chinese = await speech.MakeAsync(TestSpeech.ChineseSentence, TestSpeech.ChineseVoice);
        Assert.Equal(SpeechSource.Espeak, chinese.Source);
        Assert.InRange(chinese.Seconds, 1.5, 15);
    }

    [Fact]
    public void A_streamed_wav_with_unknown_sizes_is_read_to_its_end()
    {
        // A pipe cannot seek back, so espeak-ng leaves 0x7FFFF000-style sizes in the header.
        var pcm = Pcm16.Encode([0.25f, -0.25f, 0.5f]);
        // The header claims far more data than the six bytes that follow, and the reader has to
        // stop at the real end and still return all three samples.
        var wav = Wav(format: 1, channels: 1, rate: 22050, bits: 16, data: pcm, dataSize: 0x7FFFF000);
        Assert.True(WavReader.TryRead(wav, out var mono, out int rate, out _));
        Assert.Equal(22050, rate);
        Assert.Equal(Pcm16.Decode(pcm), mono);

        // Each left and right pair is averaged into one mono sample: (0.5 + 0) / 2 = 0.25 and
        // (-0.5 - 0.5) / 2 = -0.5.
        var stereo = Wav(1, 2, 48000, 16, Pcm16.Encode([0.5f, 0f, -0.5f, -0.5f]), 8);
        Assert.True(WavReader.TryRead(stereo, out var mixed, out _, out _));
        Assert.Equal([0.25f, -0.5f], mixed);

        Assert.False(WavReader.TryRead(Wav(1, 1, 8000, 8, [1, 2, 3], 3), out _, out _, out var error));
        Assert.Contains("16-bit", error);
        Assert.False(WavReader.TryRead("not a wav at all"u8, out _, out _, out _));
    }

    [Fact]
    public void Resampling_keeps_length_ratio_pitch_and_level()
    {
        const int from = 22050, to = 24000;
        var tone = new float[from];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / from);
        var output = Resampler.Resample(tone, from, to);
        // One second of input stays one second: 22050 samples become 24000.
        Assert.Equal(to, output.Length);
        // 440 Hz is 880 zero crossings a second, whatever the rate.
        Assert.InRange(ZeroCrossings(output, 0, output.Length), 876, 884);
        // A sine of amplitude 0.5 has an RMS of about 0.354, and 2 % either way is allowed. A
        // thousand samples at each end are left out because the filter has no neighbours beyond
        // the clip there.
        Assert.InRange(Rms(output, 1000, to - 2000), 0.5f / MathF.Sqrt(2) * 0.98f, 0.5f / MathF.Sqrt(2) * 1.02f);
        Assert.Equal(tone, Resampler.Resample(tone, from, from));
    }

    /// <summary>
    /// Builds a PCM WAV with a 16-byte format chunk. The data size is passed separately from the
    /// data so that a test can make the two disagree; BinaryWriter writes the numbers
    /// little-endian, as WAV requires.
    /// </summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, uint dataSize)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0x7FFFF024u); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(dataSize); w.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// The range must lie inside the array and must not be empty, since a length of 0 divides zero
    /// by zero and gives NaN.
    /// </summary>
    private static float Rms(float[] s, int start, int length)
    {
        double sum = 0;
        for (int i = start; i < start + length; i++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / length);
    }

    /// <summary>
    /// Counts sign changes between neighbours, with zero taken as positive: -1, 0, 1 is one
    /// crossing, not two.
    /// </summary>
    private static int ZeroCrossings(float[] s, int start, int length)
    {
        int n = 0;
        for (int i = start + 1; i < start + length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }
}
