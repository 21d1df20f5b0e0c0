namespace Pelacor.Engine;

/// <summary>
/// A component on an audio source's object that sees (and may change) every buffer the source
/// plays, before it is mixed. Called on the audio thread: keep it short, lock what the main
/// thread shares, and do not touch the scene from it.
/// </summary>
public interface IAudioFilter
{
    /// <param name="data">Interleaved samples at the output rate; reused between calls.</param>
    /// <param name="channels">The output's channel count.</param>
    void OnAudioFilterRead(float[] data, int channels);
}
