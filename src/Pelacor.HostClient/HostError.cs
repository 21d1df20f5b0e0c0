namespace Pelacor.HostClient;

/// <summary>The doll's answer to a message it could not take; <see cref="Line"/> counts the host's messages from 1.</summary>
public sealed record HostError(string Message, long Line);
