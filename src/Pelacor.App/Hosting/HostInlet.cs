using Pelacor.Engine;

namespace Pelacor.App.Hosting;

/// <summary>
/// Where both transports hand their messages to the scene. Messages go through the by-name
/// channel in the order given and are delivered on the main thread at the next frame start, or at once while the loop sleeps. A host
/// that writes faster than frames consume is held back here, on the transport's own thread,
/// once a bounded number of messages is waiting, so the main-thread queue stays small and one
/// frame's share of message work stays short.
/// </summary>
public sealed class HostInlet
{
    /// <summary>Several frames' worth for a fast host at 30 frames a second.</summary>
    public const int DefaultMaxInFlight = 4096;

    private readonly Scene _scene;
    private readonly SemaphoreSlim _room;
    private readonly int _maxInFlight;

    public HostInlet(Scene scene, int maxInFlight = DefaultMaxInFlight)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxInFlight, 1);
        _scene = scene;
        _maxInFlight = maxInFlight;
        _room = new SemaphoreSlim(maxInFlight, maxInFlight);
    }

    /// <summary>Messages posted and not yet delivered.</summary>
    public int InFlight => _maxInFlight - _room.CurrentCount;

    /// <summary>
    /// Posts one message; waits (off the main thread) while too many are in flight.
    /// <paramref name="undeliverable"/> is called on the main thread with a reason when no object
    /// or method answers to the message.
    /// </summary>
    public void Submit(HostMessage message, Action<string>? undeliverable)
    {
        _room.Wait();
        Post(message, undeliverable);
    }

    /// <inheritdoc cref="Submit"/>
    public async ValueTask SubmitAsync(HostMessage message, Action<string>? undeliverable, CancellationToken cancel)
    {
        await _room.WaitAsync(cancel).ConfigureAwait(false);
        Post(message, undeliverable);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the main thread after every message submitted so far, holding a
    /// slot like a message does (error replies go this way, so they keep their place among the
    /// callbacks and a flood of bad input is held back like good input).
    /// </summary>
    public void After(Action work)
    {
        _room.Wait();
        PostWork(work);
    }

    /// <inheritdoc cref="After"/>
    public async ValueTask AfterAsync(Action work, CancellationToken cancel)
    {
        await _room.WaitAsync(cancel).ConfigureAwait(false);
        PostWork(work);
    }

    private void PostWork(Action work) => _scene.Messages.PostInOrder(() =>
    {
        try { work(); }
        finally { _room.Release(); }
    });

    private void Post(HostMessage m, Action<string>? undeliverable)
    {
        // The channel's own queue: delivered at the next frame start, or at once when the loop sleeps;
        // the slot is given back even if delivery itself fails.
        _scene.Messages.PostInOrder(() =>
        {
            MessageResult result;
            try { result = _scene.Messages.Deliver(m.Target, m.Method, m.Arg); }
            finally { _room.Release(); }
            if (undeliverable is null) return;
            if (result == MessageResult.UnknownTarget) undeliverable($"no active object named \"{m.Target}\"");
            else if (result == MessageResult.UnknownMethod) undeliverable($"\"{m.Target}\" has no method \"{m.Method}\" taking one text");
        });
    }
}
