using Pelacor.Animation;
using Pelacor.App.Setup;

namespace Pelacor.App.Hosting.Mcp;

/// <summary>
/// The host operations the tools use, sent through the same inlet as the host channel's messages,
/// with what the doll reports back tied to the call that caused it. Load results come in request
/// order (one per load request), so they are matched first in, first out; speech is one playback
/// at a time, and the latest speak or stop ends the wait of the one before.
/// Book-keeping runs on the main thread, in the inlet's order, so it always sits just before the
/// message it belongs to.
/// </summary>
public sealed class DollOperations
{
    private readonly HostInlet _inlet;
    private readonly DollEventLog _events;
    private readonly object _gate = new();
    private readonly SemaphoreSlim _posting = new(1, 1);
    private readonly LinkedList<PendingLoad> _loads = new();
    private readonly Func<bool> _loadRunning;
    private PendingSpeech? _speech;

    /// <summary>The name given to a running load that no tool call asked for (the command line's).</summary>
    public const string UnaskedLoad = "the doll asked for at start";

    /// <param name="loadRunning">Asked on the main thread: whether the doll is loading now. A load
    /// running that no call here asked for (the command line's) has a result to come that is not ours.</param>
    public DollOperations(HostInlet inlet, DollEventLog events, Func<bool>? loadRunning = null)
    {
        _inlet = inlet;
        _events = events;
        _loadRunning = loadRunning ?? (() => false);
        _events.Added += OnReport;
    }

    /// <summary>The display name of the oldest load still running, or null when none is.</summary>
    public string? RunningLoad
    {
        get
        {
            lock (_gate)
                if (_loads.First is { } first) return first.Value.DisplayName;
            return _loadRunning() ? UnaskedLoad : null;
        }
    }

    /// <summary>
    /// Sends one message and waits until the doll has taken it. The reports it made at once come
    /// back with it; <see cref="Delivery.Undeliverable"/> says why no object or method took it.
    /// </summary>
    public async Task<Delivery> SendAsync(string target, string method, string arg, CancellationToken cancel) =>
        await SendAsync(null, target, method, arg, cancel).ConfigureAwait(false);

    /// <summary>
    /// <paramref name="before"/> runs on the main thread just before the message. Posting is one
    /// call at a time, so no other call's book-keeping or message gets in between the two.
    /// </summary>
    private async Task<Delivery> SendAsync(Action? before, string target, string method, string arg, CancellationToken cancel)
    {
        long first = 0;
        string? reason = null;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await _posting.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await _inlet.AfterAsync(() =>
            {
                before?.Invoke();
                first = _events.NextSeq;
            }, cancel).ConfigureAwait(false);
            await _inlet.SubmitAsync(new HostMessage(target, method, arg), r => reason = r, cancel).ConfigureAwait(false);
            await _inlet.AfterAsync(() => done.TrySetResult(), cancel).ConfigureAwait(false);
        }
        finally
        {
            _posting.Release();
        }
        await done.Task.WaitAsync(cancel).ConfigureAwait(false);
        return new Delivery(reason, _events.Since(first));
    }

    /// <summary>
    /// Sends a load request and waits for its one "OnDollLoaded". A request still running when a
    /// later one arrives is superseded by the doll and answers "ERROR|Superseded|NAME".
    /// </summary>
    public async Task<LoadOutcome> LoadAsync(string request, string displayName, TimeSpan timeout, CancellationToken cancel)
    {
        var pending = new PendingLoad(displayName);
        string? superseding = null;
        var delivery = await SendAsync(() =>
        {
            lock (_gate)
            {
                if (_loads.Count == 0 && _loadRunning()) _loads.AddLast(new PendingLoad(UnaskedLoad));
                superseding = _loads.Last?.Value.DisplayName;
                _loads.AddLast(pending);
            }
        }, SceneSetup.MessageManagerObject, "LoadDoll", request, cancel).ConfigureAwait(false);
        if (delivery.Undeliverable is { } reason)
        {
            lock (_gate) _loads.Remove(pending);
            return new LoadOutcome(null, [], superseding, reason);
        }
        try
        {
            var text = await pending.Result.Task.WaitAsync(timeout, cancel).ConfigureAwait(false);
            return new LoadOutcome(text, pending.Notes, superseding, null);
        }
        catch (TimeoutException)
        {
            // It stays in line: its result, when it comes, must not be taken for a later request's.
            return new LoadOutcome(null, pending.Notes, superseding, null);
        }
    }

    /// <summary>Sends speech and waits for the end of its playback (or for whatever ends the wait first).</summary>
    public async Task<SpeechOutcome> SpeakAsync(string target, string method, string arg, bool startsAtOnce, TimeSpan timeout, CancellationToken cancel)
    {
        var pending = new PendingSpeech();
        var delivery = await SendAsync(() => Replace(pending, SpeechEnd.Replaced), target, method, arg, cancel).ConfigureAwait(false);
        if (delivery.Undeliverable is { } reason)
        {
            Replace(null, SpeechEnd.Replaced, onlyIf: pending);
            return new SpeechOutcome(SpeechEnd.NotStarted, false, reason);
        }
        if (startsAtOnce && !pending.Started)
        {
            Replace(null, SpeechEnd.Replaced, onlyIf: pending);
            return new SpeechOutcome(SpeechEnd.NotStarted, false, null);
        }
        try
        {
            var end = await pending.Ended.Task.WaitAsync(timeout, cancel).ConfigureAwait(false);
            return new SpeechOutcome(end, pending.Started, null);
        }
        catch (TimeoutException)
        {
            return new SpeechOutcome(SpeechEnd.TimedOut, pending.Started, null);
        }
    }

    /// <summary>Stops speech; a speak still waiting hears that it was stopped. Returns whether one was waiting.</summary>
    public async Task<(Delivery Delivery, bool WasSpeaking)> StopSpeakingAsync(CancellationToken cancel)
    {
        bool was = false;
        var delivery = await SendAsync(() => was = Replace(null, SpeechEnd.Stopped),
            SceneSetup.MessageManagerObject, "StopSpeaking", "", cancel).ConfigureAwait(false);
        return (delivery, was);
    }

    private bool Replace(PendingSpeech? next, SpeechEnd endOfOld, PendingSpeech? onlyIf = null)
    {
        PendingSpeech? old;
        lock (_gate)
        {
            if (onlyIf is not null && !ReferenceEquals(_speech, onlyIf)) return false;
            old = _speech;
            _speech = next;
        }
        old?.Ended.TrySetResult(endOfOld);
        return old is not null;
    }

    private void OnReport(ReportedEvent e)
    {
        switch (e.Method)
        {
            case HostCallbacks.ON_DOLL_LOADED:
            {
                string text = e.Text;
                PendingLoad? head;
                lock (_gate)
                {
                    head = _loads.First?.Value;
                    // The FBX loader's skeleton report comes before the request's own result.
                    if (head is not null && text.StartsWith("ERROR|" + LoadErrorCodes.BONE_ERROR + "|", StringComparison.Ordinal))
                    {
                        head.Notes.Add(text);
                        return;
                    }
                    if (head is not null) _loads.RemoveFirst();
                }
                head?.Result.TrySetResult(text);
                break;
            }
            case HostCallbacks.ON_AUDIO_PLAYBACK_STARTED:
                lock (_gate)
                    if (_speech is not null) _speech.Started = true;
                break;
            case HostCallbacks.ON_AUDIO_PLAYBACK_ENDED:
                Replace(null, SpeechEnd.Ended);
                break;
        }
    }

    private sealed class PendingLoad(string displayName)
    {
        public string DisplayName { get; } = displayName;
        public TaskCompletionSource<string> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public List<string> Notes { get; } = new();
    }

    private sealed class PendingSpeech
    {
        public volatile bool Started;
        public TaskCompletionSource<SpeechEnd> Ended { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
