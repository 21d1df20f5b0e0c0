namespace Pelacor.Fuzz.Tests;

/// <summary>What one input did wrong: threw something unexpected, hung, or allocated without bound.</summary>
public sealed record FuzzFinding(string Kind, string Detail, byte[] Input)
{
    /// <summary>Same kind of fault (for shrinking: the smaller input must fail the same way).</summary>
    public bool SameAs(FuzzFinding other) => Kind == other.Kind;
}
