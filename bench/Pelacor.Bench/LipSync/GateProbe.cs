using System.Globalization;
using Pelacor.LipSync.Analysis;
using Pelacor.VowelTrainer;

namespace Pelacor.Bench.LipSync;

/// <summary>
/// Prints, for one fixture recording, each step's label, loudness and the gate's floor,
/// opening level, speech level and state: where to look when pauses open the mouth.
/// Usage: gate-probe SPEAKER FILE-INDEX
/// </summary>
internal static class GateProbe
{
    public static int Run(string[] args)
    {
        var u = SpeechFixtures.Load(SpeechFixtures.Directory()!).Where(x => x.Speaker == args[0]).Skip(int.Parse(args[1])).First();
        var ctx = new VisemeContext(VisemeProvider.Enhanced, u.Rate, false);
        ctx.Bind(u.Rate, true);
        var frame = new VisemeFrame();
        int hop = u.Rate / 100;
        for (int k = 0; (k + 1) * hop <= u.Audio.Length; k++)
        {
            ctx.Process(u.Audio.AsSpan(k * hop, hop), frame, false);
            double t = (k + 1) * hop / (double)u.Rate - frame.FrameDelay / 1000.0;
            var at = u.At(t);
            var g = ctx.Gate;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.00} {at?.Phone.Name,-4} db {frame.LoudnessDb,6:0.0} floor {g.FloorDb,6:0.0} open {g.OpenDb,6:0.0} peak {g.PeakDb,6:0.0} {(g.IsOpen ? "OPEN" : "")}"));
        }
        return 0;
    }
}
