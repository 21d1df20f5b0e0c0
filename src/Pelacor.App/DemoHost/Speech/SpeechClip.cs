namespace Pelacor.App.DemoHost;

/// <summary>
/// A test sentence ready to send: mono 16-bit little-endian PCM at <see cref="SampleRate"/>.
/// <see cref="Note"/> says why the synthetic clip stands in, when it does.
/// </summary>
public sealed record SpeechClip(byte[] Pcm, int SampleRate, SpeechSource Source, string? Note = null)
{
    public double Seconds => Pcm.Length / 2.0 / SampleRate;

    /// <summary>The text the doll's ReceiveAudio takes.</summary>
    public string ToBase64() => Convert.ToBase64String(Pcm);
}
