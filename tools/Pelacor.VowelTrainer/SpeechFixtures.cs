using System.Text.Json;

namespace Pelacor.VowelTrainer;

/// <summary>
/// The recordings of real speakers with time-aligned phones (fixtures/speech): 16-bit mono WAV
/// files and ARPAbet phones, read per speaker in file-name order. Frame labels follow the
/// fixtures' own rule: the phone covering a frame's centre, vowels folded onto the five mouths,
/// nothing scored within 15 ms of a phone boundary.
/// </summary>
public static class SpeechFixtures
{
    /// <summary>Labels of a scored frame: -1 not scored, 0 pause, 1..5 the vowels a i u e o, 6 any other phone.</summary>
    public const int Skip = -1, Pause = 0, Other = 6;

    public static string? Directory()
    {
        var root = Environment.GetEnvironmentVariable("PELACOR_FIXTURES");
        foreach (var dir in new[] { root is null ? null : Path.Combine(root, "speech"), "../shared/fixtures/speech", "../../shared/fixtures/speech" })
            if (dir is not null && System.IO.Directory.Exists(dir)) return Path.GetFullPath(dir);
        return null;
    }

    public static List<SpeechUtterance> Load(string directory)
    {
        var list = new List<SpeechUtterance>();
        foreach (var speakerDir in System.IO.Directory.GetDirectories(directory).OrderBy(d => d, StringComparer.Ordinal))
        {
            string speaker = Path.GetFileName(speakerDir);
            foreach (var wav in System.IO.Directory.GetFiles(speakerDir, "*.wav").OrderBy(f => f, StringComparer.Ordinal))
            {
                var phones = Path.ChangeExtension(wav, ".phone.json");
                if (!File.Exists(phones)) continue;
                var (rate, audio) = ReadWav(wav);
                list.Add(new SpeechUtterance(speaker, Path.GetFileNameWithoutExtension(wav), rate, audio, ReadPhones(phones)));
            }
        }
        return list;
    }

    /// <summary>The scoring class of an ARPAbet phone (stress digits ignored).</summary>
    public static int ScoreClass(string phone) => phone.TrimEnd('0', '1', '2') switch
    {
        "SIL" => Pause,
        "AA" or "AE" or "AH" or "AW" or "AY" => 1,
        "IH" or "IY" => 2,
        "UH" or "UW" => 3,
        "EH" or "EY" => 4,
        "AO" or "OW" or "OY" => 5,
        "ER" => Skip,
        _ => Other,
    };

    /// <summary>The class a phone trains the network on, or -1 (pauses, ER).</summary>
    public static int TrainClass(string phone)
    {
        int score = ScoreClass(phone);
        if (score is >= 1 and <= 5) return score - 1;
        if (score != Other) return -1;
        return phone is "M" or "B" or "P" ? 5 : 6;
    }

    private static List<AlignedPhone> ReadPhones(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var phones = new List<AlignedPhone>();
        foreach (var word in doc.RootElement.GetProperty("w").EnumerateArray())
        {
            if (!word.TryGetProperty("w", out var inner)) continue;
            foreach (var p in inner.EnumerateArray())
            {
                double b = p.GetProperty("b").GetDouble(), d = p.GetProperty("d").GetDouble();
                phones.Add(new AlignedPhone(p.GetProperty("t").GetString() ?? "", b, b + d));
            }
        }
        phones.Sort((x, y) => x.Start.CompareTo(y.Start));
        return phones;
    }

    /// <summary>16-bit PCM WAV, mono (the first channel of more).</summary>
    public static (int Rate, float[] Audio) ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || System.Text.Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF")
            throw new InvalidDataException(path + ": not a RIFF file");
        int pos = 12, rate = 0, channels = 1, bits = 16;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            int body = pos + 8;
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, body + 2);
                rate = BitConverter.ToInt32(bytes, body + 4);
                bits = BitConverter.ToInt16(bytes, body + 14);
            }
            else if (id == "data")
            {
                if (bits != 16 || rate == 0) throw new InvalidDataException(path + ": only 16-bit PCM is read");
                int frames = Math.Min(size, bytes.Length - body) / (2 * channels);
                var audio = new float[frames];
                for (int i = 0; i < frames; i++) audio[i] = BitConverter.ToInt16(bytes, body + 2 * channels * i) / 32768f;
                return (rate, audio);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException(path + ": no data chunk");
    }
}
