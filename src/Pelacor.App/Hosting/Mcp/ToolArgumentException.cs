namespace Pelacor.App.Hosting.Mcp;

/// <summary>A tool call whose arguments do not fit the tool's schema; the message says what to send instead.</summary>
public sealed class ToolArgumentException(string message) : Exception(message);
