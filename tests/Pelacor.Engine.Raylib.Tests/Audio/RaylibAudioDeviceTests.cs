using System.Diagnostics;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;

namespace Pelacor.Engine.Raylib.Tests.Audio;

public class RaylibAudioDeviceTests
{
    private sealed class ThreadRecorder : Component, IAudioFilter
    {
        public volatile int Calls;
        public int ThreadId;

        public void OnAudioFilterRead(float[] data, int channels)
        {
            ThreadId = Environment.CurrentManagedThreadId;
            Calls++;
        }
    }

    /// <summary>
    /// Runs where a sound server is reachable (the test script starts a PulseAudio null sink and sets
    /// PULSE_SERVER); on a machine with none that nobody promised, the device fails cleanly and this checks that.
    /// </summary>
    [Fact]
    public void Plays_on_the_sound_device_with_filters_on_its_audio_thread_or_fails_cleanly()
    {
        var scene = new Scene(new EngineLog(), 1);
        var device = new RaylibAudioDevice();
        var mixer = new AudioMixer(device.SampleRate, device.Channels, scene.Log);
        bool started = device.Start(mixer);
        if (!started)
        {
            Assert.False(Environment.GetEnvironmentVariable("PULSE_SERVER") is not null || Environment.GetEnvironmentVariable("PELACOR_SOUND_SERVER") == "required",
                "a sound server was promised (PULSE_SERVER or PELACOR_SOUND_SERVER=required) but the device did not start");
            device.Dispose();
            return;
        }
        device.Stop();

        var system = AudioSystem.Use(scene, new RaylibAudioDevice());
        try
        {
            // A sound server may take a second to start pulling; time the clip from then.
            var warmUp = Stopwatch.StartNew();
            while (system.Mixer.FramesRendered == 0 && warmUp.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
            Assert.True(system.Mixer.FramesRendered > 0);

            var obj = scene.CreateObject("Speaker");
            var source = obj.AddComponent<AudioSource>();
            var filter = obj.AddComponent<ThreadRecorder>();
            source.Clip = AudioClip.Create("half", 12000, 1, 24000);
            var watch = Stopwatch.StartNew();
            source.Play();
            while (source.IsPlaying && watch.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(2);

            Assert.InRange(watch.Elapsed.TotalSeconds, 0.45, 1.2);
            Assert.True(filter.Calls > 10);
            Assert.NotEqual(Environment.CurrentManagedThreadId, filter.ThreadId);
        }
        finally { system.Shutdown(); }
    }
}
