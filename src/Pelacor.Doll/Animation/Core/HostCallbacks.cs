using System.Globalization;
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// Every call the module makes into the host, with the exact method names and argument texts.
/// Reports about the model, touches, gestures and events go to static methods of the host's
/// bridge class; lock, click and audio reports go to its current activity.
/// Fields join with "|" and are not escaped. The Send methods throw <see cref="HostCallException"/>
/// when the host cannot take the call; <see cref="HostReports"/> holds each sender's guarded form.
/// </summary>
public static class HostCallbacks
{
    public const string BRIDGE_CLASS = "com.pelacor.ai.unity.UnityBridge";

    // Static methods of the bridge class.
    public const string ON_UNITY_READY = "OnUnityReady";
    public const string ON_DOLL_LOADED = "OnDollLoaded";
    public const string ON_DOLL_TOUCHED = "OnDollTouched";
    public const string ON_GESTURE_DETECTED = "OnGestureDetected";
    public const string ON_DOLL_EVENT = "OnDollEvent";
    public const string ON_TOUCH_RESPONSE_COMPLETE = "OnTouchResponseComplete";

    // Instance methods of the current activity.
    public const string SET_POSITION_LOCKED = "setPositionLocked";
    public const string ON_DOLL_CLICKED = "OnDollClicked";
    public const string ON_POSITION_LOCK_CHANGED = "OnPositionLockChanged";
    public const string ON_AUDIO_PLAYBACK_STARTED = "onUnityAudioPlaybackStarted";
    public const string ON_AUDIO_PLAYBACK_ENDED = "onUnityAudioPlaybackEnded";

    public const string FIELD_SEPARATOR = "|";
    public const string GESTURE_TAP = "tap";
    public const string GESTURE_STROKE = "stroke";

    /// <summary>What the touch handler reports as clicked when it knows no doll object.</summary>
    public const string DEFAULT_CLICKED_NAME = "Doll";

    /// <summary>The detail of a bone error when the avatar builder gave no text.</summary>
    public const string DEFAULT_BONE_ERROR = "模型骨骼信息错误";

    // ---------------- argument texts ----------------

    public static string LoadSuccess(string? displayName) => "SUCCESS|" + displayName;

    public static string LoadError(string? code, string? detail) => "ERROR|" + code + "|" + detail;

    public static string BoneError(string? builderError) =>
        LoadError(LoadErrorCodes.BONE_ERROR, string.IsNullOrEmpty(builderError) ? DEFAULT_BONE_ERROR : builderError);

    /// <summary>A touch the doll controller accepted: the body part, then "Touch".</summary>
    public static string ControllerTouch(BodyPart part) => part + "|Touch";

    /// <summary>A tap or stroke the touch detector saw: part name, "RELAXED", then the hit point as x,y,z.</summary>
    public static string DetectorTouch(string? partName, Vector3 hitPoint) =>
        partName + "|RELAXED|" + Number(hitPoint.X) + "," + Number(hitPoint.Y) + "," + Number(hitPoint.Z);

    public static string Gesture(string? gesture, string? partName) => gesture + "|" + partName;

    // Invariant on purpose: a culture with a decimal comma would make "1,5,2,0,3" unreadable.
    private static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);

    // ---------------- calls (unguarded) ----------------

    public static void SendUnityReady() => HostBridge.CallStatic(BRIDGE_CLASS, ON_UNITY_READY, "");

    /// <summary>The single exit of every load result; the text goes to the host unchanged.</summary>
    public static void SendModelLoaded(string? modelInfo) => HostBridge.CallStatic(BRIDGE_CLASS, ON_DOLL_LOADED, modelInfo);

    public static void SendDollTouched(string text) => HostBridge.CallStatic(BRIDGE_CLASS, ON_DOLL_TOUCHED, text);

    public static void SendGestureDetected(string text) => HostBridge.CallStatic(BRIDGE_CLASS, ON_GESTURE_DETECTED, text);

    public static void SendDollEvent(string? eventType) => HostBridge.CallStatic(BRIDGE_CLASS, ON_DOLL_EVENT, eventType);

    public static void SendTouchResponseComplete() => HostBridge.CallStatic(BRIDGE_CLASS, ON_TOUCH_RESPONSE_COMPLETE);

    public static void SendPositionLocked(bool locked) => HostBridge.CallActivity(SET_POSITION_LOCKED, locked);

    public static void SendDollClicked(string? objectName) => HostBridge.CallActivity(ON_DOLL_CLICKED, objectName);

    public static void SendPositionLockChanged(bool locked) =>
        HostBridge.CallActivity(ON_POSITION_LOCK_CHANGED, locked ? "True" : "False");

    public static void SendAudioPlaybackStarted() => HostBridge.CallActivity(ON_AUDIO_PLAYBACK_STARTED);

    public static void SendAudioPlaybackEnded() => HostBridge.CallActivity(ON_AUDIO_PLAYBACK_ENDED);
}
