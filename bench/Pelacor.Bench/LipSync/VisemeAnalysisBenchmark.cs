using BenchmarkDotNet.Attributes;
using Pelacor.LipSync.Analysis;

namespace Pelacor.Bench.LipSync;

/// <summary>
/// The analyser's cost for one second of speech fed in 10 ms buffers, as the audio thread feeds
/// it: 24 kHz mono (the host's speech) and 48 kHz stereo (the output the filter sees). The mean
/// time in seconds is the real-time factor; the target is at most 0.005 (5 ms per second).
/// Steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class VisemeAnalysisBenchmark
{
    private uint _context;
    private float[] _second = [];
    private readonly VisemeFrame _frame = new();
    private int _buffer;
    private bool _stereo;

    [Params("24k mono", "48k stereo")]
    public string Input = "";

    [GlobalSetup]
    public void Setup()
    {
        int rate = Input.StartsWith("24") ? 24000 : 48000;
        _stereo = Input.EndsWith("stereo");
        VisemeAnalyzer.CreateContext(out _context, VisemeProvider.Enhanced, rate);
        // Speech-like material: vowels at two pitches with pauses and a hiss.
        var mono = FormantSynth.Vowel(rate, 120, BuiltInProfiles.MaleFormants[0], [80, 100, 150, 200], 0.3f, 1)
            .Concat(new float[rate / 10])
            .Concat(FormantSynth.Vowel(rate, 220, BuiltInProfiles.FemaleFormants[1], [80, 100, 150, 200], 0.3f, 2))
            .Concat(Enumerable.Range(0, rate * 3 / 10).Select(i => (float)Math.Sin(i * 1.7) * 0.05f))
            .Take(rate).ToArray();
        _second = _stereo ? mono.SelectMany(x => new[] { x, x }).ToArray() : mono;
        _buffer = rate / 100 * (_stereo ? 2 : 1);
        for (int i = 0; i < 3; i++) OneSecondOfSpeech(); // warm: buffers sized, JIT done
    }

    [GlobalCleanup]
    public void Cleanup() => VisemeAnalyzer.DestroyContext(_context);

    [Benchmark]
    public int OneSecondOfSpeech()
    {
        for (int i = 0; i + _buffer <= _second.Length; i += _buffer)
            VisemeAnalyzer.ProcessFrame(_context, _second.AsSpan(i, _buffer), _frame, _stereo);
        return _frame.FrameNumber;
    }
}
