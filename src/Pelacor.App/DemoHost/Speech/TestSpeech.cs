using System.Text;

namespace Pelacor.App.DemoHost;

/// <summary>
/// Makes the panel's test sentence as the doll wants it (16-bit mono PCM at 24 kHz): spoken by
/// espeak-ng when it is installed, else the synthetic a-i-u-e-o clip. It never fails: whatever
/// goes wrong with espeak-ng, the synthetic clip stands in and the note says why.
/// </summary>
public sealed class TestSpeech
{
    public const int SampleRate = 24000;
    public const string EnglishSentence = "Hello! I am your companion. It is lovely to see you today.";
    public const string ChineseSentence = "你好，我是你的小伙伴。今天见到你真开心！";
    public const string EnglishVoice = "en";

    // Plain "cmn" turns the characters into tone-numbered pinyin and then reads that as English.
    public const string ChineseVoice = "cmn-latn-pinyin";

    // Ten seconds of 22 kHz audio is under half a megabyte; anything far past that is not ours.
    private const long MaxWavBytes = 16L * 1024 * 1024;

    /// <summary>The espeak-ng program: a name looked up on PATH, or a path.</summary>
    public string EspeakProgram { get; init; } = "espeak-ng";

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Words per minute.</summary>
    public int Speed { get; init; } = 150;

    public string? EspeakPath => ExecutableLocator.Find(EspeakProgram);

    public bool EspeakAvailable => EspeakPath is not null;

    public static SpeechClip Synthetic(string? note = null) =>
        new(Pcm16.Encode(SyntheticVowels.Make(SampleRate)), SampleRate, SpeechSource.SyntheticVowels, note);

    /// <param name="voice">An espeak-ng voice, e.g. <see cref="EnglishVoice"/> or <see cref="ChineseVoice"/>.</param>
    public async Task<SpeechClip> MakeAsync(string text, string voice, CancellationToken cancel = default)
    {
        var program = EspeakPath;
        if (program is null) return Synthetic("espeak-ng is not installed");
        // The sentence goes in on standard input, so no text can be taken for an option.
        var result = await ProgramRunner.RunAsync(program, ["--stdout", "-v", voice, "-s", Speed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--stdin"],
            Encoding.UTF8.GetBytes(text + "\n"), Timeout, MaxWavBytes, cancel).ConfigureAwait(false);
        if (!result.Started) return Synthetic("espeak-ng could not start: " + result.Error);
        if (result.TimedOut) return Synthetic("espeak-ng took too long");
        if (result.OutputTooLarge) return Synthetic("espeak-ng gave too much audio");
        if (result.ExitCode != 0) return Synthetic($"espeak-ng failed ({result.ExitCode}){(result.Error.Length > 0 ? ": " + result.Error : "")}");
        return FromWav(result.Output) ?? Synthetic("espeak-ng gave no usable audio");
    }

    /// <summary>espeak-ng's WAV, resampled to 24 kHz; null when it holds no sound.</summary>
    public static SpeechClip? FromWav(ReadOnlySpan<byte> wav)
    {
        if (!WavReader.TryRead(wav, out var mono, out int rate, out _) || mono.Length == 0) return null;
        var samples = Resampler.Resample(mono, rate, SampleRate);
        return new SpeechClip(Pcm16.Encode(samples), SampleRate, SpeechSource.Espeak);
    }
}
