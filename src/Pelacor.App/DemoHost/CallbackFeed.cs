using Pelacor.App.Hosting;

namespace Pelacor.App.DemoHost;

/// <summary>
/// The demo host's callbacks for the panel, newest first, each numbered in arrival order.
/// Callbacks may come from any thread; the list is re-read from the endpoint only after one
/// arrived, so a quiet frame costs nothing.
/// </summary>
public sealed class CallbackFeed : IDisposable
{
    private readonly DemoHostEndpoint _endpoint;
    private IReadOnlyList<string> _entries = [];
    private int _received;
    private int _seen = -1;
    private int _entriesTotal;

    public CallbackFeed(DemoHostEndpoint endpoint)
    {
        _endpoint = endpoint;
        _endpoint.Received += OnReceived;
        _received = _endpoint.Recent.Count;
    }

    /// <summary>Callbacks heard since the feed started, plus those the endpoint already kept.</summary>
    public int Total => Volatile.Read(ref _received);

    /// <summary>Bumped whenever <see cref="Entries"/> changed.</summary>
    public int Version { get; private set; }

    /// <summary>The kept callbacks, newest first, as of the last <see cref="Refresh"/>.</summary>
    public IReadOnlyList<string> Entries => _entries;

    /// <summary>The arrival number of the entry at <paramref name="index"/> (1 is the first callback heard).</summary>
    public int NumberOf(int index) => _entriesTotal - index;

    /// <summary>Picks up callbacks that arrived since the last call; true when there were any.</summary>
    public bool Refresh()
    {
        int total = Total;
        if (total == _seen) return false;
        // Read the list before the count could move again: a callback landing in between shows next frame.
        var entries = _endpoint.Recent;
        _seen = total;
        _entries = entries;
        _entriesTotal = Math.Max(total, entries.Count);
        Version++;
        return true;
    }

    private void OnReceived(string line) => Interlocked.Increment(ref _received);

    public void Dispose() => _endpoint.Received -= OnReceived;
}
