using Pelacor.LipSync.Analysis;

namespace Pelacor.VowelTrainer;

/// <summary>
/// Every training row from the three sources, with the speaker prior: the mean of the
/// espeak-ng and synthetic voices' running centres (real speakers do not shape it, so a
/// held-out speaker never leaks into it).
/// </summary>
internal sealed class TrainingCorpus
{
    public required FeatureTable Table { get; init; }
    public required float[] SpeakerPrior { get; init; }
    public required float[][] WarpPriors { get; init; }

    public static TrainingCorpus Build(string? fixtures, Action<string> log) => FromGroups(LoadGroups(fixtures, log), log);

    /// <summary>The labelled audio of every source (espeak-ng's voices are synthesised here).</summary>
    public static List<LabelledGroup> LoadGroups(string? fixtures, Action<string> log)
    {
        var groups = new List<LabelledGroup>();
        if (fixtures is not null)
            foreach (var speaker in SpeechFixtures.Load(fixtures).GroupBy(u => u.Speaker))
                groups.Add(new LabelledGroup(speaker.Key, "fixtures", speaker.Select(FixturePiece).ToList()));
        if (Espeak.TryInitialize(out var error)) groups.AddRange(EspeakCorpus.Groups());
        else log("espeak-ng: " + error + "; its voices are left out");
        groups.AddRange(SynthCorpus.Groups());
        log($"{groups.Count} voices: " + string.Join(", ", groups.GroupBy(g => g.Source).Select(g => $"{g.Count()} {g.Key}")));
        return groups;
    }

    /// <summary>The rows of these groups as the analyser sees them, with other gate levels when given.</summary>
    public static TrainingCorpus FromGroups(List<LabelledGroup> groups, Action<string> log, SilenceGateSettings? gate = null)
    {
        var zero = Stub(new float[SpectralFrontEnd.Coefficients]);
        var centres = new List<float[]>();
        var warpCentres = new List<float[][]>();
        var synthetic = groups.Where(g => g.Source != "fixtures").ToList();
        FeatureTable.Build(synthetic, zero, centres, gate, null, warpCentres);
        var prior = new float[SpectralFrontEnd.Coefficients];
        foreach (var c in centres) for (int j = 0; j < prior.Length; j++) prior[j] += c[j] / centres.Count;
        var warpPriors = new float[SpectralFrontEnd.Warps.Length][];
        for (int w = 0; w < warpPriors.Length; w++)
        {
            warpPriors[w] = new float[SpectralFrontEnd.Coefficients];
            foreach (var c in warpCentres) for (int j = 0; j < prior.Length; j++) warpPriors[w][j] += c[w][j] / warpCentres.Count;
        }

        var table = FeatureTable.Build(groups, Stub(prior).WithWarpPriors(warpPriors), null, gate, warpPriors);
        log($"{table.Rows.Count} rows: " + string.Join(", ", Enumerable.Range(0, MouthClass.Count)
            .Select(k => $"{MouthClass.Names[k]} {table.Classes.Count(x => x == k)}")));
        return new TrainingCorpus { Table = table, SpeakerPrior = prior, WarpPriors = warpPriors };
    }

    public VowelNetwork Train(string? leaveOut = null) =>
        VowelNetworkTrainer.TrainEnsemble(Table, g => Table.GroupNames[g] != leaveOut, SpeakerPrior).WithWarpPriors(WarpPriors);

    public IEnumerable<string> FixtureSpeakers() =>
        Table.GroupNames.Where((_, i) => Table.GroupSources[i] == "fixtures");

    private static LabelledAudio FixturePiece(SpeechUtterance u) => new(u.Rate, u.Audio, t =>
    {
        var at = u.At(t);
        if (at is not { } hit || hit.Edge < 0.015) return -1;
        return SpeechFixtures.TrainClass(hit.Phone.Name);
    });

    /// <summary>A network that only carries a prior: features do not depend on the weights.</summary>
    private static VowelNetwork Stub(float[] prior)
    {
        int n = SpeakerFeatures.Count, h = 1, c = MouthClass.Count;
        return new VowelNetwork(n, h, new float[n], Enumerable.Repeat(1f, n).ToArray(), new float[n * h], new float[h], new float[c * h], new float[c], prior);
    }
}
