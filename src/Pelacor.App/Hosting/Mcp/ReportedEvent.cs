namespace Pelacor.App.Hosting.Mcp;

/// <summary>
/// One callback the doll made, as an agent sees it: a running number, when it came (UTC), whom
/// the host protocol addresses ("bridge" or "activity"), the callback's name and its arguments.
/// </summary>
public sealed record ReportedEvent(long Seq, DateTimeOffset Time, string To, string Method, IReadOnlyList<object?> Args)
{
    /// <summary>The first argument as text, or empty; most callbacks carry one text.</summary>
    public string Text => Args.Count > 0 && Args[0] is { } a ? a as string ?? a.ToString() ?? "" : "";
}
