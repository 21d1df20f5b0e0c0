/*
 * Walks the chunks of a WAV held in memory, keeping the format fields until the data chunk
 * arrives, then averages that chunk's channels into one float per frame. TryRead drives the walk,
 * Tag checks the four-letter ids and Mix converts the samples. The format chunk has to come before
 * the data chunk, which is checked against it.
 */
namespace Pelacor.App.DemoHost;

/// <summary>
/// Reads 16-bit PCM WAV bytes into mono samples. A program writing to a pipe cannot seek back to
/// fill in sizes, so a data chunk whose size runs past the end simply takes what is there.
/// </summary>
public static class WavReader
{
    /// <summary>
    /// True can still come with an empty mono, when the data chunk holds no full frame, so FromWav
    /// checks the length too. On failure mono is empty, but sampleRate may already be set.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> wav, out float[] mono, out int sampleRate, out string error)
    {
        mono = [];
        sampleRate = 0;
        if (wav.Length < 12 || !Tag(wav, 0, "RIFF") || !Tag(wav, 8, "WAVE"))
        {
            error = "not a WAV file";
            return false;
        }
        int channels = 0, bits = 0, format = 0;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            uint size = BitConverter.ToUInt32(wav.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = wav.Length - body;
            if (Tag(wav, pos, "fmt "))
            {
                if (size < 16 || available < 16)
                {
                    error = "the format chunk is cut short";
                    return false;
                }
                format = BitConverter.ToUInt16(wav.Slice(body, 2));
                channels = BitConverter.ToUInt16(wav.Slice(body + 2, 2));
                sampleRate = BitConverter.ToInt32(wav.Slice(body + 4, 4));
                bits = BitConverter.ToUInt16(wav.Slice(body + 14, 2));
            }
            else if (Tag(wav, pos, "data"))
            {
                if (format != 1 || bits != 16 || channels < 1 || sampleRate <= 0)
                {
                    error = $"only 16-bit PCM is read (format {format}, {bits} bits, {channels} channels, {sampleRate} Hz)";
                    return false;
                }
                int length = (int)Math.Min(size, available);
                mono = Mix(wav.Slice(body, length), channels);
                error = string.Empty;
                return true;
            }
            // Past this check size fits in an int, so the casts below lose nothing. Chunks are
            // padded to an even length: a size of 5 moves on by 6.
            if (size > available) break;
            pos = body + (int)size + (int)(size & 1);
        }
        error = "no audio data in the WAV file";
        return false;
    }

    private static float[] Mix(ReadOnlySpan<byte> data, int channels)
    {
        // Division drops a partial last frame: 10 bytes of stereo give 2 frames.
        int frames = data.Length / (2 * channels);
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                int i = 2 * (f * channels + c);
                // Little-endian; the cast to short restores the sign, so bytes 00 80 give -32768,
                // then -1.0.
                sum += (short)(data[i] | (data[i + 1] << 8)) / 32768f;
            }
            mono[f] = sum / channels;
        }
        return mono;
    }

    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
