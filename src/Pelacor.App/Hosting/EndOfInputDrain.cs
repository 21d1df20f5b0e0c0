using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.App.Hosting;

/// <summary>
/// After the host's input ends, frames go on until what its messages started has finished and
/// said so: a load in flight sends its OnDollLoaded, audio and simulated lip sync send their ended
/// notification. The wait is bounded by the longest a load may take; whatever still plays then is
/// stopped and reported ended, so a host's "speaking" state always ends, before the program exits.
/// </summary>
public sealed class EndOfInputDrain : Component
{
    public const string ObjectName = "EndOfInputDrain";

    /// <summary>The FBX import's own time-out; no load waits longer.</summary>
    public const double MaxWaitSeconds = 90;

    private Action? _done;
    private double _started;

    /// <summary>Starts the wait on the main thread; <paramref name="done"/> is called once, on a later frame or at once when idle.</summary>
    public static void Begin(Scene scene, Action done, double maxWaitSeconds = MaxWaitSeconds)
    {
        if (!IsBusy(scene, out _))
        {
            done();
            return;
        }
        var drain = scene.CreateObject<EndOfInputDrain>(ObjectName);
        drain._done = done;
        drain._started = scene.Clock.RealTimeAsDouble;
        drain.MaxWait = maxWaitSeconds;
        IsBusy(scene, out var what);
        scene.Log.Info($"[Host] input ended; waiting for {what} to finish");
    }

    public double MaxWait { get; private set; } = MaxWaitSeconds;

    protected override void OnUpdate()
    {
        if (_done is null) return;
        if (IsBusy(Scene, out var what))
        {
            if (Clock.RealTimeAsDouble - _started < MaxWait) return;
            Scene.Log.Warning($"[Host] {what} still running {MaxWait:0.#} s after the end of input; stopping it");
            foreach (var receiver in Scene.FindAll<LipSyncAudioReceiver>(includeInactive: true))
            {
                if (!receiver.IsPlaying() && !receiver.isDownloading) continue;
                receiver.StopAudio();
                HostReports.LipSyncSendPlaybackEnded(Scene.Log, receiver.showDebugInfo);
            }
        }
        var done = _done;
        _done = null;
        done();
    }

    private static bool IsBusy(Scene scene, out string what)
    {
        var busy = new List<string>(2);
        if (SceneManager.Instance is { IsLoading: true } manager && manager.Scene == scene) busy.Add("a load");
        foreach (var receiver in scene.FindAll<LipSyncAudioReceiver>(includeInactive: true))
        {
            if (receiver.IsPlaying() || receiver.isDownloading)
            {
                busy.Add("audio or lip sync");
                break;
            }
        }
        what = string.Join(" and ", busy);
        return busy.Count > 0;
    }
}
