namespace Pelacor.Testing;

/// <summary>Made-up MP3 data for tests that need a file the decoder takes.</summary>
internal static class SilentMp3
{
    /// <summary>MPEG-1 Layer III frames at 48 kHz whose zero side information decodes to silence (24 ms each).</summary>
    public static byte[] Frames(int frames)
    {
        var data = new byte[frames * 384];
        for (int f = 0; f < frames; f++)
        {
            data[f * 384] = 0xFF;
            data[f * 384 + 1] = 0xFB;
            data[f * 384 + 2] = 0x94;
            data[f * 384 + 3] = 0xC0;
        }
        return data;
    }
}
