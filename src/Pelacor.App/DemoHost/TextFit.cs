using Pelacor.Engine;

namespace Pelacor.App.DemoHost;

/// <summary>
/// Fits text into a width, since panel text is not clipped: cut with an ellipsis at the end or
/// the start (for paths, whose end matters), or wrapped onto a few lines.
/// </summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    public static string End(string text, float width, ITextMeasurer measurer, float fontSize)
    {
        if (measurer.Measure(text, fontSize).X <= width) return text;
        int keep = LongestPrefix(text, 0, width - measurer.Measure(Ellipsis, fontSize).X, measurer, fontSize);
        return text[..keep].TrimEnd() + Ellipsis;
    }

    public static string Start(string text, float width, ITextMeasurer measurer, float fontSize)
    {
        if (measurer.Measure(text, fontSize).X <= width) return text;
        float room = width - measurer.Measure(Ellipsis, fontSize).X;
        // The shortest start index whose tail still fits.
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (measurer.Measure(text[Safe(text, mid)..], fontSize).X <= room) hi = mid; else lo = mid + 1;
        }
        return Ellipsis + text[Safe(text, lo)..];
    }

    /// <summary>
    /// Lines of at most <paramref name="width"/>, breaking after spaces and punctuation where it
    /// can and anywhere (as Chinese text does) where it must; the last allowed line ends in an
    /// ellipsis when text remains.
    /// </summary>
    public static List<string> Wrap(string text, float width, ITextMeasurer measurer, float fontSize, int maxLines)
    {
        var lines = new List<string>();
        int start = 0;
        while (start < text.Length && lines.Count < maxLines)
        {
            if (lines.Count == maxLines - 1)
            {
                lines.Add(End(text[start..], width, measurer, fontSize));
                break;
            }
            int end = LongestPrefix(text, start, width, measurer, fontSize);
            if (end >= text.Length)
            {
                lines.Add(text[start..]);
                break;
            }
            int brk = end;
            for (int i = end; i > start + (end - start) / 2; i--)
                if (IsBreakAfter(text[i - 1])) { brk = i; break; }
            lines.Add(text[start..brk].TrimEnd());
            start = brk;
            while (start < text.Length && text[start] == ' ') start++;
        }
        if (lines.Count == 0) lines.Add(string.Empty);
        return lines;
    }

    // The end index of the longest piece from start that fits (at least one character).
    private static int LongestPrefix(string text, int start, float width, ITextMeasurer measurer, float fontSize)
    {
        int lo = start + 1, hi = text.Length;
        if (lo > hi) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measurer.Measure(text[start..Safe(text, mid)], fontSize).X <= width) lo = mid; else hi = mid - 1;
        }
        return Safe(text, lo);
    }

    // Never splits a surrogate pair.
    private static int Safe(string text, int index) =>
        index > 0 && index < text.Length && char.IsLowSurrogate(text[index]) ? index + 1 : index;

    private static bool IsBreakAfter(char c) => c is ' ' or ',' or '|' or '/' or ';' or ':' or '，' or '。' or '、' or '：';
}
