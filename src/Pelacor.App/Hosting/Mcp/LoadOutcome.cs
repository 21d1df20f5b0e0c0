namespace Pelacor.App.Hosting.Mcp;

/// <summary>
/// How a load request ended: the "OnDollLoaded" text (null when none came in time, or the message
/// was not taken), skeleton reports that came before it, and the display name of a load it superseded.
/// </summary>
public sealed record LoadOutcome(string? Result, IReadOnlyList<string> Notes, string? Superseded, string? Undeliverable);
