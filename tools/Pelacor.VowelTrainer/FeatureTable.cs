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

    public static FeatureTable Build(IEnumerable<LabelledGroup> groups, VowelNetwork network, List<float[]>? speakerCentres = null, SilenceGateSettings? gate = null)
    {
        var table = new FeatureTable();
        foreach (var group in groups)
        {
            int id = table.GroupNames.Count;
            table.GroupNames.Add(group.Name);
            table.GroupSources.Add(group.Source);
            VisemeContext? ctx = null;
            var frame = new VisemeFrame();
            foreach (var piece in group.Pieces)
            {
                if (ctx is null || ctx.SampleRate != piece.Rate)
                {
                    ctx = new VisemeContext(VisemeProvider.Enhanced, piece.Rate, false, network);
                    ctx.Bind(piece.Rate, wait: true);
                    if (gate is { } settings) ctx.UseGate(settings);
                }
                int hop = piece.Rate / 100;
                for (int k = 0; (k + 1) * hop <= piece.Audio.Length; k++)
                {
                    int before = ctx.Steps;
                    ctx.Process(piece.Audio.AsSpan(k * hop, hop), frame, false);
                    if (ctx.Steps == before || ctx.Speech < 0.5f) continue;
                    double centre = (k + 1) * hop / (double)piece.Rate - frame.FrameDelay / 1000.0;
                    int cls = piece.ClassAt(centre);
                    if (cls < 0) continue;
                    table.Rows.Add(ctx.Features.ToArray());
                    table.Classes.Add(cls);
                    table.Groups.Add(id);
                }
            }
            if (speakerCentres is not null && ctx is not null) speakerCentres.Add(ctx.SpeakerCentre.ToArray());
        }
        return table;
    }
}
