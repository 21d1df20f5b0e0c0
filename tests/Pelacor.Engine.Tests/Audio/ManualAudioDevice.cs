using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Audio;

/// <summary>A device the test pulls buffers from by hand, so mixing runs frame-exact and without a thread.</summary>
internal sealed class ManualAudioDevice(int sampleRate = 48000, int channels = 2, double latency = 0) : IAudioDevice
{
    public AudioMixer? Mixer;

    public string Name => "manual";
    public int SampleRate => sampleRate;
    public int Channels => channels;
    public double LatencySeconds => latency;

    public bool Start(AudioMixer mixer)
    {
        Mixer = mixer;
        mixer.DeviceLatencySeconds = latency;
        return true;
    }

    public float[] Pull(int frames)
    {
        var buffer = new float[frames * channels];
        Mixer!.Render(buffer);
        return buffer;
    }

    public void Stop() { }
    public void Dispose() { }
}

/// <summary>Keeps a copy of every buffer its object's source plays.</summary>
internal sealed class RecordingFilter : Component, IAudioFilter
{
    public readonly List<float[]> Buffers = new();
    public int LastChannels;

    public void OnAudioFilterRead(float[] data, int channels)
    {
        lock (Buffers) Buffers.Add((float[])data.Clone());
        LastChannels = channels;
    }
}
