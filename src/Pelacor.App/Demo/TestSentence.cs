using System.Diagnostics;

namespace Pelacor.App.Demo;

/// <summary>
/// A sentence to speak without a host: espeak-ng's voice when it is installed (started with an
/// argument list, never a shell), otherwise five synthetic vowels. Returned as the host would
/// send it: 16-bit little-endian mono PCM at 24 kHz.
/// </summary>
public static class TestSentence
{
    public const int SampleRate = 24000;
    public const string DefaultText = "Hello! I can speak, and my mouth moves with every word.";
    private static readonly TimeSpan SynthesisLimit = TimeSpan.FromSeconds(10);

    /// <summary>The PCM and where it came from ("espeak-ng" or "built-in vowels").</summary>
    public static (byte[] Pcm, string Source) Make(string text = DefaultText, string espeakProgram = "espeak-ng")
    {
        var spoken = TrySpeak(espeakProgram, text);
        return spoken is not null ? (spoken, "espeak-ng") : (Vowels(), "built-in vowels");
    }

    /// <summary>espeak-ng's WAV on standard output, resampled to 24 kHz; null when it is not there or fails.</summary>
    internal static byte[]? TrySpeak(string program, string text)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--stdout");
        start.ArgumentList.Add("-v");
        start.ArgumentList.Add("en");
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(text);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            _ = process.StandardError.ReadToEndAsync();
            using var wav = new MemoryStream();
            var copy = process.StandardOutput.BaseStream.CopyToAsync(wav);
            if (!copy.Wait(SynthesisLimit) || !process.WaitForExit(SynthesisLimit))
            {
                try { process.Kill(); } catch { /* already gone */ }
                return null;
            }
            return process.ExitCode == 0 ? FromWav(wav.ToArray()) : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // not installed
        }
    }

    /// <summary>16-bit PCM WAV (any rate, mono) to 24 kHz PCM; streamed WAVs carry no true sizes, so data runs to the end.</summary>
    public static byte[]? FromWav(byte[] wav)
    {
        if (wav.Length < 44 || wav[0] != 'R' || wav[1] != 'I' || wav[2] != 'F' || wav[3] != 'F') return null;
        int rate = 0, channels = 1, bits = 16, data = -1;
        for (int pos = 12; pos + 8 <= wav.Length;)
        {
            string id = System.Text.Encoding.ASCII.GetString(wav, pos, 4);
            int size = BitConverter.ToInt32(wav, pos + 4);
            if (id == "fmt " && pos + 24 <= wav.Length)
            {
                channels = BitConverter.ToInt16(wav, pos + 10);
                rate = BitConverter.ToInt32(wav, pos + 12);
                bits = BitConverter.ToInt16(wav, pos + 22);
            }
            if (id == "data") { data = pos + 8; break; }
            if (size < 0 || pos + 8 + (long)size > wav.Length) break;
            pos += 8 + size + (size & 1);
        }
        if (data < 0 || rate <= 0 || bits != 16 || channels < 1) return null;
        int frames = (wav.Length - data) / (2 * channels);
        var mono = new float[frames];
        for (int i = 0; i < frames; i++) mono[i] = BitConverter.ToInt16(wav, data + 2 * channels * i) / 32768f;
        return ToPcm(Resample(mono, rate, SampleRate));
    }

    /// <summary>a, i, u, e, o at 140 Hz, each 0.35 s with short pauses: a pulse train through two formant resonators.</summary>
    internal static byte[] Vowels()
    {
        (float F1, float F2)[] vowels = [(750, 1200), (300, 2250), (340, 1000), (480, 1850), (500, 850)];
        var samples = new List<float>();
        foreach (var (f1, f2) in vowels)
        {
            samples.AddRange(new float[SampleRate / 8]);
            int n = SampleRate * 35 / 100;
            var x = new float[n];
            for (int i = 0; i < n; i += SampleRate / 140) x[i] = 1f;
            x = Resonate(Resonate(Resonate(x, f1, 80), f2, 100), 2600, 150);
            float peak = x.Max(Math.Abs);
            for (int i = 0; i < n; i++)
            {
                float fade = Math.Min(1f, Math.Min(i, n - 1 - i) / (SampleRate * 0.02f));
                samples.Add(x[i] / peak * 0.3f * fade);
            }
        }
        samples.AddRange(new float[SampleRate / 8]);
        return ToPcm(samples.ToArray());
    }

    private static float[] Resonate(float[] input, double f, double bandwidth)
    {
        double r = Math.Exp(-Math.PI * bandwidth / SampleRate);
        double b = 2 * r * Math.Cos(2 * Math.PI * f / SampleRate), c = -r * r, a = 1 - b - c;
        var y = new float[input.Length];
        double y1 = 0, y2 = 0;
        for (int i = 0; i < input.Length; i++)
        {
            double v = a * input[i] + b * y1 + c * y2;
            y[i] = (float)v;
            y2 = y1;
            y1 = v;
        }
        return y;
    }

    private static float[] Resample(float[] input, int from, int to)
    {
        if (from == to || input.Length == 0) return input;
        int n = (int)((long)input.Length * to / from);
        var output = new float[n];
        double step = (double)from / to;
        for (int i = 0; i < n; i++)
        {
            double pos = i * step;
            int i0 = (int)pos;
            int i1 = Math.Min(i0 + 1, input.Length - 1);
            output[i] = (float)(input[i0] + (input[i1] - input[i0]) * (pos - i0));
        }
        return output;
    }

    private static byte[] ToPcm(float[] samples)
    {
        var pcm = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            short v = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
            pcm[2 * i] = (byte)v;
            pcm[2 * i + 1] = (byte)(v >> 8);
        }
        return pcm;
    }
}
