using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Audio;

public class AudioDeviceOpeningTests
{
    /// <summary>A sound card stand-in that counts its openings; it may refuse or throw.</summary>
    private sealed class CountingDevice(int sampleRate = 48000, int channels = 2, string failure = "none") : IAudioDevice
    {
        /// <summary>
        /// Receives the mixer when opening succeeds, so a test can pull frames through it.
        /// </summary>
        public readonly ManualAudioDevice Inner = new(sampleRate, channels);
        public int Starts;
        public bool Disposed;

        public string Name => "counting";
        public int SampleRate => sampleRate;
        public int Channels => channels;
        public double LatencySeconds => 0;

        public bool Start(AudioMixer mixer)
        {
            // Counted before either failure, so refused and throwing attempts count as well.
            Starts++;
            if (failure == "throws") throw new InvalidOperationException("no card");
            // When refusing, the short circuit skips Inner.Start, so Inner never gets a mixer.
            return failure != "refuses" && Inner.Start(mixer);
        }

        public void Stop() { }
        public void Dispose() => Disposed = true;
    }

    private static (Scene, RingLogSink, CountingDevice, AudioSource) Setup(CountingDevice device)
    {
        var (scene, log) = TestScene.Create();
        scene.Services.Set(new AudioDeviceFactory(() => device));
        var source = scene.CreateObject("Speaker").AddComponent<AudioSource>();
        source.PlayOnStart = false;
        // The clip has the device's own rate, so no resampling smears the single 1 at frame 0.
        var clip = AudioClip.Create("click", 480, 1, device.SampleRate);
        clip.SetData(Enumerable.Range(0, 480).Select(i => i == 0 ? 1f : 0f).ToArray(), 0);
        source.Clip = clip;
        return (scene, log, device, source);
    }

    [Fact]
    public void The_sound_card_opens_with_the_first_sound_once_and_that_sound_plays_from_its_start()
    {
        var (scene, log, device, source) = Setup(new CountingDevice(48000, 1));
        for (int i = 0; i < 5; i++) scene.Step(1f / 30f); // the source is enabled and registered, silent
        var system = AudioSystem.For(scene);
        Assert.Equal(0, device.Starts);
        Assert.False(system.Started);
        Assert.Equal(48000, system.SampleRate); // known before the card opens: analysers set up for it stay right

        source.Play();
        Assert.Equal(1, device.Starts);
        Assert.True(log.Contains("Audio: playing on counting at 48000 Hz, 1 channels."));
        // Mono output makes index 0 the whole of frame 0. Reading 1 there shows that opening the
        // card lost nothing of the sound's beginning.
        Assert.Equal(1f, device.Inner.Pull(480)[0]);

        // A second source in the same scene must reuse the open device, so the count stays at 1.
        var second = scene.CreateObject("Other").AddComponent<AudioSource>();
        second.Clip = source.Clip;
        second.Play();
        source.Play();
        Assert.Equal(1, device.Starts);
        Assert.Same(device, system.Device);
        system.Shutdown();
    }

    [Fact]
    public void A_doll_that_never_speaks_never_opens_the_card_and_shutting_down_closes_it_unopened()
    {
        var (scene, _, device, source) = Setup(new CountingDevice());
        scene.Step(1f / 30f);
        source.Stop();
        var system = AudioSystem.For(scene);
        system.Shutdown();
        source.Play(); // after the end: nothing opens
        Assert.Equal(0, device.Starts);
        Assert.True(device.Disposed);
    }

    [Theory]
    [InlineData("refuses", "Audio: counting is not ready; playing on the null output")]
    [InlineData("throws", "Audio: 'counting' failed to start (no card); using the null output.")]
    public void A_card_that_will_not_open_leaves_the_sound_on_the_null_output_at_the_mixers_rate(string failure, string logged)
    {
        var (scene, log, device, source) = Setup(new CountingDevice(44100, 1, failure));
        scene.Step(1f / 30f);
        var system = AudioSystem.For(scene);
        source.Play();

        var output = Assert.IsType<NullAudioOutput>(system.Device);
        Assert.Equal((44100, 1), (output.SampleRate, output.Channels));
        Assert.Equal((44100, 1), (system.Mixer.SampleRate, system.Mixer.Channels));
        // The card that failed is released as soon as it is replaced, not at Shutdown.
        Assert.True(device.Disposed);
        Assert.True(log.Contains(logged), string.Join("\n", log.Messages()));

        source.Play(); // the failed card is not tried again on every sound
        Assert.Equal(1, device.Starts);
        system.Shutdown();
    }
}
