/*
 * Exercises DollOperations against a ScriptedManager placed on the message manager's object.
 * Operations send their messages through HostInlet and learn the outcome from reports in the
 * shared DollEventLog, which the manager writes either at once through Answer or when a test calls
 * Report. A test starts an operation as a task, then steps the scene with Run or StepUntil until
 * the message has arrived or the task has ended. The order of the reports is what decides which
 * operation each one belongs to.
 */
using Pelacor.App.Hosting;
using Pelacor.App.Hosting.Mcp;
using Pelacor.App.Setup;
using Pelacor.Engine;

namespace Pelacor.App.Tests.Mcp;

/// <summary>
/// Tying what the doll reports to the tool call that caused it, with a scripted stand-in for the
/// message manager and simulated frames.
/// </summary>
public sealed class DollOperationsTests
{
    /// <summary>Answers each message with the reports the test scripted for it, at once, as the doll's components do.</summary>
    private sealed class ScriptedManager : Component
    {
        /// <summary>
        /// Has to be set right after the component is added, before a message can arrive, since
        /// Report writes to it.
        /// </summary>
        public DollEventLog Events = null!;
        /// <summary>
        /// Holds "method:argument" entries; tests wait on its count to know that a message has been
        /// delivered.
        /// </summary>
        public readonly List<string> Heard = new();
        /// <summary>
        /// By default nothing is reported, which leaves an operation waiting until the test reports
        /// something itself.
        /// </summary>
        public Func<string, string, (string To, string Method, string? Arg)[]> Answer = (_, _) => [];

        /// <summary>
        /// The method names are those the messages carry, such as the "ReceiveAudio" given to
        /// SpeakAsync, so renaming one would leave its message without a receiver.
        /// </summary>
        public void LoadDoll(string arg) => Take("LoadDoll", arg);
        public void SetMood(string arg) => Take("SetMood", arg);
        public void ReceiveAudio(string arg) => Take("ReceiveAudio", arg);
        public void StopSpeaking(string arg) => Take("StopSpeaking", arg);

        private void Take(string method, string arg)
        {
            // The scripted reports enter the log before the handler returns, so they are already
            // there once the message has been delivered.
            Heard.Add(method + ":" + arg);
            foreach (var (to, m, a) in Answer(method, arg)) Report(to, m, a);
        }

        /// <summary>
        /// A null arg becomes an event without arguments, not one with a null argument. The fixed
        /// time keeps events independent of the clock.
        /// </summary>
        public void Report(string to, string method, string? arg) =>
            Events.Add(to, method, arg is null ? [] : [arg], DateTimeOffset.UnixEpoch);
    }

    private readonly Scene _scene = new(new EngineLog());
    private readonly DollEventLog _events = new();
    private readonly ScriptedManager _manager;
    private readonly HostInlet _inlet;

    public DollOperationsTests()
    {
        var targets = new HostTargets(_scene);
        _manager = targets.Add<ScriptedManager>(SceneSetup.MessageManagerObject);
        _manager.Events = _events;
        _inlet = new HostInlet(_scene);
    }

    /// <summary>
    /// Wait limit for operations that should end through a report; TimeSpan.Zero is used where
    /// running out of time is the point.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Steps the scene on the test's own thread instead of awaiting, because the message is
    /// delivered only as frames go by. The deadline is real time, so a stuck operation fails the
    /// test instead of hanging it. A faulted task also counts as completed, and its exception then
    /// surfaces from Result.
    /// </summary>
    private T Run<T>(Task<T> task)
    {
        var deadline = DateTime.UtcNow + DollRun.Patience;
        while (!task.IsCompleted && DateTime.UtcNow < deadline) _scene.Step(1f / 30f);
        Assert.True(task.IsCompleted, "the operation never finished");
        return task.Result;
    }

    private void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + DollRun.Patience;
        while (!condition() && DateTime.UtcNow < deadline) _scene.Step(1f / 30f);
        // Evaluated once more after the loop, so a condition that came true in the last step still
        // passes.
        Assert.True(condition());
    }

    private void Loaded(string text) => _manager.Report("bridge", "OnDollLoaded", text);

    [Fact]
    public void ALoadThatTimedOutKeepsItsPlaceSoTheNextLoadGetsItsOwnResult()
    {
        var ops = new DollOperations(_inlet, _events);
        // With no time to wait, the call returns without a result, yet its load still counts as
        // running because its report is outstanding.
        var late = Run(ops.LoadAsync("builtin|Alice|A", "A", TimeSpan.Zero, default));
        Assert.Null(late.Result);
        Assert.Equal("A", ops.RunningLoad);

        var next = ops.LoadAsync("builtin|Leo|B", "B", Long, default);
        // Both messages must have arrived before any result is reported, so that two loads are
        // open at once.
        StepUntil(() => _manager.Heard.Count == 2);
        // The first result settles A's abandoned place and the second goes to B. If A had lost its
        // place on timing out, B would have received "SUCCESS|A".
        Loaded("SUCCESS|A");
        Loaded("SUCCESS|B");
        Assert.Equal("SUCCESS|B", Run(next).Result);
        Assert.Null(ops.RunningLoad);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a start request the doll only logged, or one that already answered
    public void AResultOfALoadNoCallAskedForIsNotTakenForTheFirstCall(bool startLoadRunning)
    {
        bool loading = startLoadRunning;
        // The callback tells the operations whether a load that no tool call asked for is under
        // way.
        var ops = new DollOperations(_inlet, _events, () => loading);
        Assert.Equal(startLoadRunning ? DollOperations.UnaskedLoad : null, ops.RunningLoad);
        var mine = ops.LoadAsync("builtin|Leo|B", "B", Long, default);
        StepUntil(() => _manager.Heard.Count == 1);
        // This report ends the load from the start, so B must not take it as its own result; B's
        // outcome only names that load as superseded. Without such a load, "SUCCESS|B" is the
        // first report and goes straight to B.
        if (startLoadRunning) Loaded("ERROR|Superseded|Alice");
        Loaded("SUCCESS|B");
        var outcome = Run(mine);
        Assert.Equal(("SUCCESS|B", startLoadRunning ? DollOperations.UnaskedLoad : null), (outcome.Result, outcome.Superseded));
    }

    [Fact]
    public void ASkeletonReportIsANoteOfTheLoadAndNotItsResult()
    {
        var ops = new DollOperations(_inlet, _events);
        // Both reports begin with "ERROR|", so the prefix alone cannot decide: BONE_ERROR is kept
        // as a note and the wait goes on until FbxLoadFailed ends it.
        _manager.Answer = (_, _) => [("bridge", "OnDollLoaded", "ERROR|BONE_ERROR|no hips"), ("bridge", "OnDollLoaded", "ERROR|FbxLoadFailed|X")];
        var outcome = Run(ops.LoadAsync("upload|/m.fbx|X", "X", Long, default));
        Assert.Equal("ERROR|FbxLoadFailed|X", outcome.Result);
        Assert.Equal(["ERROR|BONE_ERROR|no hips"], outcome.Notes);
    }

    [Fact]
    public void ASupersededLoadHearsSoAndTheLaterOneNamesIt()
    {
        var ops = new DollOperations(_inlet, _events);
        // Like the scene manager: a request that finds another running reports that one superseded first.
        _manager.Answer = (_, arg) => arg.EndsWith("|B") ? [("bridge", "OnDollLoaded", "ERROR|Superseded|A")] : [];
        var first = ops.LoadAsync("builtin|Alice|A", "A", Long, default);
        // A's message has to be in before B is asked for, as B's arrival triggers the report that
        // A was superseded. That report goes to A, the older load, and "SUCCESS|B" then goes to B.
        StepUntil(() => _manager.Heard.Count == 1);
        var second = ops.LoadAsync("builtin|Leo|B", "B", Long, default);
        Assert.Equal("ERROR|Superseded|A", Run(first).Result);
        Loaded("SUCCESS|B");
        var outcome = Run(second);
        Assert.Equal(("SUCCESS|B", "A"), (outcome.Result, outcome.Superseded));
    }

    public static TheoryData<string, SpeechEnd, bool> SpeechEnds => new()
    {
        // what comes after the speech has started, how its wait ends, whether it had started
        { "ended", SpeechEnd.Ended, true },
        { "stop", SpeechEnd.Stopped, true },
        { "speak", SpeechEnd.Replaced, true },
    };

    [Theory]
    [MemberData(nameof(SpeechEnds))]
    public void TheWaitForSpeechEndsWithItsPlaybackOrWithWhatCutsItShort(string then, SpeechEnd end, bool started)
    {
        var ops = new DollOperations(_inlet, _events);
        // Only ReceiveAudio is answered, with a playback start. StopSpeaking gets no report, so in
        // the "stop" case the wait has to end through the stop call itself.
        _manager.Answer = (m, _) => m == "ReceiveAudio" ? [("activity", "onUnityAudioPlaybackStarted", null)] : [];
        var speech = ops.SpeakAsync(SceneSetup.MessageManagerObject, "ReceiveAudio", "AAAA", startsAtOnce: true, Long, default);
        StepUntil(() => _manager.Heard.Count == 1);
        Task<SpeechOutcome>? second = null;
        switch (then)
        {
            case "ended": _manager.Report("activity", "onUnityAudioPlaybackEnded", null); break;
            case "stop": Run(ops.StopSpeakingAsync(default)); break;
            // Left running on purpose: the first speech must end as Replaced while the second is
            // still waiting for its playback end.
            default: second = ops.SpeakAsync(SceneSetup.MessageManagerObject, "ReceiveAudio", "BBBB", true, Long, default); break;
        }
        var outcome = Run(speech);
        Assert.Equal((end, started), (outcome.End, outcome.Started));
        if (second is null) return;
        // The later speech is the one a playback end now belongs to.
        _manager.Report("activity", "onUnityAudioPlaybackEnded", null);
        Assert.Equal(SpeechEnd.Ended, Run(second).End);
    }

    [Fact]
    public void SpeechTheDollDidNotStartIsReportedAtOnce()
    {
        // Answer keeps its default, so no playback start follows the delivery. Since startsAtOnce
        // is true, that absence ends the wait as NotStarted.
        var ops = new DollOperations(_inlet, _events);
        var outcome = Run(ops.SpeakAsync(SceneSetup.MessageManagerObject, "ReceiveAudio", "AAAA", startsAtOnce: true, Long, default));
        Assert.Equal((SpeechEnd.NotStarted, false), (outcome.End, outcome.Started));
        // No object has this name, so the message cannot be delivered and the outcome carries the
        // reason instead.
        var undelivered = Run(ops.SpeakAsync("Nobody", "ReceiveAudio", "AAAA", startsAtOnce: true, Long, default));
        Assert.Equal("no active object named \"Nobody\"", undelivered.Undeliverable);
    }

    /// <summary>
    /// Covers both flags in all four combinations. With a doll on show the call succeeds and
    /// mentions a running load if there is one; without a doll it is an error whose text depends on
    /// whether a load is still to finish.
    /// </summary>
    [Theory]
    [InlineData(true, false, "Done: Doll.SetMood(\"HAPPY\") (a load of \"the doll asked for at start\" is running: the doll on show took it")]
    [InlineData(false, false, "Done: Doll.SetMood(\"HAPPY\").")]
    [InlineData(true, true, "no doll is on show yet: the load of \"the doll asked for at start\" is still running")]
    [InlineData(false, true, "no doll is on show; load one with load_doll")]
    public void ACallToTheDollSaysWhetherALoadIsRunning(bool loading, bool noDoll, string says)
    {
        var doll = new HostTargets(_scene);
        // The doll exists for the tools only if an object is registered under this alias; leaving
        // it out gives the "no doll" cases.
        if (!noDoll) doll.Add<ScriptedManager>(SceneSetup.DollAlias).Events = _events;
        var tools = new DollTools(new DollOperations(_inlet, _events, () => loading), new DollCatalogue([], [], [], []));
        var args = new Dictionary<string, System.Text.Json.JsonElement> { ["mood"] = System.Text.Json.JsonSerializer.SerializeToElement("HAPPY") };
        var result = Run(tools.CallAsync("set_mood", args, default));
        var text = Assert.IsType<ModelContextProtocol.Protocol.TextContentBlock>(Assert.Single(result.Content)).Text;
        Assert.Equal(noDoll, result.IsError);
        Assert.Contains(says, text);
    }

    [Fact]
    public void TheEventLogKeepsTheLatestEventsInOrder()
    {
        // Numbering starts at 1, so the texts "0" to "4" get Seq 1 to 5. With room for three, Seq
        // 1 and 2 drop out and the rest keep their numbers. Since(5) includes 5 itself, and
        // NextSeq is the number the next event will get, 6.
        var log = new DollEventLog(capacity: 3);
        for (int i = 0; i < 5; i++) log.Add("bridge", "OnDollEvent", [i.ToString()], DateTimeOffset.UnixEpoch);
        Assert.Equal(["2", "3", "4"], log.Snapshot().Select(e => e.Text));
        Assert.Equal([3L, 4, 5], log.Snapshot().Select(e => e.Seq));
        Assert.Equal(["4"], log.Since(5).Select(e => e.Text));
        Assert.Equal(6, log.NextSeq);
    }
}
