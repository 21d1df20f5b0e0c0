namespace Pelacor.LipSync.Analysis.Tests;

/// <summary>A context that tests feed in 10 ms buffers, collecting the frame after each.</summary>
internal sealed class Listener : IDisposable
{
    public readonly uint Context;
    public readonly VisemeFrame Frame = new();
    public readonly int Rate;

    public Listener(int rate, VisemeProvider provider = VisemeProvider.Enhanced)
    {
        Rate = rate;
        Assert.Equal(VisemeResult.Success, VisemeAnalyzer.CreateContext(out Context, provider, rate));
    }

    /// <summary>The dominant viseme after each buffer.</summary>
    public List<Viseme> Feed(float[] mono, int buffer = 0)
    {
        buffer = buffer > 0 ? buffer : Rate / 100;
        var seen = new List<Viseme>();
        for (int i = 0; i + buffer <= mono.Length; i += buffer)
        {
            Assert.Equal(VisemeResult.Success, VisemeAnalyzer.ProcessFrame(Context, mono.AsSpan(i, buffer), Frame));
            seen.Add(Frame.Dominant);
        }
        return seen;
    }

    /// <summary>The most frequent dominant viseme over the last part of a clip (skipping its onset).</summary>
    public Viseme Steady(float[] mono)
    {
        var seen = Feed(mono);
        return seen.Skip(seen.Count / 3).GroupBy(v => v).OrderByDescending(g => g.Count()).First().Key;
    }

    public void Dispose() => VisemeAnalyzer.DestroyContext(Context);
}
