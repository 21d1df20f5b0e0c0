/*
 * Builds the app's real scene in process, puts a recording endpoint where the host would be, and
 * drives the scene by object and method name. xUnit makes a new instance of the test class for
 * each test, so the constructor gives each one a fresh scene and Dispose takes the endpoint away
 * again. Send delivers a message and steps one frame; Load sends a load request and steps until
 * its result is recorded. The tests then read the recorded callbacks, the log or the components
 * themselves. The tests of the operation table compare what the components declare with what is
 * registered and with their real methods.
 */
using Pelacor.Animation;
using Pelacor.App.Setup;
using Pelacor.Engine;

namespace Pelacor.App.Tests;

/// <summary>The scene manager and the message manager are process-wide singletons: these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DollSceneCollection
{
    /// <summary>
    /// The collection definition and the test class both use this constant, so the name that turns
    /// off parallel runs cannot come to differ between them.
    /// </summary>
    public const string Name = "Doll scene singletons";
}

/// <summary>The host's addressing contract, on the app's real scene set-up, in process.</summary>
[Collection(DollSceneCollection.Name)]
public sealed class DollSceneTests : IDisposable
{
    private readonly Scene _scene;
    private readonly RecordingHostEndpoint _host = new();
    private readonly IDisposable _hostScope;
    /// <summary>
    /// A test looks here for its warning after a whole doll load has also been logged, so the ring
    /// must be large enough to still hold it.
    /// </summary>
    private readonly RingLogSink _log = new(4096);

    public DollSceneTests()
    {
        var log = new EngineLog();
        log.AddSink(_log);
        _scene = new Scene(log, randomSeed: 3);
        _scene.Resources.AddRoot(AssetsRoot());
        // The endpoint goes in before the scene is built and stepped, because readiness is
        // reported during that work and a test expects it as the first recorded call.
        _hostScope = HostBridge.UseEndpoint(_host);
        DollScene.Build(_scene, new HostTargets(_scene));
        _scene.Step(0.1f);
    }

    public void Dispose() => _hostScope.Dispose();

    /// <summary>
    /// Builds a new list from the recording at each use, so a count taken before a request can be
    /// compared with one taken after it.
    /// </summary>
    private List<string> Results => _host.CallsTo(HostCallbacks.ON_DOLL_LOADED).Select(c => (string)c.Args[0]!).ToList();

    /// <summary>
    /// The answer is fixed before the frame runs, so it tells only whether the message reached a
    /// method. The frame then lets the work it started move on.
    /// </summary>
    private MessageResult Send(string target, string method, string arg)
    {
        var r = _scene.Messages.Deliver(target, method, arg);
        _scene.Step(0.1f);
        return r;
    }

    private void Load(string request)
    {
        // Counted before sending, because Send already steps a frame in which the result may
        // arrive. A count taken afterwards would include that result, and the loop would wait out
        // its 60 seconds.
        int before = Results.Count;
        Assert.Equal(MessageResult.Delivered, Send(SceneSetup.MessageManagerObject, "LoadDoll", request));
        // A template not yet built imports on a worker: frames are spaced a little in real time.
        var limit = System.Diagnostics.Stopwatch.StartNew();
        // At the time limit the loop just ends, and the count check below turns that into a
        // failure.
        while (Results.Count == before && limit.Elapsed < TimeSpan.FromSeconds(60))
        {
            _scene.Step(0.1f);
            // Sleeps only when no result has come and nothing waits for the main thread; with work
            // pending, the next frame follows at once.
            if (Results.Count == before && _scene.MainThread.Pending == 0) Thread.Sleep(2);
        }
        // Exactly one more result is allowed, so a request answered twice by now fails as well as
        // one not answered.
        Assert.Equal(before + 1, Results.Count);
    }

    [Fact]
    public void The_set_up_objects_exist_and_readiness_is_the_first_callback()
    {
        foreach (var name in new[] { "MessageManager", "SceneManager", "TouchHandler", "LipSyncAudioReceiver", "Main Camera", "Directional Light" })
            Assert.NotNull(_scene.FindObject(name));
        Assert.Same(_scene.FindObject("MessageManager")!.Transform, _scene.FindObject("LipSyncAudioReceiver")!.Transform.Parent);
        Assert.NotNull(Camera.Main(_scene));
        Assert.Equal(HostCallbacks.ON_UNITY_READY, _host.Calls[0].Method);
        Assert.Single(_host.CallsTo(HostCallbacks.ON_UNITY_READY));
    }

    [Fact]
    public void The_built_in_doll_loads_through_the_message_manager()
    {
        // The request has three fields, and the result carries the third: the model is Alice, but
        // the answer names 爱丽丝.
        Load("builtin|Alice|爱丽丝");
        Assert.Equal(["SUCCESS|爱丽丝"], Results);
    }

    [Theory]
    [InlineData("MessageManager", "SetMode", "interaction")]
    [InlineData("MessageManager", "SetInteractive", "true")]
    [InlineData("MessageManager", "ReceiveAudio", "AAAAAAAA")]
    [InlineData("MessageManager", "StartLipSync", "200")]
    [InlineData("MessageManager", "StopLipSync", "")]
    [InlineData("MessageManager", "StopSpeaking", "")]
    [InlineData("MessageManager", "OnResumeFromBackground", "")]
    [InlineData("SceneManager", "SetModeFromAndroid", "preview")]
    [InlineData("SceneManager", "LoadDollFromAndroid", "Alice")]
    [InlineData("SceneManager", "LoadDoll", "builtin|Alice|Alice")]
    [InlineData("TouchHandler", "SetTouchThroughEnabled", "false")]
    [InlineData("TouchHandler", "SetSmartTouchThroughEnabled", "true")]
    [InlineData("TouchHandler", "SetPositionLocked", "false")]
    [InlineData("TouchHandler", "ResetView", "")]
    [InlineData("TouchHandler", "TogglePositionLock", "")]
    [InlineData("LipSyncAudioReceiver", "ReceiveAudio", "AAAAAAAA")]
    [InlineData("LipSyncAudioReceiver", "ReceiveAudioUrl", "")]
    [InlineData("LipSyncAudioReceiver", "PrepareLipSync", "")]
    [InlineData("LipSyncAudioReceiver", "StartLipSync", "200")]
    [InlineData("LipSyncAudioReceiver", "StopLipSync", "")]
    [InlineData("Doll", "TriggerEvent", "THINKING")]
    [InlineData("Doll", "EndEvent", "ignored")]
    [InlineData("Doll", "SetDollGender", "Female")]
    [InlineData("Doll", "SetDollGenderFromString", "Male")]
    [InlineData("Doll", "SetPersonalityTagsFromJson", "[\"COOL\"]")]
    [InlineData("Doll", "SetMood", "HAPPY")]
    [InlineData("Doll", "TriggerDialogAnimation", "HAPPY|COOL")]
    [InlineData("Doll", "SetState", "Idling")]
    [InlineData("Doll", "SetScene", "HOME")]
    [InlineData("Doll", "PlayAnimationByName", "Wave")]
    [InlineData("Doll", "RecordInitialState", "")]
    [InlineData("Doll", "ResetView", "")]
    [InlineData("Doll", "TogglePositionLock", "")]
    [InlineData("爱丽丝", "SetMood", "SAD")]
    [InlineData("MotionSettings", "SetLookAtEnabled", "true")]
    [InlineData("MotionSettings", "SetLookAtTarget", "camera")]
    [InlineData("MotionSettings", "SetHeadFollow", "0.5")]
    [InlineData("MotionSettings", "SetLookAtLimits", "30|20")]
    [InlineData("MotionSettings", "SetSpringsEnabled", "false")]
    [InlineData("MotionSettings", "SetSpringStrength", "1.5")]
    [InlineData("MotionSettings", "ResetSprings", "")]
    public void Every_host_operation_is_reachable_by_name(string target, string method, string arg)
    {
        // The rows for "Doll" and "爱丽丝" have a target only once a doll is loaded, and the third
        // field of this request gives the second name. Only delivery is checked, not what an
        // argument brings about.
        Load("builtin|Alice|爱丽丝");
        Assert.Equal(MessageResult.Delivered, Send(target, method, arg));
    }

    // Public one-text methods that are engine plumbing or meant for the module itself.
    [Theory]
    [InlineData("TouchHandler", "CancelInvoke")]
    [InlineData("SceneManager", "CompareTag")]
    [InlineData("SceneManager", "SendMessage")]
    [InlineData("MessageManager", "CancelInvoke")]
    [InlineData("LipSyncAudioReceiver", "ReceiveAudioBytes")]
    [InlineData("Doll", "HandleTouch")]
    [InlineData("Doll", "SetExpression")]
    [InlineData("Doll", "CompareTag")]
    [InlineData("Doll", "SetAsLastSibling")]
    [InlineData("Main Camera", "CompareTag")]
    [InlineData("TouchReactionSelector", "SetCurrentEmotion")]
    [InlineData("TouchReactionSelector", "SetPersonalityTagsFromJson")]
    public void Anything_but_a_declared_host_operation_gets_the_unknown_method_answer(string target, string method)
    {
        Load("builtin|Alice|Alice");
        // Read before and after the message, so that a method which ran and changed the mood in
        // spite of the UnknownMethod answer would show.
        var mood = _scene.FindObject("Alice")!.GetComponent<DollAnimationController>()!.GetCurrentContext()!.CurrentMood;
        Assert.Equal(MessageResult.UnknownMethod, Send(target, method, "Head"));
        Assert.True(_log.Contains($"Message '{method}' to '{target}' dropped", LogLevel.Warning));
        Assert.Equal(mood, _scene.FindObject("Alice")!.GetComponent<DollAnimationController>()!.GetCurrentContext()!.CurrentMood);
    }

    [Fact]
    public void Every_component_the_set_up_puts_in_reach_of_hosts_declares_its_operations()
    {
        // Builds a second scene because the test needs the HostTargets object, and the constructor
        // does not keep the one it makes.
        var scene = new Scene(new EngineLog(), randomSeed: 1);
        var targets = new HostTargets(scene);
        DollScene.Build(scene, targets);
        // With nothing registered the loop below would pass without checking a thing.
        Assert.NotEmpty(targets.Registered);
        foreach (var (name, type) in targets.Registered)
            Assert.True(HostOperations.Of(type).Count > 0, $"\"{name}\" carries {type.Name}, which declares no host operation");
    }

    [Fact]
    public void Every_declared_operation_is_a_public_one_text_method_of_its_component()
    {
        // Starts from the declared names and looks for the methods. GetMethod with a type list
        // searches public methods, so a name left in the table after its method was renamed or
        // made private gives null.
        foreach (var type in HostOperations.Components)
        foreach (var name in HostOperations.Of(type))
            Assert.True(type.GetMethod(name, [typeof(string)]) is not null, $"{type.Name}.{name}(string) does not exist");
    }

    [Fact]
    public void The_Doll_alias_follows_the_current_doll_and_the_old_name_goes_with_the_old_doll()
    {
        // Before the first load the alias stands for no object, so the target is unknown, not the
        // method.
        Assert.Equal(MessageResult.UnknownTarget, Send("Doll", "SetMood", "HAPPY"));

        Load("builtin|Alice|Alice");
        // Keeps hold of the first doll's object, so its destruction can still be checked once its
        // name finds nothing.
        var alice = _scene.FindObject("Alice")!;
        Assert.Equal(MessageResult.Delivered, Send("Doll", "SetMood", "HAPPY"));

        // Loads the same model under another name: the new doll must replace the old one, and the
        // target name must follow the third field rather than the model.
        Load("builtin|Alice|Bob");
        Assert.True(alice.IsDestroyed);
        Assert.Equal(MessageResult.UnknownTarget, Send("Alice", "SetMood", "HAPPY"));
        Assert.Equal(MessageResult.Delivered, Send("Bob", "SetMood", "HAPPY"));
        Assert.Equal("HAPPY", _scene.FindObject("Bob")!.GetComponent<DollAnimationController>()!.GetCurrentContext()!.CurrentMood);
    }

    [Fact]
    public void A_doll_named_like_a_set_up_object_never_takes_its_messages()
    {
        // The scene now has a doll that bears the manager's name.
        Load("builtin|Alice|SceneManager");
        Assert.Equal(MessageResult.Delivered, Send("SceneManager", "SetModeFromAndroid", "interaction"));
        // Delivered alone would not tell which of the two took the message, so the mode is read
        // from the manager itself.
        Assert.Equal(SceneManager.SceneMode.Interaction, SceneManager.Instance!.currentMode);
        // The doll stays reachable through the alias, although its own name leads to the manager.
        Assert.Equal(MessageResult.Delivered, Send("Doll", "SetMood", "SAD"));
    }

    /// <summary>
    /// Starts at the repository root, so the tests do not depend on the directory they are run
    /// from.
    /// </summary>
    private static string AssetsRoot() => Path.Combine(Pelacor.Testing.FixturePaths.RepoRoot, "assets");
}
