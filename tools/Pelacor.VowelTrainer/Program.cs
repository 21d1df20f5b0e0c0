using System.Globalization;
using Pelacor.LipSync.Analysis;

namespace Pelacor.VowelTrainer;

// Makes the analyser's vowel network from real speakers (fixtures/speech), espeak-ng voices and
// our synthetic vowels, and writes it where the analyser embeds it. Same inputs, same bytes.
//   --out FILE      where to write (default: src/Pelacor.LipSync.Analysis/VowelNetwork.json)
//   --fixtures DIR  the speech fixtures (default: $PELACOR_FIXTURES/speech or ../shared/fixtures/speech)
//   --held-out      also train once without each real speaker and score that speaker's frames
//   --warp-trial labels|clarity N   held-out trial of training on warp-normalised rows (N rounds), nothing written
internal static class TrainerProgram
{
    public static int Main(string[] args)
    {
        string? output = null, fixtures = null;
        bool heldOut = false;
        string? warpTrial = null;
        int warpIterations = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out": output = args[++i]; break;
                case "--fixtures": fixtures = args[++i]; break;
                case "--held-out": heldOut = true; break;
                case "--warp-trial": warpTrial = args[++i]; warpIterations = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("usage: Pelacor.VowelTrainer [--out FILE] [--fixtures DIR] [--held-out] [--warp-trial labels|clarity N]");
                    return 2;
            }
        }
        fixtures ??= SpeechFixtures.Directory();
        if (fixtures is null) Console.Error.WriteLine("no speech fixtures found: training without real speakers");
        output ??= Path.Combine(RepoRoot(), "src", "Pelacor.LipSync.Analysis", "VowelNetwork.json");

        var corpus = TrainingCorpus.Build(fixtures, Console.WriteLine);
        if (warpTrial is not null)
        {
            WarpExperiment.Run(corpus, warpTrial == "labels", warpIterations);
            return 0;
        }
        if (heldOut)
        {
            Console.WriteLine("held-out frame accuracy of the network alone (vowel frames, the speaker left out of training):");
            foreach (var speaker in corpus.FixtureSpeakers())
            {
                var net = corpus.Train(speaker);
                var (right, total) = RowAccuracy(corpus.Table, net, speaker);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {speaker,-16} {100.0 * right / Math.Max(1, total),5:0.0} % of {total}"));
            }
        }
        var network = corpus.Train();
        File.WriteAllText(output, network.ToJson() + "\n");
        Console.WriteLine("wrote " + output);
        return 0;
    }

    private static (int Right, int Total) RowAccuracy(FeatureTable table, VowelNetwork net, string speaker)
    {
        var hidden = new float[net.ScratchLength];
        var p = new float[MouthClass.Count];
        int right = 0, total = 0;
        for (int i = 0; i < table.Rows.Count; i++)
        {
            if (table.GroupNames[table.Groups[i]] != speaker || table.Classes[i] >= MouthClass.Vowels) continue;
            net.Forward(table.Rows[i], hidden, p);
            int best = 0;
            for (int k = 1; k < MouthClass.Vowels; k++) if (p[k] > p[best]) best = k;
            total++;
            if (best == table.Classes[i]) right++;
        }
        return (right, total);
    }

    private static string RepoRoot() =>
        Pelacor.Tools.RepoPaths.FindRoot() ?? throw new DirectoryNotFoundException("Run from inside the repository.");
}
