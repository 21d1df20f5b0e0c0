namespace Pelacor.App.Hosting.Mcp;

/// <summary>A message the doll took (or did not: <see cref="Undeliverable"/> says why) and the reports it made at once.</summary>
public sealed record Delivery(string? Undeliverable, IReadOnlyList<ReportedEvent> Reports);
