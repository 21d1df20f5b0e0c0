namespace Pelacor.Engine;

/// <summary>
/// Where mixed sound goes: a sound card, or the null output. A device pulls buffers from the
/// mixer on its own audio thread, at its own pace.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }
    int SampleRate { get; }
    int Channels { get; }

    /// <summary>Seconds between a buffer being rendered and it being heard.</summary>
    double LatencySeconds { get; }

    /// <summary>Starts pulling from <paramref name="mixer"/>; false when the device cannot run.</summary>
    bool Start(AudioMixer mixer);

    void Stop();
}
