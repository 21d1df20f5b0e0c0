/*
 * Tests playback from an AudioSource through the mixer to a device, comparing what a filter on the
 * same object hears with what the device puts out. Most tests pull 480-frame buffers by hand from
 * a ManualAudioDevice, so time moves only with each Pull and positions can be checked to the
 * frame. The last test uses the null output, which runs by itself in real time, and therefore
 * checks ranges instead of exact counts.
 */
using System.Diagnostics;
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The filter sits on the source's own object, which is how it gets that source's sound.
    /// PlayOnStart is off so that only an explicit Play starts anything.
    /// </summary>
    private static (Scene, ManualAudioDevice, AudioSource, RecordingFilter) Setup(int rate = 48000, int channels = 2, double latency = 0)
    {
        var (scene, _) = TestScene.Create();
        var device = new ManualAudioDevice(rate, channels, latency);
        AudioSystem.Use(scene, device);
        var obj = scene.CreateObject("Speaker");
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnStart = false;
        var filter = obj.AddComponent<RecordingFilter>();
        return (scene, device, source, filter);
    }

    /// <summary>
    /// The first channel rises from 0 towards 1 and the second mirrors it below zero, so a sample's
    /// value tells its place in the clip. In a clip of 2400 frames, frame 1200 holds 0.5 and -0.5.
    /// </summary>
    private static AudioClip Ramp(int frames, int channels, int frequency)
    {
        var clip = AudioClip.Create("ramp", frames, channels, frequency);
        var data = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) data[i * channels + c] = (c == 0 ? 1f : -1f) * i / frames;
        clip.SetData(data, 0);
        return clip;
    }

    [Theory]
    [InlineData(24000, 1, 2)] // the host's speech rate, mono, on a stereo output
    [InlineData(48000, 2, 2)]
    [InlineData(16000, 1, 1)]
    [InlineData(44100, 2, 1)]
    public void A_clip_is_resampled_to_the_output_rate_and_takes_its_length(int frequency, int clipChannels, int outChannels)
    {
        var (_, device, source, filter) = Setup(48000, outChannels);
        int frames = frequency / 10; // 0.1 s
        source.Clip = Ramp(frames, clipChannels, frequency);
        source.Play();

        int pulled = 0;
        // The bound of 48000 frames, one second, turns a source that never ends into a failed
        // assertion instead of an endless loop.
        while (source.IsPlaying && pulled < 48000) { device.Pull(480); pulled += 480; }

        // For example, 2400 frames at 24 kHz become 4800 at 48 kHz, exactly ten pulls. IsPlaying
        // must turn false within the tenth, or an eleventh would make it 5280.
        Assert.Equal(4800, pulled); // 0.1 s at 48 kHz, to the buffer
        Assert.Equal(outChannels, filter.LastChannels);
        var all = filter.Buffers.SelectMany(b => b).ToArray();
        // Halfway through the ramp the first channel is near 0.5 whatever the rates; a mono
        // output averages the opposite ramps of a stereo clip to 0.
        Assert.Equal(clipChannels == 2 && outChannels == 1 ? 0f : 0.5f, all[2400 * outChannels], 2);
        if (outChannels == 2) Assert.Equal(clipChannels == 1 ? 0.5f : -0.5f, all[2400 * 2 + 1], 2);
    }

    [Fact]
    public void Filters_see_the_sound_the_lead_ahead_of_the_output()
    {
        var (_, device, source, filter) = Setup(48000, 1);
        source.FilterLeadSeconds = 0.02f; // 960 frames
        var clip = AudioClip.Create("click", 4800, 1, 48000);
        var data = new float[4800];
        data[100] = 1f;
        clip.SetData(data, 0);
        source.Clip = clip;
        source.Play();

        var output = new List<float>();
        while (source.IsPlaying) output.AddRange(device.Pull(480));

        // The filter hears the click at its own place in the clip, frame 100, while the output has
        // it 960 frames later, at 1060.
        Assert.Equal(100, filter.Buffers.SelectMany(b => b).ToList().IndexOf(1f));
        Assert.Equal(1060, output.IndexOf(1f));
        // 5760 frames are exactly twelve pulls, so playback must last until the delayed end has
        // been put out.
        Assert.Equal(4800 + 960, output.Count); // the held-back tail is still heard
    }

    [Fact]
    public void A_device_latency_counts_towards_the_lead()
    {
        var (_, device, source, filter) = Setup(48000, 1, latency: 0.015);
        source.FilterLeadSeconds = 0.02f; // only 5 ms left to hold back
        var clip = AudioClip.Create("click", 480, 1, 48000);
        clip.SetData(Enumerable.Range(0, 480).Select(i => i == 0 ? 1f : 0f).ToArray(), 0);
        source.Clip = clip;
        source.Play();

        var output = new List<float>();
        while (source.IsPlaying) output.AddRange(device.Pull(480));

        // 20 ms of lead less 15 ms of device latency leaves 5 ms, which is 240 frames at 48 kHz.
        // The click is at frame 0, so it comes out at 240.
        Assert.Equal(240, output.IndexOf(1f));
    }

    [Fact]
    public void Filters_keep_getting_silence_while_nothing_plays_and_stop_silences_at_once()
    {
        var (_, device, source, filter) = Setup();
        // One second of sound is far more than the two pulls use, so only Stop can explain the
        // silence.
        source.Clip = Ramp(48000, 1, 48000);
        source.Play();
        device.Pull(480);
        source.Stop();
        var after = device.Pull(480);

        Assert.False(source.IsPlaying);
        Assert.All(after, v => Assert.Equal(0f, v));
        // One buffer came from before Stop and one from after it: the filter is still called when
        // nothing plays.
        Assert.Equal(2, filter.Buffers.Count);
        Assert.All(filter.Buffers[1], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_destroyed_clip_ends_playback()
    {
        var (scene, device, source, _) = Setup();
        source.Clip = Ramp(48000, 1, 48000);
        source.Play();
        device.Pull(480);
        scene.DestroyImmediate(source.Clip);
        device.Pull(480);

        Assert.False(source.IsPlaying);
        Assert.True(source.Clip!.IsDestroyed);
    }

    [Fact]
    public void A_failing_filter_is_logged_once_and_the_sound_goes_on()
    {
        // Built by hand because Setup drops the log, which this test has to read.
        var (scene, log) = TestScene.Create();
        var device = new ManualAudioDevice();
        AudioSystem.Use(scene, device);
        var obj = scene.CreateObject("Speaker");
        var source = obj.AddComponent<AudioSource>();
        obj.AddComponent<ThrowingFilter>();
        source.Clip = Ramp(4800, 1, 48000);
        source.Play();

        // Five pulls give the filter five chances to throw, yet one error is expected. They cover
        // 2400 frames or 0.05 s, so a Time above 0.04 shows that playback kept advancing.
        for (int i = 0; i < 5; i++) device.Pull(480);

        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("ThrowingFilter"));
        Assert.True(source.Time > 0.04f);
    }

    private sealed class ThrowingFilter : Component, IAudioFilter
    {
        public void OnAudioFilterRead(float[] data, int channels) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void The_null_output_plays_a_clip_for_its_real_length()
    {
        var (scene, _) = TestScene.Create();
        var output = new NullAudioOutput();
        var system = AudioSystem.Use(scene, output);
        try
        {
            var obj = scene.CreateObject("Speaker");
            var source = obj.AddComponent<AudioSource>();
            var filter = obj.AddComponent<RecordingFilter>();
            // 12000 frames at 24 kHz last 0.5 s. The range below allows for buffering and thread
            // scheduling.
            source.Clip = AudioClip.Create("half", 12000, 1, 24000);
            var watch = Stopwatch.StartNew();
            source.Play();
            while (source.IsPlaying && watch.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(2);
            watch.Stop();

            Assert.InRange(watch.Elapsed.TotalSeconds, 0.45, 0.75);
            // The output is still running here, so the list is read under the same lock the filter
            // takes to add to it. The counts fit buffers of about 10 ms.
            lock (filter.Buffers) Assert.InRange(filter.Buffers.Count, 45, 80);
        }
        finally { system.Shutdown(); }
    }
}
