/*
 * Pins down the texts and calls that HostCallbacks and HostReports send to the host, using a
 * recording endpoint instead of a device. The constructor installs the endpoint through the static
 * HostBridge and hooks a ring sink to the log; Dispose ends that scope after the test. A test
 * makes its reports, then compares the recorded calls, in order, with literal strings and checks
 * which log lines were written. The HostReports methods return false when a call fails, while the
 * HostCallbacks send methods let a HostCallException through.
 */
using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Animation;

public class HostCallbackTests : IDisposable
{
    /// <summary>
    /// Class that the bridge calls are recorded under; calls to the activity are recorded with the
    /// prefix "activity." instead.
    /// </summary>
    private const string Bridge = "com.pelacor.ai.unity.UnityBridge";

    private readonly RecordingHostEndpoint _host = new();
    /// <summary>
    /// Must be disposed: the endpoint was set through a static method, so it would otherwise
    /// outlast this test instance.
    /// </summary>
    private readonly IDisposable _scope;
    private readonly EngineLog _log = new();
    private readonly RingLogSink _lines = new();

    public HostCallbackTests()
    {
        _scope = HostBridge.UseEndpoint(_host);
        _log.AddSink(_lines);
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Evaluated anew on each read, so it shows the calls made up to that moment. Text arguments
    /// print in quotes, booleans bare.
    /// </summary>
    private IEnumerable<string> Calls => _host.Calls.Select(c => c.ToString());

    /// <summary>
    /// An empty name keeps the separator, so the receiver still finds two fields.
    /// </summary>
    [Theory]
    [InlineData("Alice", "SUCCESS|Alice")]
    [InlineData("", "SUCCESS|")]
    public void Load_success_text(string name, string expected) => Assert.Equal(expected, HostCallbacks.LoadSuccess(name));

    [Theory]
    [InlineData("PrefabNotFound", "Alice", "ERROR|PrefabNotFound|Alice")]
    [InlineData("Could not read a|b", "Bob", "ERROR|Could not read a|b|Bob")] // no escaping: the fields shift
    public void Load_error_text(string code, string detail, string expected) => Assert.Equal(expected, HostCallbacks.LoadError(code, detail));

    /// <summary>
    /// Null and empty both select the default detail; a text from the builder passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, "ERROR|BONE_ERROR|模型骨骼信息错误")]
    [InlineData("", "ERROR|BONE_ERROR|模型骨骼信息错误")]
    [InlineData("缺少必要骨骼: hips", "ERROR|BONE_ERROR|缺少必要骨骼: hips")]
    public void Bone_error_falls_back_to_the_default_detail(string? builderText, string expected) =>
        Assert.Equal(expected, HostCallbacks.BoneError(builderText));

    /// <summary>
    /// The host gets two OnDollTouched calls per touch. The controller's has two fields,
    /// "Head|Touch"; the detector's has three, with the position last as x,y,z. The numbers use a
    /// point for decimals and drop trailing zeros, so the commas separate only coordinates.
    /// </summary>
    [Theory]
    [InlineData("tap")]
    [InlineData("stroke")]
    public void One_touch_on_the_head_reports_form_A_then_form_B_then_the_gesture(string gesture)
    {
        HostReports.ControllerSendTouch(_log, BodyPart.Head);
        HostReports.DetectorSendTouch(_log, "Head", new Vector3(0.5f, 1.25f, -0.1f), showDebugInfo: false);
        HostReports.DetectorSendGesture(_log, gesture, "Head", showDebugInfo: false);

        Assert.Equal(
        [
            $"{Bridge}.OnDollTouched(\"Head|Touch\")",
            $"{Bridge}.OnDollTouched(\"Head|RELAXED|0.5,1.25,-0.1\")",
            $"{Bridge}.OnGestureDetected(\"{gesture}|Head\")",
        ], Calls);
        // Successful reports with debug output off leave the log empty at every level.
        Assert.Empty(_lines.Entries);
    }

    /// <summary>
    /// Shows how arguments differ between calls: OnUnityReady carries one empty text while
    /// OnTouchResponseComplete carries nothing, and the lock state goes out once as a boolean and
    /// once as the text "True" or "False".
    /// </summary>
    [Fact]
    public void Every_call_has_its_target_method_and_argument()
    {
        HostCallbacks.SendUnityReady();
        HostCallbacks.SendModelLoaded("SUCCESS|Alice");
        HostReports.ControllerSendEvent(_log, "birthday");
        HostReports.ControllerNotifyTouchResponseComplete(_log, showDebugInfo: false);
        HostReports.DetectorNotifyPositionLocked(_log, true);
        HostReports.HandlerSendDollClicked(_log, "Doll");
        HostReports.HandlerSendPositionLockChanged(_log, true);
        HostReports.HandlerSendPositionLockChanged(_log, false);
        HostReports.LipSyncSendPlaybackStarted(_log, showDebugInfo: false);
        HostReports.LipSyncSendPlaybackEnded(_log, showDebugInfo: false);

        Assert.Equal(
        [
            $"{Bridge}.OnUnityReady(\"\")",
            $"{Bridge}.OnDollLoaded(\"SUCCESS|Alice\")",
            $"{Bridge}.OnDollEvent(\"birthday\")",
            $"{Bridge}.OnTouchResponseComplete()",
            "activity.setPositionLocked(true)",
            "activity.OnDollClicked(\"Doll\")",
            "activity.OnPositionLockChanged(\"True\")",
            "activity.OnPositionLockChanged(\"False\")",
            "activity.onUnityAudioPlaybackStarted()",
            "activity.onUnityAudioPlaybackEnded()",
        ], Calls);
        // Index 4 is the setPositionLocked call in the list above; a call added before it shifts
        // this index.
        Assert.IsType<bool>(_host.Calls[4].Args[0]); // a Java boolean, not a text
    }

    [Fact]
    public void Without_the_bridge_class_reports_log_their_errors_readiness_throws_and_activity_calls_still_arrive()
    {
        // Takes away the bridge class alone. Activity calls have another target, which is why the
        // two at the end of the block still succeed.
        _host.WithoutClass(Bridge);

        Assert.False(HostReports.ControllerSendTouch(_log, BodyPart.Head));
        Assert.False(HostReports.ControllerSendEvent(_log, "party"));
        Assert.False(HostReports.ControllerNotifyTouchResponseComplete(_log, showDebugInfo: true));
        Assert.False(HostReports.DetectorSendTouch(_log, "Head", Vector3.Zero, showDebugInfo: true));
        Assert.False(HostReports.DetectorSendGesture(_log, "tap", "Head", showDebugInfo: true));
        // This one is called without a log and has no guard around it, so the caller gets the
        // exception.
        Assert.Throws<HostCallException>(HostCallbacks.SendUnityReady);
        Assert.True(HostReports.HandlerSendDollClicked(_log, "Doll"));
        Assert.True(HostReports.DetectorNotifyPositionLocked(_log, false));

        var message = $"The host has no class '{Bridge}'";
        // The five errors come in the order of the five failed reports above. Only the start is
        // compared, which leaves the rest of the line free.
        Assert.Collection(_lines.Messages(LogLevel.Error),
            e => Assert.StartsWith("[DollAnimationController] 发送触摸事件到Android失败: " + message, e),
            e => Assert.StartsWith("[DollAnimationController] 发送事件到Android失败: " + message, e),
            e => Assert.StartsWith("[DollAnimationController] 通知Android触摸响应完成失败: " + message, e),
            e => Assert.StartsWith("TouchDetector: Error calling Android: " + message, e),
            e => Assert.StartsWith("TouchDetector: Error sending gesture event: " + message, e));
        Assert.Empty(_lines.Messages(LogLevel.Info)); // no success lines for failed calls
        // Failed calls leave no record, so just the two activity calls remain.
        Assert.Equal(["activity.OnDollClicked(\"Doll\")", "activity.setPositionLocked(false)"], Calls);
    }

    /// <summary>
    /// Each row holds the host method to break, the report that calls it and the start of the log
    /// line expected from that report.
    /// </summary>
    public static TheoryData<string, Func<EngineLog, bool>, string> ActivityFailures => new()
    {
        { "setPositionLocked", log => HostReports.DetectorNotifyPositionLocked(log, true), "TouchDetector: Error notifying Android: " },
        { "OnDollClicked", log => HostReports.HandlerSendDollClicked(log, "Doll"), "TouchHandler: Error calling Android: " },
        { "OnPositionLockChanged", log => HostReports.HandlerSendPositionLockChanged(log, true), "TouchHandler: Error calling Android: " },
    };

    [Theory]
    [MemberData(nameof(ActivityFailures))]
    public void A_failing_activity_method_is_logged_with_the_senders_line(string method, Func<EngineLog, bool> send, string prefix)
    {
        // The failure text must come out at the end of the log line, which shows that the cause is
        // passed on behind the sender's prefix.
        _host.FailMethod(method, "not here");

        Assert.False(send(_log));

        var line = Assert.Single(_lines.Messages(LogLevel.Error));
        Assert.StartsWith(prefix, line);
        Assert.EndsWith("not here", line);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Successful_reports_write_their_debug_lines_only_when_asked(bool debug)
    {
        HostReports.ControllerNotifyTouchResponseComplete(_log, debug);
        HostReports.DetectorSendTouch(_log, "Hand", new Vector3(1, 2, 3), debug);
        HostReports.DetectorSendGesture(_log, "stroke", "Hand", debug);
        // Error reports go to OnDollLoaded, the same host method as success texts; the first
        // field, ERROR or SUCCESS, tells them apart. The log joins code and detail with a dash
        // instead of bars.
        HostReports.SceneManagerSendError(_log, "FileNotFound", "Alice", debug);

        string[] expected = debug
            ?
            [
                "[DollAnimationController] 已通知Android触摸响应完成",
                "TouchDetector: Sent touch event to Android - Hand|RELAXED|1,2,3",
                "TouchDetector: Sent gesture event to Android - stroke|Hand",
                "[SceneManager] 已发送错误消息到Android: FileNotFound - Alice",
            ]
            : [];
        Assert.Equal(expected, _lines.Messages(LogLevel.Info));
        // Checked for both values of debug: the flag changes the log and not what is sent.
        Assert.Equal($"{Bridge}.OnDollLoaded(\"ERROR|FileNotFound|Alice\")", Calls.Last());
    }

    /// <summary>
    /// Both senders use the same failing host method and both return false, but only the scene
    /// manager is given a log to write to.
    /// </summary>
    [Fact]
    public void Error_reports_of_the_scene_manager_are_logged_and_those_of_the_fbx_loader_dropped()
    {
        _host.FailMethod("OnDollLoaded", "host busy");

        Assert.False(HostReports.SceneManagerSendError(_log, "LoadFailed", "Alice", showDebugInfo: true));
        Assert.False(HostReports.FbxLoaderSendError("BONE_ERROR", "模型骨骼信息错误"));

        // Messages() without a level covers all levels, so this single line also proves that the
        // FBX loader wrote nothing.
        Assert.Equal(["[SceneManager] 发送错误消息失败: Host method com.pelacor.ai.unity.UnityBridge.OnDollLoaded failed: host busy"],
            _lines.Messages());
    }

    /// <summary>
    /// A host without the playback methods is an accepted case: the reports return false, yet write
    /// no error, and with debug on each leaves one info line.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void Playback_reports_a_host_lacks_are_only_debug_lines(bool debug, int lines)
    {
        _host.WithoutMethod("onUnityAudioPlaybackStarted").WithoutMethod("onUnityAudioPlaybackEnded");

        Assert.False(HostReports.LipSyncSendPlaybackStarted(_log, debug));
        Assert.False(HostReports.LipSyncSendPlaybackEnded(_log, debug));

        Assert.Equal(lines, _lines.Messages(LogLevel.Info).Count);
        Assert.Empty(_lines.Messages(LogLevel.Error));
        // With debug off there are no lines, and indexing into the list would fail.
        if (debug)
        {
            Assert.StartsWith("[LipSyncAudioReceiver] 发送播放开始事件失败（可能 Android 端未实现）: ", _lines.Messages()[0]);
            Assert.StartsWith("[LipSyncAudioReceiver] 发送播放结束事件失败（可能 Android 端未实现）: ", _lines.Messages()[1]);
        }
    }

    [Fact]
    public void With_no_host_connected_guarded_reports_go_on()
    {
        // Null means no host is connected. This inner scope ends with the method, before Dispose
        // ends the outer one, so the two unwind in reverse order.
        using var _ = HostBridge.UseEndpoint(null);

        Assert.False(HostReports.ControllerSendTouch(_log, BodyPart.Leg));
        Assert.Throws<HostCallException>(() => HostCallbacks.SendModelLoaded("SUCCESS|A"));
        // The one error comes from ControllerSendTouch; SendModelLoaded throws without logging.
        Assert.Single(_lines.Messages(LogLevel.Error));
    }
}
