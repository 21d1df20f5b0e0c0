using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// Where the host's messages arrive: model, mode and interactivity messages go on to the scene
/// manager, speech and lip-sync messages to the lip-sync receiver. At start it makes sure a
/// receiver exists and then tells the host it is ready. It also carries the one exit of every
/// load result, <see cref="SendModelLoaded"/>.
/// </summary>
public sealed class UnityMessageManager : Component
{
    public const string RECEIVER_OBJECT_NAME = "LipSyncAudioReceiver";
    private const string LOG_PREFIX = "UnityMessageManager: ";

    /// <summary>The single live manager.</summary>
    public static UnityMessageManager? Instance { get; private set; }

    public SceneManager? sceneManager;
    public DollAnimationController? dollAnimationController;
    public LipSyncAudioReceiver? lipSyncAudioReceiver;
    public bool showDebugInfo = true;
    public bool hadFocus = true;

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this && Instance.Scene == Scene)
        {
            Scene.DestroyImmediate(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnStart()
    {
        ResolveSceneManager();
        if (dollAnimationController == null) dollAnimationController = Scene.FindFirst<DollAnimationController>();
        if (lipSyncAudioReceiver == null) lipSyncAudioReceiver = Scene.FindFirst<LipSyncAudioReceiver>();
        if (lipSyncAudioReceiver == null)
        {
            Log.Info(LOG_PREFIX + "LipSyncAudioReceiver not found in scene, auto-creating for audio playback");
            var holder = Scene.CreateObject(RECEIVER_OBJECT_NAME, Transform);
            lipSyncAudioReceiver = holder.AddComponent<LipSyncAudioReceiver>();
        }
        // Not guarded: a host that cannot take readiness fails the start, and the engine logs it.
        SendUnityReady();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (showDebugInfo) Log.Info(LOG_PREFIX + "OnApplicationFocus hasFocus=" + LogText.TF(hasFocus) + " hadFocus=" + LogText.TF(hadFocus));
        if (hasFocus && !hadFocus)
        {
            Log.Info(LOG_PREFIX + "Window regained focus after being hidden");
            // Touches and keys held when the window went away never saw their release.
            InputState.For(Scene).Reset();
        }
        hadFocus = hasFocus;
    }

    // ---------------- host messages ----------------

    public void LoadDoll(string modelInfo)
    {
        if (showDebugInfo) Log.Info(LOG_PREFIX + "LoadDoll called with " + modelInfo);
        var target = ResolveSceneManager();
        if (target != null) target.LoadDoll(modelInfo);
    }

    public void SetMode(string mode)
    {
        if (showDebugInfo) Log.Info(LOG_PREFIX + "SetMode called with " + mode);
        var target = ResolveSceneManager();
        if (target != null) target.SetModeFromAndroid(mode);
    }

    public void SetInteractive(string enabled)
    {
        bool enable = enabled?.ToLowerInvariant() == "true";
        Log.Info(LOG_PREFIX + "SetInteractive called with " + enabled + " enable=" + LogText.TF(enable));
        var target = ResolveSceneManager();
        if (target != null) target.SetInteractive(enable);
    }

    public void ReceiveAudio(string base64AudioData)
    {
        var receiver = GetLipSyncAudioReceiver();
        if (receiver != null) receiver.ReceiveAudio(base64AudioData);
        else
        {
            Log.Error(LOG_PREFIX + "Cannot receive audio - LipSyncAudioReceiver is null");
            HostReports.LipSyncSendPlaybackEnded(Log, showDebugInfo: true); // the host's wait ends all the same
        }
    }

    public void StartLipSync(string durationStr)
    {
        var receiver = GetLipSyncAudioReceiver();
        if (receiver != null) receiver.StartLipSync(durationStr);
    }

    public void StopLipSync(string param)
    {
        var receiver = GetLipSyncAudioReceiver();
        if (receiver != null) receiver.StopLipSync(param);
    }

    public void StopSpeaking(string param)
    {
        Log.Info(LOG_PREFIX + "StopSpeaking called from Android");
        var receiver = GetLipSyncAudioReceiver();
        if (receiver != null)
        {
            receiver.StopAudio();
            Log.Info(LOG_PREFIX + "Audio playback stopped");
        }
        else
        {
            Log.Info(LOG_PREFIX + "LipSyncAudioReceiver is null, cannot stop audio");
        }
    }

    public void OnResumeFromBackground(string param) =>
        Log.Info(LOG_PREFIX + "OnResumeFromBackground called from Android (no action needed)");

    /// <summary>The one place a load result ("SUCCESS|…" or "ERROR|…|…") leaves for the host; unguarded.</summary>
    public static void SendModelLoaded(string modelInfo) => HostCallbacks.SendModelLoaded(modelInfo);

    // ---------------- helpers ----------------

    /// <summary>
    /// The scene manager set at start, or the live instance when it came later or the one set went
    /// away; null drops the message silently.
    /// </summary>
    private SceneManager? ResolveSceneManager()
    {
        if (sceneManager == null && SceneManager.Instance != null && SceneManager.Instance.Scene == Scene)
            sceneManager = SceneManager.Instance;
        return sceneManager != null ? sceneManager : null;
    }

    private LipSyncAudioReceiver? GetLipSyncAudioReceiver()
    {
        if (lipSyncAudioReceiver != null) return lipSyncAudioReceiver;
        lipSyncAudioReceiver = Scene.FindFirst<LipSyncAudioReceiver>();
        if (lipSyncAudioReceiver == null)
        {
            var named = Scene.FindObject(RECEIVER_OBJECT_NAME);
            if (named != null) lipSyncAudioReceiver = named.GetComponent<LipSyncAudioReceiver>();
        }
        return lipSyncAudioReceiver != null ? lipSyncAudioReceiver : null;
    }

    private static void SendUnityReady() => HostCallbacks.SendUnityReady();


    /// <summary>Forgets the instance; only for tests that build many scenes in one process.</summary>
    internal static void ResetInstanceForTests() => Instance = null;
}
