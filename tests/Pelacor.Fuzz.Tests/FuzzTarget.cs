namespace Pelacor.Fuzz.Tests;

/// <summary>
/// One reader a host can reach: the well-formed inputs mutations start from, what running one
/// input means, and the failures that are its clean, documented way of saying "bad input".
/// </summary>
public sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Seeds, Action<byte[]> Run, Func<Exception, bool> IsClean, bool Text = false)
{
    public override string ToString() => Name;
}
