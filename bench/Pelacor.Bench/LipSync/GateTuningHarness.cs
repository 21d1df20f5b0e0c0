using System.Globalization;
using Pelacor.LipSync.Analysis;
using Pelacor.VowelTrainer;

namespace Pelacor.Bench.LipSync;

/// <summary>
/// How the gate's levels were chosen and how they hold on speakers they were not chosen on: for
/// each speaker-wise fold of fixtures/speech, the grid's best settings on the other folds, and
/// the gate alone (pause frames shut, vowel frames open) on the fold's speakers with those
/// settings, beside the shipped settings and the settings tuned on every speaker.
/// </summary>
internal static class GateTuningHarness
{
    public static int Run(string[] args)
    {
        var dir = SpeechFixtures.Directory();
        if (dir is null)
        {
            Console.Error.WriteLine("lipsync-gate: no speech fixtures (set PELACOR_FIXTURES or run beside ../shared/fixtures)");
            return 1;
        }
        var tuner = new GateTuner(SpeechFixtures.Load(dir));
        var all = tuner.Tune(tuner.Speakers);
        Console.WriteLine("shipped: " + Describe(SilenceGateSettings.Default));
        Console.WriteLine("tuned on all nine: " + Describe(all));
        Console.WriteLine($"grid: {GateTuner.Grid().Count()} settings pass the synthetic cases");
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("speaker          fold  held-out: pauses shut  vowels open   shipped: pauses shut  vowels open");
        var held = new List<(double, double)>();
        var shipped = new List<(double, double)>();
        for (int fold = 0; fold < GateTuner.Folds; fold++)
        {
            var members = tuner.Speakers.Where(s => tuner.FoldOf(s) == fold).ToList();
            var settings = tuner.Tune(tuner.Speakers.Where(s => tuner.FoldOf(s) != fold));
            Console.WriteLine($"fold {fold} ({string.Join(", ", members)}), tuned on the others: " + Describe(settings));
            foreach (var s in members)
            {
                var h = tuner.Score(s, settings);
                var d = tuner.Score(s, SilenceGateSettings.Default);
                held.Add((h.PauseShut, h.VowelOpen));
                shipped.Add((d.PauseShut, d.VowelOpen));
                Console.WriteLine(string.Format(inv, "{0,-16} {1,4}  {2,20:0.0} % {3,10:0.0} %  {4,19:0.0} % {5,10:0.0} %",
                    s, fold, 100 * h.PauseShut, 100 * h.VowelOpen, 100 * d.PauseShut, 100 * d.VowelOpen));
            }
        }
        Console.WriteLine(string.Format(inv, "mean over speakers      {0,20:0.0} % {1,10:0.0} %  {2,19:0.0} % {3,10:0.0} %",
            100 * held.Average(x => x.Item1), 100 * held.Average(x => x.Item2), 100 * shipped.Average(x => x.Item1), 100 * shipped.Average(x => x.Item2)));
        return 0;
    }

    public static string Describe(SilenceGateSettings s) => string.Create(CultureInfo.InvariantCulture,
        $"margin {s.OpenMarginDb} dB, share {s.OpenShare}, hysteresis {s.HysteresisDb} dB, floor at most {s.MaxFloorBelowPeakDb} dB under the peak, hang-over {s.HangoverSteps} steps");
}
