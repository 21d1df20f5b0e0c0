using Pelacor.Engine;

namespace Pelacor.App.Hosting;

/// <summary>
/// A channel to a host in another process: messages in (to the scene's by-name channel), callbacks
/// out (from <see cref="Endpoint"/>). Input is taken only after <see cref="Start"/>, which the app
/// calls once the scene has started, so start-up callbacks reach the host before any answer.
/// </summary>
public interface IHostTransport : IDisposable
{
    /// <summary>Connect this to the host bridge.</summary>
    IHostEndpoint Endpoint { get; }

    void Start();

    /// <summary>Writes out what is queued, waiting at most <paramref name="timeout"/>, then closes.</summary>
    void Close(TimeSpan timeout);
}
