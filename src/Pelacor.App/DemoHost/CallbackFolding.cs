namespace Pelacor.App.DemoHost;

/// <summary>
/// Which callbacks the panel folds into one line: a stroke's, which come in every frame the
/// pointer moves (the touches on a part, then the stroke gesture, again and again).
/// </summary>
public static class CallbackFolding
{
    private const string Stroke = "bridge.OnGestureDetected(\"stroke|";
    private const string Touch = "bridge.OnDollTouched(\"";

    /// <summary>
    /// How many entries from <paramref name="start"/> on (newest first) make one stroke: touches and
    /// stroke gestures with at least two gestures among them; 1 when the entry starts no such run.
    /// </summary>
    public static int Run(IReadOnlyList<string> entries, int start)
    {
        int end = start, strokes = 0;
        while (end < entries.Count)
        {
            var e = entries[end];
            if (e.StartsWith(Stroke, StringComparison.Ordinal)) strokes++;
            else if (!e.StartsWith(Touch, StringComparison.Ordinal)) break;
            end++;
        }
        return strokes >= 2 ? end - start : 1;
    }

    /// <summary>How many stroke gestures a run holds (the count the folded line shows).</summary>
    public static int Strokes(IReadOnlyList<string> entries, int start, int run)
    {
        int n = 0;
        for (int i = start; i < start + run && i < entries.Count; i++)
            if (entries[i].StartsWith(Stroke, StringComparison.Ordinal)) n++;
        return n;
    }
}
