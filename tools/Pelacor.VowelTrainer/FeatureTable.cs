/*
 * Turns labelled audio into training rows held in parallel lists. Build cuts each piece into 10 ms
 * hops, lets the analysis context decide which steps count as speech, looks up the class at the
 * step's centre, and stores the context's own features beside one row per filterbank warp. Index i
 * means the same step in each per-row list, and Groups[i] points into GroupNames and GroupSources,
 * so the lists must grow together. AtWarps then picks one stored warp per group without analysing
 * the audio again.
 */
using Pelacor.LipSync.Analysis;

namespace Pelacor.VowelTrainer;

/// <summary>
/// Feature rows as the analyser sees them: each group's audio runs through one analysis
/// context in order (so the speaker's running centre is what it would be live), and every
/// step the gate takes for speech and the labels name becomes a row.
/// </summary>
internal sealed class FeatureTable
{
    public readonly List<float[]> Rows = new();
    public readonly List<int> Classes = new();
    public readonly List<int> Groups = new();
    public readonly List<string> GroupNames = new();
    public readonly List<string> GroupSources = new();
    /// <summary>Per row: the row at every filterbank warp (each with its own running centre), and whether the step was clearly voiced.</summary>
    public readonly List<float[][]> WarpRows = new();
    public readonly List<bool> Tracked = new();
    public readonly List<float> CentroidHz = new();

    /// <summary>The same rows with each group's features taken at the warp given.</summary>
    public FeatureTable AtWarps(Func<int, int> warpOfGroup)
    {
        // The result shares the row arrays with this table and leaves WarpRows, Tracked and
        // CentroidHz empty, so AtWarps needs a table filled by Build.
        var t = new FeatureTable();
        t.Classes.AddRange(Classes);
        t.Groups.AddRange(Groups);
        t.GroupNames.AddRange(GroupNames);
        t.GroupSources.AddRange(GroupSources);
        for (int i = 0; i < Rows.Count; i++) t.Rows.Add(WarpRows[i][warpOfGroup(Groups[i])]);
        return t;
    }

    /// <summary>
    /// The two optional lists are outputs, filled with running centres as each group ends. A
    /// caller's warpPriors needs an entry for each warp; without it every warp starts from the
    /// network's prior.
    /// </summary>
    public static FeatureTable Build(IEnumerable<LabelledGroup> groups, VowelNetwork network, List<float[]>? speakerCentres = null, SilenceGateSettings? gate = null,
        float[][]? warpPriors = null, List<float[][]>? warpCentres = null)
    {
        int warps = SpectralFrontEnd.Warps.Length;
        warpPriors ??= Enumerable.Range(0, warps).Select(_ => network.SpeakerPrior).ToArray();
        var speakers = warpPriors.Select(p => new SpeakerFeatures(p)).ToArray();
        var mfcc = new float[warps][];
        for (int w = 0; w < warps; w++) mfcc[w] = new float[SpectralFrontEnd.Coefficients];
        var table = new FeatureTable();
        foreach (var group in groups)
        {
            int id = table.GroupNames.Count;
            table.GroupNames.Add(group.Name);
            table.GroupSources.Add(group.Source);
            // A fresh context per group keeps one voice's running centre out of the next. A change
            // of rate inside a group also starts over, trackers included.
            VisemeContext? ctx = null;
            var frame = new VisemeFrame();
            foreach (var piece in group.Pieces)
            {
                if (ctx is null || ctx.SampleRate != piece.Rate)
                {
                    ctx = new VisemeContext(VisemeProvider.Enhanced, piece.Rate, false, network);
                    ctx.Bind(piece.Rate, wait: true);
                    if (gate is { } settings) ctx.UseGate(settings);
                    foreach (var sp in speakers) sp.Reset();
                }
                int hop = piece.Rate / 100;
                // Only whole hops are fed: 1000 samples at 24000 Hz give four hops of 240, and the
                // last 40 are dropped.
                for (int k = 0; (k + 1) * hop <= piece.Audio.Length; k++)
                {
                    int before = ctx.Steps;
                    ctx.Process(piece.Audio.AsSpan(k * hop, hop), frame, false);
                    // No new step was completed by this hop, so there is nothing new to read.
                    if (ctx.Steps == before) continue;
                    // The trackers must run before the speech and label checks, so that steps
                    // which give no row still move the centres.
                    for (int w = 0; w < warps; w++)
                    {
                        ctx.Front!.Cepstrum(w, mfcc[w]);
                        if (ctx.Tracked) speakers[w].Track(mfcc[w]);
                    }
                    if (ctx.Speech < 0.5f) continue;
                    // The hop's end less the analysis delay: k = 9 ends at 0.1 s, and a delay of
                    // 20 ms would put the centre at 0.08 s.
                    double centre = (k + 1) * hop / (double)piece.Rate - frame.FrameDelay / 1000.0;
                    int cls = piece.ClassAt(centre);
                    if (cls < 0) continue;
                    table.Rows.Add(ctx.Features.ToArray());
                    table.Classes.Add(cls);
                    table.Groups.Add(id);
                    // New arrays for each step, because the table keeps them while mfcc is
                    // overwritten.
                    var rows = new float[warps][];
                    for (int w = 0; w < warps; w++)
                    {
                        rows[w] = new float[SpeakerFeatures.Count];
                        speakers[w].Write(mfcc[w], ctx.Front!, ctx.BelowPeakDb, ctx.Loudness, rows[w]);
                    }
                    table.WarpRows.Add(rows);
                    table.Tracked.Add(ctx.Tracked);
                    table.CentroidHz.Add(ctx.Front!.CentroidHz);
                }
            }
            if (speakerCentres is not null && ctx is not null) speakerCentres.Add(ctx.SpeakerCentre.ToArray());
            warpCentres?.Add(speakers.Select(sp => sp.Centre.ToArray()).ToArray());
        }
        return table;
    }
}
