/*
 * Sends tool calls as JSON argument texts and checks the answer's error flag and parts of its
 * text. Where a call has effects beyond its answer, the test also reads the events resource or
 * waits for a notification. CallAsync hands back the flag with the text, for calls that may fail;
 * OkAsync hands back just the text, where success is expected. The shared program keeps its loaded
 * doll, events and notifications from one test to the next, so lookups take the last matching
 * event or skip notifications already counted. Tests whose subject needs a doll on show load one
 * first, and the test that needs an empty stage starts a separate program.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Pelacor.App.Tests.Mcp;

/// <summary>
/// The doll as an MCP server, driven by the SDK's own client against the real program. One
/// program serves the whole class (tests of a class run one at a time); each test loads what it needs.
/// </summary>
public sealed class McpServerTests(McpDoll doll) : IClassFixture<McpDoll>
{
    /// <summary>
    /// The full set of tool names. The listing test sorts both sides before comparing, so order
    /// here is free, but a tool added to, dropped from or renamed in the server fails until this
    /// list agrees.
    /// </summary>
    private static readonly string[] Tools =
        ["load_doll", "list_characters", "set_mood", "set_expression", "trigger_event", "end_event", "play_animation", "speak", "stop_speaking", "set_mode", "reset_view", "set_look_at", "set_springs"];

    [Fact]
    public async Task EveryToolIsListedWithADescriptionAndAnObjectSchema()
    {
        var tools = await doll.Client.ListToolsAsync();
        Assert.Equal(Tools.Order(), tools.Select(t => t.Name).Order());
        foreach (var t in tools)
        {
            // The message carries the tool's name because the loop would otherwise not tell which
            // tool failed; 40 characters is still too short, 41 passes.
            Assert.True(t.Description.Length > 40, t.Name + " needs a description an agent can use");
            var schema = t.JsonSchema;
            Assert.Equal("object", schema.GetProperty("type").GetString());
            // GetProperty throws when the property is absent, so a schema must state
            // additionalProperties as false and not just leave it out.
            Assert.False(schema.GetProperty("additionalProperties").GetBoolean());
            // A tool without arguments still needs a "properties" object; an empty one passes
            // because the loop has nothing to visit.
            foreach (var p in schema.GetProperty("properties").EnumerateObject())
                Assert.True(p.Value.TryGetProperty("description", out _), $"{t.Name}.{p.Name} has no description");
        }

        // Names the doll knows are offered as choices, read from the shipped catalogue.
        JsonElement Enum(string tool, string property) =>
            tools.Single(t => t.Name == tool).JsonSchema.GetProperty("properties").GetProperty(property).GetProperty("enum");
        // The event list is checked for two known members, not as a whole, so the catalogue can
        // grow without touching this test.
        var events = Enum("trigger_event", "event").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Contains("GREETING", events);
        Assert.Contains("DANCING", events);
        Assert.Contains("Wave", Enum("play_animation", "animation").EnumerateArray().Select(e => e.GetString()));
        // The two modes are compared as a sequence, so their order in the schema matters here,
        // unlike the event and animation names.
        Assert.Equal(["preview", "interaction"], Enum("set_mode", "mode").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(["event"], tools.Single(t => t.Name == "trigger_event").JsonSchema.GetProperty("required").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public async Task ListCharactersNamesTheShippedTemplates()
    {
        var text = await doll.OkAsync("list_characters");
        Assert.Contains("Alice", text);
        Assert.Contains("Leo", text);
    }

    /// <summary>
    /// Two kinds of failure are covered. Texts with "ERROR|" are load results with a code, while
    /// the others are plain sentences about the arguments or the file. A "|" in a template name is
    /// refused because that character separates the fields of a load request, as in
    /// "builtin|Alice|Alice".
    /// </summary>
    public static TheoryData<string, string, string> Loads => new()
    {
        // arguments, expected start of the result, what the result must say
        { """{"template": "Alice"}""", "ok", "SUCCESS|Alice" },
        { """{"template": "Leo", "name": "Buddy"}""", "ok", "SUCCESS|Buddy" },
        { """{"template": "Nobody"}""", "error", "ERROR|PrefabNotFound" },
        { """{"file": "/nonexistent/doll.vrm"}""", "error", "ERROR|FileNotFound" },
        { """{"file": "/nonexistent/doll.obj"}""", "error", "no file at /nonexistent/doll.obj" },
        { """{"template": "Alice", "file": "/x.vrm"}""", "error", "exactly one of" },
        { """{"template": "A|B"}""", "error", "cannot contain \"|\"" },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public async Task LoadDollAnswersWithTheLoadResult(string arguments, string outcome, string says)
    {
        var (error, text) = await doll.CallAsync("load_doll", arguments);
        // Compares the flag with the expected outcome in both directions: an "ok" row fails on an
        // error, and an "error" row fails on a success. The answer's text is the failure message.
        Assert.True(error == (outcome == "error"), text);
        Assert.Contains(says, text);
    }

    [Fact]
    public async Task ATriggeredEventAppearsInTheEventsResourceAndAsANotification()
    {
        await doll.OkAsync("load_doll", """{"template": "Alice"}""");
        var text = await doll.OkAsync("trigger_event", """{"event": "GREETING"}""");
        Assert.Contains("OnDollEvent(GREETING)", text);

        var events = await doll.EventsAsync();
        // The last match is taken because earlier tests may have left their own OnDollEvent
        // entries in the same record.
        var last = events.Last(e => e.GetProperty("method").GetString() == "OnDollEvent");
        Assert.Equal("bridge", last.GetProperty("to").GetString());
        Assert.Equal("GREETING", last.GetProperty("args")[0].GetString());
        // Numbered in order, the load's result before the event it made possible.
        var seqs = events.Select(e => e.GetProperty("seq").GetInt64()).ToList();
        // Sorting a copy and comparing it with the list as read shows that the numbers never step
        // backwards; gaps between them are allowed.
        Assert.Equal(seqs.Order(), seqs);
        Assert.True(events.FindLastIndex(e => e.GetProperty("method").GetString() == "OnDollLoaded") < events.IndexOf(last));

        doll.WaitForNotification("OnDollEvent", "GREETING");
        // Ends the event so that it does not run on into later tests, and checks that the answer
        // names the method called.
        Assert.Contains("Doll.EndEvent", await doll.OkAsync("end_event"));
    }

    [Fact]
    public async Task SpeakingOneSecondOfPcmReturnsAfterAboutOneSecond()
    {
        await doll.OkAsync("load_doll", """{"template": "Alice"}""");
        // One second of a 220 Hz tone at the doll's rate, 16-bit mono.
        var pcm = new byte[24000 * 2];
        // Sample i occupies bytes 2i and 2i+1, so 24000 samples fill the 48000 bytes. The peak of
        // 8000 stays well inside the range of a short, so the cast cannot overflow.
        for (int i = 0; i < 24000; i++)
            BitConverter.TryWriteBytes(pcm.AsSpan(2 * i), (short)(8000 * Math.Sin(2 * Math.PI * 220 * i / 24000.0)));
        // Started after the load, so that the time to import the template does not count towards
        // the measured second.
        var clock = Stopwatch.StartNew();
        var text = await doll.OkAsync("speak", JsonSerializer.Serialize(new { pcm_base64 = Convert.ToBase64String(pcm) }));
        double took = clock.Elapsed.TotalSeconds;
        Assert.Contains("1.00 s of speech", text);
        // Playback is paced in real time; its end is polled every 0.1 s and reported at a frame.
        Assert.InRange(took, 0.95, 3.0);
        var events = await doll.EventsAsync();
        // The last start and the last end belong to this speech, since older ones come earlier in
        // the record. FindLastIndex gives -1 when nothing matches, which the check on started
        // rules out.
        var started = events.FindLastIndex(e => e.GetProperty("method").GetString() == "onUnityAudioPlaybackStarted");
        var ended = events.FindLastIndex(e => e.GetProperty("method").GetString() == "onUnityAudioPlaybackEnded");
        Assert.True(started >= 0 && ended > started);
    }

    /// <summary>
    /// The first speech can be ended by an explicit stop or by a newer speech, and its answer says
    /// which. The second row's base64 decodes to 6 bytes, 3 samples, so the replacing speech itself
    /// adds almost no time.
    /// </summary>
    [Theory]
    [InlineData("stop_speaking", "{}", "stopped by stop_speaking")]
    [InlineData("speak", "{\"pcm_base64\": \"AAAAAAAA\"}", "cut short after")]
    public async Task ALaterCallEndsTheWaitOfASpeechStillPlaying(string tool, string arguments, string firstSays)
    {
        await doll.OkAsync("load_doll", """{"template": "Alice"}""");
        // Counted before speaking, so that the wait below cannot be satisfied by the playback
        // start of an earlier test's speech.
        int seen = doll.NotificationCount;
        var clock = Stopwatch.StartNew();
        // Deliberately not awaited yet: 24000 * 2 * 20 = 960000 zero bytes are twenty seconds of
        // silence, which must still be playing when the next call arrives.
        var longSpeech = doll.OkAsync("speak", JsonSerializer.Serialize(new { pcm_base64 = Convert.ToBase64String(new byte[24000 * 2 * 20]) }));
        // Without this wait the second call could overtake the speech and find nothing to
        // interrupt.
        doll.WaitForNotification("onUnityAudioPlaybackStarted", skip: seen);
        await doll.OkAsync(tool, arguments);
        var text = await longSpeech;
        Assert.Contains(firstSays, text);
        // Fifteen seconds leaves room for a slow machine yet stays below the speech's twenty, so
        // passing proves the wait ended early.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the twenty-second speech was waited for: " + text);
    }

    [Fact]
    public async Task AnMp3AddressIsPlayedAndOneThatCannotBeFetchedIsAToolError()
    {
        // The random part keeps parallel runs from sharing a file, and makes it practically
        // certain that the same path with ".missing" added does not exist.
        var mp3 = Path.Combine(Path.GetTempPath(), "pelacor-mcp-" + Guid.NewGuid().ToString("N") + ".mp3");
        File.WriteAllBytes(mp3, Pelacor.Testing.SilentMp3.Frames(20)); // about half a second
        try
        {
            var text = await doll.OkAsync("speak", JsonSerializer.Serialize(new { audio_url = new Uri(mp3).AbsoluteUri }));
            Assert.Contains("playback started and ended", text);
            var (error, says) = await doll.CallAsync("speak", JsonSerializer.Serialize(new { audio_url = new Uri(mp3 + ".missing").AbsoluteUri }));
            Assert.True(error, says);
            Assert.Contains("could not be fetched or decoded", says);
            // A bare file name is a relative address, so it is refused for its form, with a
            // different message from a fetch that failed.
            var (notAddress, why) = await doll.CallAsync("speak", """{"audio_url": "speech.mp3"}""");
            Assert.True(notAddress);
            Assert.Contains("absolute http://, https:// or file://", why);
        }
        finally { File.Delete(mp3); }
    }

    [Fact]
    public async Task SpeakingTextUsesEspeakWhenItIsInstalled()
    {
        var (error, text) = await doll.CallAsync("speak", """{"text": "Hi.", "voice": "en"}""");
        // Without espeak-ng the tool must fail and point to pcm_base64 as another way to speak;
        // the rest of the test then has nothing to check.
        if (Pelacor.App.DemoHost.ExecutableLocator.Find("espeak-ng") is null)
        {
            Assert.True(error);
            Assert.Contains("pcm_base64", text);
            return;
        }
        Assert.False(error, text);
        Assert.Contains("espeak-ng, voice en", text);
        // A voice shaped like a command-line option must be refused as a voice name.
        var (badVoice, says) = await doll.CallAsync("speak", """{"text": "Hi.", "voice": "--help"}""");
        Assert.True(badVoice);
        Assert.Contains("espeak-ng voice name", says);
    }

    /// <summary>
    /// The rows cover wrong JSON types, missing arguments, values outside a set or range, settings
    /// that must come together, unexpected arguments and an unknown tool. The expected texts pin
    /// the wording an agent reads to correct its call.
    /// </summary>
    public static TheoryData<string, string, string> BadArguments => new()
    {
        { "set_mood", """{"mood": 5}""", "\"mood\" must be a string, got a number (5)" },
        { "set_mood", "{}", "\"mood\" is required" },
        { "set_mode", """{"mode": "fullscreen"}""", "one of preview, interaction" },
        { "trigger_event", """{"event": ["GREETING"]}""", "must be a string, got an array" },
        { "load_doll", """{"template": "Alice", "timeout_seconds": "soon"}""", "must be a number" },
        { "reset_view", """{"force": true}""", "takes no arguments" },
        { "speak", """{"pcm_base64": "not base64!"}""", "not valid base64" },
        { "speak", "{}", "exactly one of" },
        { "no_such_tool", "{}", "there is no tool" },
        { "set_look_at", """{"max_yaw": 30}""", "max_yaw and max_pitch together" },
        { "set_look_at", """{"enabled": "yes"}""", "must be true or false, got a string" },
        { "set_look_at", """{"head_follow": 1.5}""", "from 0 to 1" },
        { "set_springs", "{}", "at least one setting" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public async Task ABadArgumentIsAToolErrorAndTheNextCallStillWorks(string tool, string arguments, string says)
    {
        var (error, text) = await doll.CallAsync(tool, arguments);
        Assert.True(error, text);
        Assert.Contains(says, text);
        // A valid call straight after the bad one shows that the server survived it and still
        // answers.
        Assert.Contains("preview", await doll.OkAsync("set_mode", """{"mode": "preview"}"""));
    }

    /// <summary>
    /// The expected text lists the host calls in the order they are sent, whatever they are named
    /// in JSON. Yaw 40 and pitch 20 merge into one "40|20", "None" is sent in lower case, and a
    /// true reset becomes ResetSprings with an empty text.
    /// </summary>
    public static TheoryData<string, string, string> MotionSettings => new()
    {
        { "set_look_at", """{"enabled": true, "target": "camera", "head_follow": 0.25, "max_yaw": 40, "max_pitch": 20}""",
            "SetLookAtEnabled(\"true\"), SetLookAtTarget(\"camera\"), SetHeadFollow(\"0.25\"), SetLookAtLimits(\"40|20\")" },
        { "set_look_at", """{"target": "None"}""", "SetLookAtTarget(\"none\")" },
        { "set_springs", """{"enabled": false, "strength": 1.5, "reset": true}""",
            "SetSpringsEnabled(\"false\"), SetSpringStrength(\"1.5\"), ResetSprings(\"\")" },
    };

    [Theory]
    [MemberData(nameof(MotionSettings))]
    public async Task LookAtAndSpringSettingsReachTheMotionSettingsObject(string tool, string arguments, string sent)
    {
        // The object's name is put before the whole list, so it matches ahead of the first call
        // and is not repeated for the others.
        Assert.Contains("MotionSettings." + sent, await doll.OkAsync(tool, arguments));
    }

    [Fact]
    public async Task WithoutADollTheDollToolsSaySoAndWhatToDo()
    {
        // A program of its own: in the shared one an earlier test's doll stays on show, failed loads included.
        await using var fresh = new McpDoll();
        await fresh.StartAsync();
        // A failed load comes first to show that it does not count as having a doll.
        var (error, _) = await fresh.CallAsync("load_doll", """{"template": "Nobody"}""");
        Assert.True(error);
        var (moodError, text) = await fresh.CallAsync("set_mood", """{"mood": "HAPPY"}""");
        Assert.True(moodError, text);
        Assert.Contains("load_doll", text);
    }

    [Fact]
    public async Task ALoadSentWhileAnotherRunsSupersedesIt()
    {
        // Sent together, they reach the doll in either order and most often within one frame:
        // then the one that came first is superseded, and each call hears its own result.
        var calls = new[] { ("First", "Alice"), ("Second", "Leo") }
            .Select(c => (Name: c.Item1, Task: doll.CallAsync("load_doll", $$"""{"template": "{{c.Item2}}", "name": "{{c.Item1}}"}""")))
            .ToList();
        // The ToList above has already started both calls; a lazy query would start them anew at
        // each enumeration. After this await, reading Result cannot block.
        await Task.WhenAll(calls.Select(c => c.Task));
        var results = calls.Select(c => (c.Name, c.Task.Result.IsError, c.Task.Result.Text)).ToList();
        // No error at all is also valid: the first load may finish before the second arrives. Two
        // errors would mean that neither doll was loaded.
        Assert.True(results.Count(r => r.IsError) <= 1, string.Join("\n", results));
        foreach (var (name, error, text) in results)
        {
            // If Alice's load arrives first and is overtaken, "First" hears
            // ERROR|Superseded|First, while "Second" hears SUCCESS|Second and is told that it
            // replaced the load of "First".
            if (error)
            {
                Assert.Contains($"ERROR|Superseded|{name}", text);
                var other = results.Single(r => r.Name != name);
                Assert.Contains($"SUCCESS|{other.Name}", other.Text);
                Assert.Contains($"superseded the load of \"{name}\"", other.Text);
            }
            else Assert.Contains($"SUCCESS|{name}", text);
        }
    }
}
