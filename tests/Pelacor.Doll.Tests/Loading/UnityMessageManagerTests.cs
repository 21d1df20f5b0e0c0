/*
 * Checks the component that receives the host's text messages and passes them on to the scene
 * manager and the lip-sync receiver. Most tests build a SceneRig, add the manager with AddManager,
 * which steps a frame so that its start has run, and then send messages either by calling its
 * methods or through the scene's message delivery. The outcome is read from the targets, the log
 * and the calls the recording host received. Start-up order matters: the receiver must exist
 * before readiness is announced. The manager is a process-wide singleton, so these tests share the
 * collection that runs without parallelism.
 */
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Loading;

[Collection(SingletonCollection.Name)]
public class UnityMessageManagerTests
{
    private const string Prefix = "UnityMessageManager: ";

    private static UnityMessageManager AddManager(SceneRig rig, string name = "MessageManager")
    {
        // The name matters to callers that use Messages.Deliver, which addresses the object by
        // name. A manager added while another is alive destroys its own object.
        var m = rig.Scene.CreateObject<UnityMessageManager>(name);
        rig.Step();
        return m;
    }

    [Fact]
    public void Start_up_creates_a_receiver_under_the_manager_before_it_announces_readiness()
    {
        var recorder = new RecordingHostEndpoint();
        // The snapshot host is the endpoint the bridge calls, and it forwards to the recorder,
        // which the rig still exposes as its Host.
        var host = new SnapshotHost(recorder);
        using var rig = new SceneRig(withReceiver: false, host: recorder, endpoint: host);
        // The scene exists only once the rig is built, so it is handed over here. It must happen
        // before AddManager, whose step can already bring the readiness call.
        host.Scene = rig.Scene;

        var manager = AddManager(rig);
        // More frames than start-up needs for one announcement, so that a repeated one would be
        // recorded and break the Single check below.
        rig.Step(20);

        var receiverObject = manager.Transform.Children.Single().SceneObject;
        Assert.Equal("LipSyncAudioReceiver", receiverObject.Name);
        Assert.Same(receiverObject.GetComponent<LipSyncAudioReceiver>(), manager.lipSyncAudioReceiver);
        Assert.True(rig.Log.Contains(Prefix + "LipSyncAudioReceiver not found in scene, auto-creating for audio playback"));
        var ready = Assert.Single(host.CallsTo(HostCallbacks.ON_UNITY_READY));
        Assert.Equal([""], ready.Args);
        Assert.True(host.ReceiverExistedAtReady);
        Assert.Same(rig.SM, manager.sceneManager);
    }

    [Fact]
    public void Start_up_uses_a_receiver_already_in_the_scene()
    {
        using var rig = new SceneRig();
        var manager = AddManager(rig);
        Assert.Same(rig.Receiver, manager.lipSyncAudioReceiver);
        Assert.Single(rig.Scene.FindAll<LipSyncAudioReceiver>(includeInactive: true));
        Assert.Empty(manager.Transform.Children);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object()
    {
        using var rig = new SceneRig();
        var first = AddManager(rig);
        var second = rig.Scene.CreateObject("MessageManager2");
        second.AddComponent<UnityMessageManager>();
        rig.Step(3);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, UnityMessageManager.Instance);
        // The extra frames above give the duplicate its chance to announce itself, yet only the
        // first manager's readiness may reach the host.
        Assert.Single(rig.Host.CallsTo(HostCallbacks.ON_UNITY_READY));
    }

    [Fact]
    public void A_destroyed_manager_gives_up_the_instance()
    {
        using var rig = new SceneRig();
        var manager = AddManager(rig);
        // Destroyed at once, not at the end of a frame, so the instance must already be null on
        // the next line without a step.
        rig.Scene.DestroyImmediate(manager.SceneObject);
        Assert.Null(UnityMessageManager.Instance);
        var next = AddManager(rig, "MessageManager");
        Assert.Same(next, UnityMessageManager.Instance);
    }

    [Fact]
    public void A_host_without_the_bridge_class_never_hears_readiness_and_the_start_failure_is_logged()
    {
        // Without the bridge class the readiness call fails. The receiver is created before that
        // call, so it is still there although the start ends in a logged error.
        var host = new RecordingHostEndpoint().WithoutClass(HostCallbacks.BRIDGE_CLASS);
        using var rig = new SceneRig(withReceiver: false, host: host);
        var manager = AddManager(rig);
        Assert.NotNull(manager.lipSyncAudioReceiver);
        Assert.True(rig.Log.Contains("UnityMessageManager.OnStart", LogLevel.Error));
        Assert.DoesNotContain(host.Calls, c => c.Method == HostCallbacks.ON_UNITY_READY);
    }

    /// <summary>
    /// Case is ignored but the text is not trimmed, so " true" with its leading space counts as
    /// off, just like "1" or "yes".
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    [InlineData(" true", false)]
    public void SetInteractive_is_on_only_for_the_word_true(string text, bool expected)
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        rig.Load("builtin|Alice|Alice");
        var manager = AddManager(rig);
        // Starts from the opposite value, so the check proves that the message changed the flag,
        // for off as well as for on.
        rig.SM.touchDetector!.enableClick = !expected;

        rig.Scene.Messages.Deliver("MessageManager", "SetInteractive", text);

        Assert.Equal(expected, rig.SM.touchDetector.enableClick);
        Assert.True(rig.Log.Contains(Prefix + "SetInteractive called with " + text + " enable=" + (expected ? "True" : "False")));
        Assert.Equal(SceneManager.SceneMode.Preview, rig.SM.currentMode);
    }

    [Theory]
    [InlineData("Interaction", SceneManager.SceneMode.Interaction)]
    [InlineData("interaction", SceneManager.SceneMode.Interaction)]
    [InlineData("other", SceneManager.SceneMode.Preview)]
    public void SetMode_goes_to_the_scene_manager_in_any_letter_case(string text, SceneManager.SceneMode expected)
    {
        using var rig = new SceneRig();
        AddManager(rig);
        rig.Scene.Messages.Deliver("MessageManager", "SetMode", text);
        Assert.Equal(expected, rig.SM.currentMode);
        Assert.True(rig.Log.Contains(Prefix + "SetMode called with " + text));
    }

    [Fact]
    public void LoadDoll_goes_to_the_scene_manager_unchanged()
    {
        using var rig = new SceneRig();
        rig.Template("Alice");
        AddManager(rig);
        // The display name differs from the template name, so the result shows that the third
        // field came through intact, non-ASCII characters included.
        rig.Scene.Messages.Deliver("MessageManager", "LoadDoll", "builtin|Alice|爱丽丝");
        rig.StepUntilResults();
        Assert.Equal(["SUCCESS|爱丽丝"], rig.Results);
        Assert.True(rig.Log.Contains(Prefix + "LoadDoll called with builtin|Alice|爱丽丝"));
    }

    [Fact]
    public void Messages_before_any_scene_manager_exists_are_dropped_silently()
    {
        using var rig = new SceneRig(withSceneManager: false);
        var manager = AddManager(rig);
        // Adding the manager without a scene manager may have logged something of its own; only
        // the three messages below are to be judged.
        rig.Log.Clear();

        manager.LoadDoll("builtin|Alice|Alice");
        manager.SetMode("interaction");
        manager.SetInteractive("true");
        rig.Step(3);

        Assert.Empty(rig.Results);
        Assert.Empty(rig.Log.Messages(LogLevel.Error));
        Assert.Empty(rig.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_scene_manager_that_arrives_after_the_start_is_used()
    {
        using var rig = new SceneRig(withSceneManager: false);
        var manager = AddManager(rig);
        // Created after the manager's start has already looked for one, so SetMode has to find it
        // when the message arrives.
        var late = rig.Scene.CreateObject<SceneManager>("SceneManager");
        rig.Step();
        manager.SetMode("interaction");
        Assert.Equal(SceneManager.SceneMode.Interaction, late.currentMode);
    }

    [Fact]
    public void Audio_messages_reach_a_new_receiver_after_the_old_one_was_destroyed()
    {
        using var rig = new SceneRig();
        var manager = AddManager(rig);
        rig.Scene.DestroyImmediate(rig.Receiver!.SceneObject);
        var replacement = rig.Scene.CreateObject<LipSyncAudioReceiver>("Speech");
        rig.Step();

        // 4800 bytes become 4800 / 3 * 4 = 6400 Base64 characters. The length in the log is that
        // of the text, not of the decoded bytes.
        manager.ReceiveAudio(Convert.ToBase64String(new byte[4800]));

        Assert.Same(replacement, manager.lipSyncAudioReceiver);
        Assert.True(rig.Log.Contains("[LipSyncAudioReceiver] 接收到音频数据，长度: 6400"));
    }

    [Fact]
    public void A_receiver_is_found_by_name_when_no_enabled_one_is_found_by_type()
    {
        using var rig = new SceneRig();
        var manager = AddManager(rig);
        // Disabling the component hides it from the search by type, and clearing the field forces
        // a new search. What remains is the lookup by object name, which the rig set to
        // "LipSyncAudioReceiver".
        rig.Receiver!.Enabled = false;
        manager.lipSyncAudioReceiver = null;

        manager.StartLipSync("300");

        Assert.Same(rig.Receiver, manager.lipSyncAudioReceiver);
    }

    [Fact]
    public void Without_any_receiver_audio_messages_log_and_only_audio_that_cannot_play_is_reported_ended()
    {
        using var rig = new SceneRig();
        var manager = AddManager(rig);
        rig.Scene.DestroyImmediate(rig.Receiver!.SceneObject);
        // Drops the readiness call recorded at start-up, so the list compared at the end holds
        // only what the four messages caused.
        rig.Host.Clear();

        manager.ReceiveAudio("AAAA");
        manager.StartLipSync("500");
        manager.StopLipSync("");
        manager.StopSpeaking("");

        Assert.True(rig.Log.Contains(Prefix + "Cannot receive audio - LipSyncAudioReceiver is null", LogLevel.Error));
        Assert.True(rig.Log.Contains(Prefix + "StopSpeaking called from Android"));
        Assert.True(rig.Log.Contains(Prefix + "LipSyncAudioReceiver is null, cannot stop audio"));
        // The host's wait for the audio it sent ends; the lip-sync and stop messages make no call.
        Assert.Equal(["activity.onUnityAudioPlaybackEnded()"], rig.Host.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void Lip_sync_and_stop_messages_go_to_the_receiver()
    {
        using var rig = new SceneRig();
        var manager = AddManager(rig);
        rig.Host.Clear();

        // Playback starts within the delivery itself: the flag and the single started call are
        // checked without stepping a frame.
        rig.Scene.Messages.Deliver("MessageManager", "StartLipSync", "1000");
        Assert.True(rig.Receiver!.isPlaying);
        Assert.Single(rig.Host.CallsTo(HostCallbacks.ON_AUDIO_PLAYBACK_STARTED));

        rig.Scene.Messages.Deliver("MessageManager", "StopSpeaking", "");
        Assert.False(rig.Receiver.isPlaying);
        Assert.True(rig.Log.Contains(Prefix + "Audio playback stopped"));
    }

    [Fact]
    public void OnResumeFromBackground_only_logs()
    {
        using var rig = new SceneRig();
        AddManager(rig);
        rig.Host.Clear();
        rig.Scene.Messages.Deliver("MessageManager", "OnResumeFromBackground", "");
        Assert.True(rig.Log.Contains(Prefix + "OnResumeFromBackground called from Android (no action needed)"));
        Assert.Empty(rig.Host.Calls);
    }

    [Fact]
    public void Regaining_focus_after_losing_it_resets_the_input_once()
    {
        using var rig = new SceneRig();
        var manager = AddManager(rig);
        var input = InputState.For(rig.Scene);
        input.PushKeyDown(Key.Space);
        // The pushed key counts as held only once a frame has begun, so this call is needed before
        // the check.
        input.BeginFrame();
        Assert.True(input.GetKey(Key.Space));

        rig.Scene.SetFocus(true); // no change, nothing happens
        Assert.True(input.GetKey(Key.Space));

        // Losing focus only records the fact; the held key survives. The reset happens on the way
        // back, when hadFocus is false and focus returns.
        rig.Scene.SetFocus(false);
        Assert.False(manager.hadFocus);
        Assert.True(input.GetKey(Key.Space));
        rig.Scene.SetFocus(true);

        Assert.False(input.GetKey(Key.Space));
        Assert.True(manager.hadFocus);
        // Exactly one entry shows that neither the redundant SetFocus(true) nor the loss of focus
        // took the reset path.
        Assert.Single(rig.Log.Messages(), m => m == Prefix + "Window regained focus after being hidden");
    }

    [Fact]
    public void SendModelLoaded_needs_no_live_manager()
    {
        using var rig = new SceneRig(withSceneManager: false);
        // The method is static and reaches the host through the bridge, so the rig is here only to
        // install the recording endpoint.
        UnityMessageManager.SendModelLoaded("SUCCESS|Alice");
        Assert.Equal(["SUCCESS|Alice"], rig.Results);
    }

    /// <summary>Records calls and notes whether the receiver existed when readiness arrived.</summary>
    private sealed class SnapshotHost(RecordingHostEndpoint inner) : IHostEndpoint
    {
        private readonly RecordingHostEndpoint _inner = inner;
        /// <summary>
        /// Null until the test assigns it, because the rig needs the host before it has a scene.
        /// </summary>
        public Pelacor.Engine.Scene? Scene { get; set; }
        public bool ReceiverExistedAtReady { get; private set; }

        public IReadOnlyList<HostCall> CallsTo(string method) => _inner.CallsTo(method);

        public HostCallStatus InvokeStatic(string className, string method, IReadOnlyList<object?> args)
        {
            // Looks at the scene during the call itself, since a check after start-up could not
            // tell which came first. Both the named object and its component must be present; a
            // null Scene counts as not present.
            if (method == HostCallbacks.ON_UNITY_READY)
                ReceiverExistedAtReady = Scene?.FindObject("LipSyncAudioReceiver") is { } o && o.GetComponent<LipSyncAudioReceiver>() != null;
            // Passed on after the snapshot with the recorder's own status, so the manager sees the
            // same answer as without the wrapper.
            return _inner.InvokeStatic(className, method, args);
        }

        public HostCallStatus InvokeActivity(string method, IReadOnlyList<object?> args) => _inner.InvokeActivity(method, args);
    }
}
