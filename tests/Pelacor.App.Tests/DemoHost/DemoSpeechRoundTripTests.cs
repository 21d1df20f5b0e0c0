using Pelacor.App.DemoHost;
using Pelacor.Engine;

namespace Pelacor.App.Tests.DemoHost;

/// <summary>The panel's speech played by the real lip-sync receiver, its callbacks back in the panel's list.</summary>
public sealed class DemoSpeechRoundTripTests
{
    /// <summary>An audio device the test pulls by hand: no thread, no clock.</summary>
    private sealed class PulledDevice : IAudioDevice
    {
        private AudioMixer? _mixer;
        public string Name => "pulled";
        public int SampleRate => 48000;
        public int Channels => 2;
        public double LatencySeconds => 0;
        public bool Start(AudioMixer mixer) { _mixer = mixer; return true; }
        public void Pull(int frames) => _mixer!.Render(new float[frames * Channels]);
        public void Stop() { }
        public void Dispose() { }
    }

    // Stands in for the message manager, which hands ReceiveAudio on to the receiver.
    private sealed class Forwarder : Component
    {
        public LipSyncAudioReceiver? Receiver;
        public void ReceiveAudio(string base64) => Receiver!.ReceiveAudio(base64);
    }

    [Fact]
    public void The_synthetic_sentence_plays_on_the_receiver_and_its_start_and_end_come_back_newest_first()
    {
        var d = new DemoPanelDriver(recordMessages: false);
        var device = new PulledDevice();
        AudioSystem.Use(d.Scene, device);
        using var host = HostBridge.UseEndpoint(d.Endpoint);
        var receiver = d.Scene.CreateObject<LipSyncAudioReceiver>(LipSyncAudioReceiver.OBJECT_NAME);
        d.Scene.CreateObject<Forwarder>("MessageManager").Receiver = receiver;
        d.Panel.Speech = new TestSpeech { EspeakProgram = "/nonexistent/espeak-ng" };
        d.Frame();

        d.Click("English");
        d.FramesUntil(() => receiver.currentClip is not null);
        var clip = receiver.currentClip!;
        Assert.Equal(24000, clip.Frequency);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(SyntheticVowels.LengthFor(24000), clip.Samples);
        d.FramesUntil(() => d.Panel.CallbackLines.Count > 0 && d.Panel.CallbackLines[0].Text.Contains("Started", StringComparison.Ordinal));
        Assert.Equal("#1 activity.onUnityAudioPlaybackStarted()", d.Panel.CallbackLines[0].Text);

        // Play it through: about 2.4 s at 48 kHz, then a little more.
        for (int i = 0; i < 140; i++)
        {
            device.Pull(1024);
            d.Frame();
        }
        d.FramesUntil(() => d.Panel.CallbackLines[0].Text.Contains("Ended", StringComparison.Ordinal));
        Assert.Equal(["#2 activity.onUnityAudioPlaybackEnded()", "#1 activity.onUnityAudioPlaybackStarted()"],
            d.Panel.CallbackLines.Select(l => l.Text));
        Assert.True(d.Panel.CallbackLines[0].Newest);
    }
}
