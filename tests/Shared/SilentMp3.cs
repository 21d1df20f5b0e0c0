namespace Pelacor.Testing;

/// <summary>Made-up MP3 data for tests that need a file the decoder takes.</summary>
internal static class SilentMp3
{
    /// <summary>Mono MPEG-1 Layer III frames at 48 kHz whose zero side information decodes to silence (24 ms each).</summary>
    public static byte[] Frames(int frames) => Mp3Fixture.Silence(frames);
}
