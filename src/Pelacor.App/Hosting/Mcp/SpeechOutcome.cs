namespace Pelacor.App.Hosting.Mcp;

/// <summary>How a speak call ended, whether playback had started, and why the message was not taken.</summary>
public sealed record SpeechOutcome(SpeechEnd End, bool Started, string? Undeliverable);
