using NLayer;

namespace Pelacor.Engine;

/// <summary>
/// MP3 bytes to a clip. The clip comes back at once in <see cref="AudioClipLoadState.Loading"/>
/// with its rate and channels; the samples are decoded on a worker, after which it turns
/// <see cref="AudioClipLoadState.Loaded"/> (or <see cref="AudioClipLoadState.Failed"/> with the
/// reason). Bytes without an MPEG stream give no clip.
/// </summary>
public static class Mp3Decoder
{
    /// <summary>The clip, loading; or null with <paramref name="error"/> when the bytes hold no MPEG audio.</summary>
    public static AudioClip? CreateClip(byte[] data, string name, bool stream, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        MpegFile file;
        try
        {
            file = new MpegFile(new MemoryStream(data, writable: false));
        }
        catch (Exception e)
        {
            error = "not MPEG audio: " + e.Message;
            return null;
        }
        if (file.SampleRate <= 0 || file.Channels <= 0)
        {
            file.Dispose();
            error = "not MPEG audio: no frames";
            return null;
        }
        long frames = file.Length / sizeof(float) / file.Channels;
        var clip = AudioClip.CreateLoading(name, file.Channels, file.SampleRate, stream, (int)Math.Min(frames, int.MaxValue));
        error = null;
        Task.Run(() => Decode(file, clip));
        return clip;
    }

    private static void Decode(MpegFile file, AudioClip clip)
    {
        try
        {
            using (file)
            {
                // Length counts bytes of float samples; it may be an estimate, so read to the end.
                long expected = Math.Max(0, file.Length / sizeof(float));
                var samples = new List<float>((int)Math.Min(expected + 4096, Array.MaxLength));
                var chunk = new float[4608 * 2];
                int n;
                while ((n = file.ReadSamples(chunk, 0, chunk.Length)) > 0)
                    samples.AddRange(chunk.AsSpan(0, n));
                int whole = samples.Count / clip.Channels * clip.Channels;
                clip.CompleteLoad(whole == samples.Count ? samples.ToArray() : samples.GetRange(0, whole).ToArray());
            }
        }
        catch (Exception e)
        {
            clip.FailLoad("decoding failed: " + e.Message);
        }
    }
}
