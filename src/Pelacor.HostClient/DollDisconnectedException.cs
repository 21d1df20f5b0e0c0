namespace Pelacor.HostClient;

/// <summary>The connection to the doll has ended (the doll exited, closed the channel or refused it); <see cref="Reason"/> says why.</summary>
public sealed class DollDisconnectedException : Exception
{
    /// <summary>A disconnection for this reason, with the failure that revealed it, if any.</summary>
    public DollDisconnectedException(string reason, Exception? inner = null)
        : base("the connection to the doll has ended: " + reason, inner) => Reason = reason;

    /// <summary>Why the connection ended, in the words of <see cref="DollClient.DisconnectReason"/>.</summary>
    public string Reason { get; }
}
