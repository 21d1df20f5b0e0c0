using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.App.Testing;

/// <summary>
/// A stand-in host-facing component for transport tests and benchmarks (hidden option
/// --test-receiver): it answers through the real host bridge, so a test sees exactly what a host
/// sees. It announces itself once at start with "OnEchoReady".
/// </summary>
public sealed class EchoReceiver : Component
{
    public const string ObjectName = "Echo";

    /// <summary>Its host operations.</summary>
    public static readonly string[] Operations = ["Nop", "Echo", "Callback", "Stats", "Throw"];

    private long _received;

    protected override void OnStart() => HostBridge.CallStatic(HostCallbacks.BRIDGE_CLASS, "OnEchoReady", "");

    /// <summary>Does nothing; what throughput is measured against.</summary>
    public void Nop(string text) => _received++;

    /// <summary>Answers "OnEcho" with the same text.</summary>
    public void Echo(string text)
    {
        _received++;
        HostBridge.CallStatic(HostCallbacks.BRIDGE_CLASS, "OnEcho", text);
    }

    /// <summary>
    /// Sends one of the module's real callbacks: "method" or "method|argument", e.g.
    /// "OnDollLoaded|SUCCESS|Alice", "setPositionLocked|true", "OnTouchResponseComplete".
    /// </summary>
    public void Callback(string text)
    {
        _received++;
        int bar = text.IndexOf('|');
        string method = bar < 0 ? text : text[..bar];
        string? arg = bar < 0 ? null : text[(bar + 1)..];
        switch (method)
        {
            case HostCallbacks.ON_UNITY_READY: HostCallbacks.SendUnityReady(); break;
            case HostCallbacks.ON_DOLL_LOADED: HostCallbacks.SendModelLoaded(arg); break;
            case HostCallbacks.ON_DOLL_TOUCHED: HostCallbacks.SendDollTouched(arg ?? ""); break;
            case HostCallbacks.ON_GESTURE_DETECTED: HostCallbacks.SendGestureDetected(arg ?? ""); break;
            case HostCallbacks.ON_DOLL_EVENT: HostCallbacks.SendDollEvent(arg); break;
            case HostCallbacks.ON_TOUCH_RESPONSE_COMPLETE: HostCallbacks.SendTouchResponseComplete(); break;
            case HostCallbacks.SET_POSITION_LOCKED: HostCallbacks.SendPositionLocked(arg == "true"); break;
            case HostCallbacks.ON_DOLL_CLICKED: HostCallbacks.SendDollClicked(arg); break;
            case HostCallbacks.ON_POSITION_LOCK_CHANGED: HostCallbacks.SendPositionLockChanged(arg == "true"); break;
            case HostCallbacks.ON_AUDIO_PLAYBACK_STARTED: HostCallbacks.SendAudioPlaybackStarted(); break;
            case HostCallbacks.ON_AUDIO_PLAYBACK_ENDED: HostCallbacks.SendAudioPlaybackEnded(); break;
            default: Scene.Log.Warning($"[Echo] no callback named {method}"); break;
        }
    }

    /// <summary>Answers "OnEchoStats" with "messages|managed heap bytes after a full collection".</summary>
    public void Stats(string text)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        HostBridge.CallStatic(HostCallbacks.BRIDGE_CLASS, "OnEchoStats", _received + "|" + GC.GetTotalMemory(forceFullCollection: true));
    }

    /// <summary>Fails, as a faulty host method would; the host hears one error reply.</summary>
    public void Throw(string text) => throw new InvalidOperationException("asked to fail: " + text);
}
