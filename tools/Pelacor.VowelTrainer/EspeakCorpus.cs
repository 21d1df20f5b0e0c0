namespace Pelacor.VowelTrainer;

/// <summary>
/// Training speech from espeak-ng: sentences and sustained vowels in languages and voices the
/// espeak benchmark does not use (it scores es, it and en-us), male and female variants at
/// three pitch settings. Labels come from espeak-ng's own phoneme events.
/// </summary>
internal static class EspeakCorpus
{
    private static readonly (string Language, string[] Sentences)[] Languages =
    [
        ("de", ["Guten Morgen, wie geht es dir heute?", "Der Vater kauft ein rotes Boot.", "Wir gehen mit dem Hund an den See.", "Im Sommer ist es lange hell."]),
        ("fr", ["Bonjour, comment allez-vous?", "Le chat dort sur le tapis rouge.", "Nous allons à la plage samedi.", "Il fait beau et chaud aujourd'hui."]),
        ("pt", ["Bom dia, tudo bem com você?", "O menino bebe água fresca.", "A casa da avó fica perto do rio.", "Eu gosto de uvas e de bolo."]),
        ("ru", ["Доброе утро, как дела?", "Мама мыла раму.", "Мы пошли в лес за грибами.", "Солнце светит над рекой."]),
        ("pl", ["Dzień dobry, jak się masz?", "Kot śpi na kanapie.", "Idziemy do parku z psem.", "Lubię mleko i chleb."]),
        ("en", ["The cat sat on the mat by the door.", "Who put the blue boots under the bed?", "I would like a cup of hot tea.", "My mother rode home in the rain."]),
        ("fi", ["Hyvää huomenta, mitä kuuluu?", "Talo on mäen päällä.", "Me menemme kouluun aamulla.", "Isä osti uuden auton."]),
    ];

    private static readonly string[] Variants = ["m1", "m3", "m6", "f1", "f4", "f5"];
    private static readonly int[] Pitches = [30, 50, 75];
    private static readonly string[] SustainedVowels = ["[[a::]]", "[[i::]]", "[[u::]]", "[[e::]]", "[[o::]]"];

    /// <summary>One group per voice: its audio pieces at espeak-ng's rate with a label function over window-centre time.</summary>
    public static IEnumerable<LabelledGroup> Groups()
    {
        foreach (var (language, sentences) in Languages)
            foreach (var variant in Variants)
                foreach (int pitch in Pitches)
                {
                    var pieces = new List<LabelledAudio>();
                    foreach (var s in sentences) pieces.Add(Piece(language + "+" + variant, s, 150, pitch));
                    foreach (var v in SustainedVowels) pieces.Add(Piece(language + "+" + variant, v, 90, pitch));
                    yield return new LabelledGroup($"espeak {language}+{variant} p{pitch}", "espeak", pieces);
                }
    }

    private static LabelledAudio Piece(string voice, string text, int wpm, int pitch)
    {
        var (samples, phonemes) = Espeak.Speak(voice, text, wpm, pitch);
        int rate = Espeak.SampleRate;
        double length = samples.Length / (double)rate;
        var spans = new List<(double Start, double End, int Class)>();
        for (int i = 0; i < phonemes.Count; i++)
        {
            double start = phonemes[i].Ms / 1000.0;
            double end = i + 1 < phonemes.Count ? phonemes[i + 1].Ms / 1000.0 : length;
            if (end > start) spans.Add((start, end, ClassOf(phonemes[i].Phoneme)));
        }
        var audio = new float[samples.Length];
        for (int i = 0; i < audio.Length; i++) audio[i] = samples[i] / 32768f;
        return new LabelledAudio(rate, audio, t =>
        {
            foreach (var (s, e, c) in spans)
                if (t >= s + 0.015 && t < e - 0.015) return c;
            return -1;
        });
    }

    /// <summary>espeak-ng mnemonics onto the network's classes; diphthongs by their first part.</summary>
    internal static int ClassOf(string phoneme)
    {
        var p = phoneme.TrimStart('\'', ',', ';');
        if (p.Length == 0 || p.StartsWith('_')) return -1;
        return p[0] switch
        {
            'a' or 'A' or '&' or 'V' => 0,
            'i' or 'I' => 1,
            'u' or 'U' => 2,
            'e' or 'E' => 3,
            'o' or 'O' or '0' => 4,
            '@' or '3' or 'y' or 'Y' or 'W' or 'R' => -1, // reduced, central or rounded front: no clear mouth
            'p' or 'b' or 'm' => 5,
            _ => 6,
        };
    }
}
