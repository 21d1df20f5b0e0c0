using System.Numerics;

namespace Pelacor.Engine;

/// <summary>Font-free estimate for headless runs: wide characters one em, others about half.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public Vector2 Measure(string text, float fontSize)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes())
            w += r.Value >= 0x2E80 ? fontSize : fontSize * 0.55f;
        return new Vector2(w, fontSize);
    }
}
