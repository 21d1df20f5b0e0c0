using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// The guarded host reports, one per sender, with that sender's log lines. A failed call is
/// logged and never thrown: the module goes on as if the host had taken it. Each returns whether
/// the host took the call. Informational lines are written only when the sender's debug switch is on.
/// The two unguarded reports, readiness and load results, are <see cref="HostCallbacks.SendUnityReady"/>
/// and <see cref="HostCallbacks.SendModelLoaded"/>, whose callers deal with failures themselves.
/// </summary>
public static class HostReports
{
    // ---------------- scene manager ----------------

    /// <summary>An error result ("ERROR|" + code + "|" + detail) sent through the load-result call.</summary>
    public static bool SceneManagerSendError(EngineLog log, string? code, string? detail, bool showDebugInfo)
    {
        try
        {
            HostCallbacks.SendModelLoaded(HostCallbacks.LoadError(code, detail));
        }
        catch (Exception e)
        {
            log.Error("[SceneManager] 发送错误消息失败: " + e.Message);
            return false;
        }
        if (showDebugInfo) log.Info("[SceneManager] 已发送错误消息到Android: " + code + " - " + detail);
        return true;
    }

    // ---------------- FBX loader ----------------

    /// <summary>The FBX loader's fallback error result; a failure is dropped without a log.</summary>
    public static bool FbxLoaderSendError(string? code, string? detail)
    {
        try
        {
            HostCallbacks.SendModelLoaded(HostCallbacks.LoadError(code, detail));
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    // ---------------- doll animation controller ----------------

    public static bool ControllerSendTouch(EngineLog log, BodyPart part) =>
        Guard(log, "[DollAnimationController] 发送触摸事件到Android失败: ",
            () => HostCallbacks.SendDollTouched(HostCallbacks.ControllerTouch(part)));

    public static bool ControllerSendEvent(EngineLog log, string? eventType) =>
        Guard(log, "[DollAnimationController] 发送事件到Android失败: ", () => HostCallbacks.SendDollEvent(eventType));

    public static bool ControllerNotifyTouchResponseComplete(EngineLog log, bool showDebugInfo)
    {
        if (!Guard(log, "[DollAnimationController] 通知Android触摸响应完成失败: ", HostCallbacks.SendTouchResponseComplete)) return false;
        if (showDebugInfo) log.Info("[DollAnimationController] 已通知Android触摸响应完成");
        return true;
    }

    // ---------------- touch detector ----------------

    public static bool DetectorSendTouch(EngineLog log, string? partName, Vector3 hitPoint, bool showDebugInfo)
    {
        var text = HostCallbacks.DetectorTouch(partName, hitPoint);
        if (!Guard(log, "TouchDetector: Error calling Android: ", () => HostCallbacks.SendDollTouched(text))) return false;
        if (showDebugInfo) log.Info("TouchDetector: Sent touch event to Android - " + text);
        return true;
    }

    public static bool DetectorSendGesture(EngineLog log, string? gesture, string? partName, bool showDebugInfo)
    {
        var text = HostCallbacks.Gesture(gesture, partName);
        if (!Guard(log, "TouchDetector: Error sending gesture event: ", () => HostCallbacks.SendGestureDetected(text))) return false;
        if (showDebugInfo) log.Info("TouchDetector: Sent gesture event to Android - " + text);
        return true;
    }

    public static bool DetectorNotifyPositionLocked(EngineLog log, bool locked) =>
        Guard(log, "TouchDetector: Error notifying Android: ", () => HostCallbacks.SendPositionLocked(locked));

    // ---------------- touch handler ----------------

    public static bool HandlerSendDollClicked(EngineLog log, string? objectName) =>
        Guard(log, "TouchHandler: Error calling Android: ", () => HostCallbacks.SendDollClicked(objectName));

    public static bool HandlerSendPositionLockChanged(EngineLog log, bool locked) =>
        Guard(log, "TouchHandler: Error calling Android: ", () => HostCallbacks.SendPositionLockChanged(locked));

    // ---------------- lip-sync audio receiver ----------------

    // Hosts that play speech themselves may not implement these, so a failure is only a debug line.
    public static bool LipSyncSendPlaybackStarted(EngineLog log, bool showDebugInfo) =>
        Guard(showDebugInfo ? log : null, "[LipSyncAudioReceiver] 发送播放开始事件失败（可能 Android 端未实现）: ",
            HostCallbacks.SendAudioPlaybackStarted, LogLevel.Info);

    public static bool LipSyncSendPlaybackEnded(EngineLog log, bool showDebugInfo) =>
        Guard(showDebugInfo ? log : null, "[LipSyncAudioReceiver] 发送播放结束事件失败（可能 Android 端未实现）: ",
            HostCallbacks.SendAudioPlaybackEnded, LogLevel.Info);

    private static bool Guard(EngineLog? log, string failurePrefix, Action call, LogLevel level = LogLevel.Error)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception e)
        {
            log?.Write(level, failurePrefix + e.Message);
            return false;
        }
    }
}
