/*
 * Checks the demo's spoken test sentence from WAV bytes to playback. TestSentence is tested alone
 * first, on conversion to 24 kHz PCM and on its choice between espeak-ng and built-in vowels. The
 * last test runs SpeakControl and the audio receiver in one scene and watches the recorded host
 * calls.
 */
using Pelacor.App.Demo;
using Pelacor.Engine;

namespace Pelacor.App.Tests.Demo;

public class SpeakControlTests
{
    private static byte[] StreamedWav(int rate, short[] samples)
    {
        // As espeak-ng writes to a pipe: sizes unknown, so both set to nearly 2 GB.
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The tags are written as byte arrays because BinaryWriter puts a length prefix before a
        // string. The format is mono 16-bit, hence rate * 2 bytes a second and 2 bytes a frame.
        w.Write("RIFF"u8.ToArray()); w.Write(0x7FFFF024); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(0x7FFFF000);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// The expected count is samples * 24000 / rate: 2205 at 22050 Hz gives 2400, and 4800 at 48000
    /// Hz gives 2400 as well.
    /// </summary>
    [Theory]
    [InlineData(22050, 2205, 2400)]
    [InlineData(24000, 1000, 1000)]
    [InlineData(48000, 4800, 2400)]
    public void A_streamed_wav_becomes_24_khz_pcm(int rate, int samples, int expectedSamples)
    {
        var pcm = TestSentence.FromWav(StreamedWav(rate, Enumerable.Repeat((short)1000, samples).ToArray()));

        Assert.NotNull(pcm);
        Assert.Equal(expectedSamples * 2, pcm.Length);
        // The middle sample is read, away from any resampling effects at the ends. The mask keeps
        // the byte offset even, so the read starts on a sample.
        Assert.Equal(1000, BitConverter.ToInt16(pcm, pcm.Length / 2 & ~1));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'X', 0, 0, 0, 0 })]
    public void Bytes_that_are_no_wav_give_nothing(byte[] bytes) => Assert.Null(TestSentence.FromWav(bytes));

    [Fact]
    public void Without_espeak_the_built_in_vowels_are_spoken()
    {
        var (pcm, source) = TestSentence.Make(espeakProgram: "no-such-speech-program");

        Assert.Equal("built-in vowels", source);
        // Bytes / 2 gives samples, and dividing by the rate gives seconds.
        Assert.InRange(pcm.Length / 2 / (double)TestSentence.SampleRate, 2.0, 2.8);
    }

    [Fact]
    public void With_espeak_installed_its_voice_is_used()
    {
        var (pcm, source) = TestSentence.Make("one two three");
        // The outcome depends on the machine, so both cases are asserted and the test passes with
        // or without espeak-ng.
        if (!File.Exists("/usr/bin/espeak-ng")) { Assert.Equal("built-in vowels", source); return; }

        Assert.Equal("espeak-ng", source);
        Assert.True(pcm.Length > TestSentence.SampleRate); // more than half a second of speech
    }

    [Fact]
    public void Speak_hands_the_sentence_to_the_receiver_as_a_host_would()
    {
        var host = new RecordingHostEndpoint();
        using var _ = HostBridge.UseEndpoint(host);
        var scene = new Scene(new EngineLog(), 1);
        try
        {
            var receiver = scene.CreateObject<LipSyncAudioReceiver>("LipSyncAudioReceiver");
            var control = scene.CreateObject<SpeakControl>(SpeakControl.OBJECT_NAME);
            scene.Step(0.02f);

            control.Speak();
            var deadline = DateTime.UtcNow.AddSeconds(15);
            // The clip isn't expected at once: the scene is stepped until it arrives, or for 15
            // seconds at most.
            while (receiver.currentClip == null && DateTime.UtcNow < deadline)
            {
                scene.Step(0.02f);
                Thread.Sleep(5);
            }

            Assert.NotNull(receiver.currentClip);
            Assert.NotNull(control.LastSource);
            // Single also proves that the start of playback was the only call the host received.
            Assert.Equal("onUnityAudioPlaybackStarted", Assert.Single(host.Calls).Method);
        }
        finally { scene.Services.Get<AudioSystem>()?.Shutdown(); }
    }
}
