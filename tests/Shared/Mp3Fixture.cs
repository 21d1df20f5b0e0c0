namespace Pelacor.Testing;

/// <summary>
/// MP3 made in the test: MPEG-1 Layer III frames at 48 kHz and 128 kbit/s whose side
/// information is all zero, which decode to exact silence, 1,152 frames each.
/// </summary>
internal static class Mp3Fixture
{
    public const int FrameBytes = 384;
    public const int SamplesPerFrame = 1152;

    public static byte[] Silence(int frames, bool stereo = false)
    {
        var data = new byte[frames * FrameBytes];
        for (int f = 0; f < frames; f++)
        {
            int o = f * FrameBytes;
            data[o] = 0xFF;
            data[o + 1] = 0xFB;                         // MPEG-1, Layer III, no CRC
            data[o + 2] = 0x94;                         // 128 kbit/s, 48 kHz, no padding
            data[o + 3] = (byte)(stereo ? 0x00 : 0xC0); // stereo or mono
        }
        return data;
    }
}
