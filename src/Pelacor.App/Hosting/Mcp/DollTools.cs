/*
 * Serves a fixed table of named tools: JSON arguments come in, messages go to the doll, and the
 * outcome comes back as one text result. The constructor runs Define once, which stores each
 * tool's schema and handler; List publishes the tools, and CallAsync finds the entry by name and
 * runs its handler. Handlers check their arguments before anything is sent, then await
 * DollOperations, which keeps the state of running loads and speech. A wrong argument is thrown as
 * ToolArgumentException and becomes an error result in CallAsync, while cancellation passes
 * through to the caller.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using ModelContextProtocol.Protocol;
using Pelacor.Animation;
using Pelacor.App.DemoHost;
using Pelacor.App.Setup;

namespace Pelacor.App.Hosting.Mcp;

/// <summary>
/// The tools an agent calls. Each one is a host operation sent through <see cref="DollOperations"/>,
/// the same way a host's message goes, so the doll cannot tell an agent from a host. Results are
/// short sentences that say what the doll did; failures are tool errors that say what to do next.
/// </summary>
public sealed class DollTools
{
    /// <summary>The longest base64 speech taken, as long as one host message may be.</summary>
    public const int MaxPcmBase64Chars = HostProtocol.MaxMessageBytes;

    /// <summary>
    /// Turns a byte count into seconds in Speak. The speak tool's texts spell out 24000 Hz as plain
    /// words, so a change of rate has to be made there too.
    /// </summary>
    public const int SpeechSampleRate = TestSpeech.SampleRate;
    /// <summary>
    /// Used when timeout_seconds is left out. The load_doll schema text repeats this 60 as plain
    /// words, so change both together.
    /// </summary>
    public static readonly TimeSpan DefaultLoadTimeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Used for audio_url without timeout_seconds, since the length of the audio is not known
    /// before it is fetched. The speak schema text repeats the 120.
    /// </summary>
    public static readonly TimeSpan DefaultAddressTimeout = TimeSpan.FromSeconds(120);

    // Playback is paced by the audio device; the end is polled every 0.1 s and reported at a frame.
    private static readonly TimeSpan SpeechMargin = TimeSpan.FromSeconds(10);

    private readonly DollOperations _doll;
    private readonly DollCatalogue _catalogue;
    private readonly TestSpeech _speech;
    /// <summary>
    /// Filled by Add while the constructor runs and only read afterwards, so calls that overlap
    /// need no lock for it. Names are matched ordinally, so case matters.
    /// </summary>
    private readonly Dictionary<string, Entry> _tools = new(StringComparer.Ordinal);

    /// <summary>
    /// Arguments holds the property names of the tool's own schema. CallAsync hands them to
    /// ToolArguments with each call, so the schema is the one place where a tool's argument names
    /// are listed.
    /// </summary>
    private sealed record Entry(Tool Tool, IReadOnlyCollection<string> Arguments, Func<ToolArguments, CancellationToken, Task<CallToolResult>> Run);

    public DollTools(DollOperations doll, DollCatalogue catalogue, TestSpeech? speech = null)
    {
        _doll = doll;
        _catalogue = catalogue;
        _speech = speech ?? new TestSpeech();
        // Has to come last: Define reads the catalogue for its descriptions and choices, so names
        // that enter the catalogue after this point do not show in the schemas.
        Define();
    }

    public IReadOnlyList<Tool> List => _tools.Values.Select(e => e.Tool).ToArray();

    /// <summary>
    /// Runs one tool and reports failure as a result with IsError set, not as an exception, so the
    /// agent can read what went wrong. Only cancellation escapes, because then nobody is waiting
    /// for a text.
    /// </summary>
    public async Task<CallToolResult> CallAsync(string name, IDictionary<string, JsonElement>? arguments, CancellationToken cancel)
    {
        // A null key would make the dictionary throw; the empty string finds no tool and so leads
        // to the ordinary answer that lists the names.
        if (!_tools.TryGetValue(name ?? "", out var entry))
            return Fail($"there is no tool \"{name}\"; the tools are {string.Join(", ", _tools.Keys)}");
        try
        {
            // The handler is both started and awaited inside the try. SetLookAt and SetSprings are
            // not async and throw before they return a task, and that is caught here as well.
            return await entry.Run(new ToolArguments(name!, arguments, entry.Arguments), cancel).ConfigureAwait(false);
        }
        catch (ToolArgumentException e)
        {
            return Fail(e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Not expected; the doll is untouched by it, so the agent may try again.
            return Fail($"{name} failed inside the server ({e.GetType().Name}: {e.Message}); the doll is still running.");
        }
    }

    // ---------------- definitions ----------------

    private void Define()
    {
        var templates = _catalogue.Templates;
        // The bounds 1 and 600 stand here for the agent and again in LoadDoll's OptionalNumber
        // call, so change both together. Neither template nor file is listed as required, because
        // the schema cannot say "exactly one of them" in that list; LoadDoll checks it.
        Add("load_doll",
            "Shows a doll: a built-in character by template name (see list_characters) or a model file (VRM or FBX) by path. " +
            "Waits for the doll's load result (OnDollLoaded) and returns it. The new doll replaces the one on show once it is complete; " +
            "a failed load leaves the doll on show as it was. A second load_doll sent while one is still running supersedes it (the " +
            "earlier call then answers that it was superseded). Host operation: MessageManager.LoadDoll.",
            Props(
                ("template", Text("Built-in character template" + (templates.Count > 0 ? ": " + string.Join(", ", templates) : "") + ". Give this or file.")),
                ("file", Text("Path of a .vrm or .fbx file on the doll's machine (absolute, or relative to the doll's working folder). Give this or template.")),
                ("name", Text("Display name for the doll (default: the template name or the file name); it becomes the name of the doll's root object.")),
                ("timeout_seconds", Number("How long to wait for the load result (default 60).", 1, 600))),
            [], LoadDoll);

        Add("list_characters",
            "Lists the built-in character templates load_doll accepts as \"template\".",
            Props(), [], (_, _) => Task.FromResult(ListCharacters()), readOnly: true);

        // The mood is free text: the catalogue's tags are only named in the description, not set
        // as an enum, so a mood the catalogue lacks still goes to the doll.
        Add("set_mood",
            "Sets the doll's mood: the animation selector prefers animations tagged with it, and the face changes to match " +
            "(SURPRISED or SHOCKED: surprised, SAD or SORROW: sad, ANGRY or MAD: angry, RELAXED or CALM: relaxed, any other mood: happy). " +
            "Host operation: Doll.SetMood.",
            Props(("mood", Text("A mood tag, upper case by convention" + (_catalogue.Moods.Count > 0 ? "; the catalogue knows " + string.Join(", ", _catalogue.Moods) : "") + "."))),
            ["mood"], (a, c) => SendToDoll("SetMood", a.RequiredText("mood"), c));

        // The same key list feeds the schema's enum and RequiredChoice, so the lookup in
        // ExpressionWords is made with one of its own keys. For example "sad" is sent as
        // SetMood("SAD").
        Add("set_expression",
            "Shows one facial expression at full weight and holds it until the next set_expression or set_mood (a touch reaction " +
            "shows its own face, then this one comes back). The doll has no host operation " +
            "for a bare expression, so this goes through Doll.SetMood with the mood word of that face, and the mood the animation " +
            "selector weighs changes with it.",
            Props(("expression", Choice("The face to show.", ExpressionWords.Keys.ToArray()))),
            ["expression"], (a, c) => SendToDoll("SetMood", ExpressionWords[a.RequiredChoice("expression", ExpressionWords.Keys.ToArray())], c));

        Add("trigger_event",
            "Starts an event: the doll plays an event animation that fits it and reports OnDollEvent (visible in doll://events). " +
            "Host operation: Doll.TriggerEvent.",
            Props(("event", Choice("An event name the animation catalogue knows.", _catalogue.Events))),
            ["event"], TriggerEvent);

        Add("end_event",
            "Ends the event trigger_event started; the doll goes back to standing and its own life. Host operation: Doll.EndEvent.",
            Props(), [], (_, c) => SendToDoll("EndEvent", "", c));

        Add("play_animation",
            "Plays one animation of the doll's catalogue by name, then the doll goes back to its own life. Host operation: Doll.PlayAnimationByName.",
            Props(("animation", Choice("A catalogue animation name.", _catalogue.Animations))),
            ["animation"], (a, c) => SendToDoll("PlayAnimationByName", a.RequiredChoice("animation", _catalogue.Animations), c));

        // Nothing is marked as required, since exactly one of three arguments must be given; Speak
        // counts them. The bounds 1 and 3600 are repeated there and have to stay equal.
        Add("speak",
            "Plays speech through the doll, whose mouth follows it, and returns when playback has ended (onUnityAudioPlaybackEnded). " +
            "Give exactly one of: pcm_base64 (16-bit little-endian mono PCM at 24000 Hz, base64), audio_url (an MP3 by http, https or " +
            "file address) or text (spoken by espeak-ng when it is installed). A later speak or stop_speaking ends the wait early and says so. " +
            "Host operations: MessageManager.ReceiveAudio, LipSyncAudioReceiver.ReceiveAudioUrl.",
            Props(
                ("pcm_base64", Text("Raw 16-bit little-endian mono PCM at 24000 Hz, base64-encoded.")),
                ("audio_url", Text("Address of an MP3 file: http://, https:// or file://.")),
                ("text", Text("Text to say; needs espeak-ng on the doll's machine.")),
                ("voice", Text("espeak-ng voice for text (default \"en\"; \"cmn-latn-pinyin\" for Mandarin).")),
                ("timeout_seconds", Number("Longest wait for the end of playback (default: the speech's length plus 10 s; 120 s for an address).", 1, 3600))),
            [], Speak);

        Add("stop_speaking",
            "Stops the speech playing now; a speak call still waiting returns that it was stopped. Host operation: MessageManager.StopSpeaking.",
            Props(), [], StopSpeaking);

        // The ranges here are repeated in SetLookAt, which does the checking on this side; a range
        // changed in one place only would make the schema promise something else than the handler
        // takes.
        Add("set_look_at",
            "Sets how the doll looks at things, for every doll from now on: whether it looks at all, at what (the pointer in " +
            "the window, the camera, or nothing), how much of a turn the head takes and how far the eyes may turn. Give any of " +
            "the arguments; the others stay. Host operations: MotionSettings.SetLookAtEnabled, SetLookAtTarget, SetHeadFollow, SetLookAtLimits.",
            Props(
                ("enabled", Flag("Look at the target (true) or straight ahead (false).")),
                ("target", Choice("What the doll looks at.", LookTargets)),
                ("head_follow", Number("Share of a turn the head takes, 0 (eyes only) to 1.", 0, 1)),
                ("max_yaw", Number("Largest sideways gaze in degrees, 0 to 90 (give with max_pitch).", 0, 90)),
                ("max_pitch", Number("Largest up or down gaze in degrees, 0 to 60 (give with max_yaw).", 0, 60))),
            [], SetLookAt, idempotent: true);

        // Unlike set_look_at this is not marked idempotent. The range 0 to 2 for strength is
        // repeated in SetSprings and has to match it.
        Add("set_springs",
            "Sets how the doll's hair and clothes swing, for every doll from now on: on or off (off holds them at rest), how " +
            "far (0 held, 1 as the model says, 2 twice as far), or settle them in place at once. Give any of the arguments. " +
            "Host operations: MotionSettings.SetSpringsEnabled, SetSpringStrength, ResetSprings.",
            Props(
                ("enabled", Flag("Let hair and clothes swing (true) or hold them at rest (false).")),
                ("strength", Number("How far they swing, 0 to 2; 1 is as the model says.", 0, 2)),
                ("reset", Flag("true: let them settle in place at once."))),
            [], SetSprings);

        Add("set_mode",
            "Switches the display mode: preview (the doll turns and scales but taps do nothing) or interaction (taps and strokes " +
            "make the doll react). Host operation: MessageManager.SetMode.",
            Props(("mode", Choice("Display mode.", Modes))),
            ["mode"], (a, c) => Send(SceneSetup.MessageManagerObject, "SetMode", a.RequiredChoice("mode", Modes), c));

        Add("reset_view",
            "Puts the doll back where, how big and how turned it was when it was loaded. Host operation: TouchHandler.ResetView.",
            Props(), [], (_, c) => Send(SceneSetup.TouchHandlerObject, "ResetView", "", c), idempotent: true);
    }

    /// <summary>
    /// Used both for the schema's enum and for the check of the argument, so a mode added here is
    /// offered and accepted at once; the doll's SetMode has to know it too.
    /// </summary>
    private static readonly string[] Modes = ["preview", "interaction"];
    private static readonly string[] LookTargets = ["pointer", "camera", "none"];
    private const string MotionSettingsObject = DollScene.MotionSettingsObject;

    /// <summary>
    /// Maps the face an agent asks for to the mood word sent through SetMood. A new row is offered
    /// by set_expression without further change, but its word must be one that SetMood ties to that
    /// face: by set_mood's description, any other word shows the happy face.
    /// </summary>
    private static readonly Dictionary<string, string> ExpressionWords = new(StringComparer.Ordinal)
    {
        ["happy"] = "HAPPY",
        ["sad"] = "SAD",
        ["angry"] = "ANGRY",
        ["surprised"] = "SURPRISED",
        ["relaxed"] = "RELAXED",
    };

    /// <summary>
    /// Builds the schema, wraps it with its hints into a Tool and files it under its name. A second
    /// Add with the same name would silently replace the first.
    /// </summary>
    private void Add(string name, string description, JsonObject properties, string[] required,
        Func<ToolArguments, CancellationToken, Task<CallToolResult>> run, bool readOnly = false, bool idempotent = false)
    {
        // With additionalProperties false a client can see that misspelt arguments are not
        // welcome; the same property names go into the Entry for the check on this side.
        var schema = new JsonObject
        {
            ["type"] = "object",
            ["properties"] = properties,
            ["additionalProperties"] = false,
        };
        // Left out when nothing is required. The cast turns each string into a JsonNode, which is
        // what the array constructor takes.
        if (required.Length > 0) schema["required"] = new JsonArray(required.Select(r => (JsonNode)r).ToArray());
        // The schema goes through its JSON text because Tool holds a JsonElement, not a
        // JsonObject. A read-only tool is marked idempotent as well, since repeating it changes
        // nothing.
        var tool = new Tool
        {
            Name = name,
            Description = description,
            InputSchema = JsonElement.Parse(schema.ToJsonString()),
            Annotations = new ToolAnnotations { ReadOnlyHint = readOnly, IdempotentHint = idempotent || readOnly, DestructiveHint = false, OpenWorldHint = false },
        };
        _tools[name] = new Entry(tool, properties.Select(p => p.Key).ToArray(), run);
    }

    /// <summary>
    /// Each schema passed in must be a fresh object: a JsonNode can have only one parent, and
    /// adding one node to two tools would throw. The helpers below build a new one on each call for
    /// that reason.
    /// </summary>
    private static JsonObject Props(params (string Name, JsonObject Schema)[] properties)
    {
        var o = new JsonObject();
        foreach (var (n, s) in properties) o[n] = s;
        return o;
    }

    private static JsonObject Text(string description) => new() { ["type"] = "string", ["description"] = description };

    private static JsonObject Flag(string description) => new() { ["type"] = "boolean", ["description"] = description };

    private static JsonObject Number(string description, double min, double max) =>
        new() { ["type"] = "number", ["minimum"] = min, ["maximum"] = max, ["description"] = description };

    private static JsonObject Choice(string description, IReadOnlyList<string> values)
    {
        var o = Text(description);
        // With no values the enum is left out instead of written empty, because an empty enum
        // would match nothing. This happens when the catalogue could not be read, and the argument
        // then shows as plain text.
        if (values.Count > 0) o["enum"] = new JsonArray(values.Select(v => (JsonNode)v).ToArray());
        return o;
    }

    // ---------------- calls ----------------

    private CallToolResult ListCharacters()
    {
        // The check also guards the index 0 used for the example below.
        if (_catalogue.Templates.Count == 0) return Fail("no built-in character templates were found in the resource root's Characters folder");
        return Ok("Built-in characters: " + string.Join(", ", _catalogue.Templates) +
                  ". Load one with load_doll {\"template\": \"" + _catalogue.Templates[0] + "\"}.");
    }

    /// <summary>
    /// Checks the arguments, builds a request of the form KIND|source|name, waits for its result
    /// through LoadAsync and turns that into a sentence. Wrong arguments throw; what goes wrong
    /// with the path or in the doll is returned as an error result.
    /// </summary>
    private async Task<CallToolResult> LoadDoll(ToolArguments a, CancellationToken cancel)
    {
        var template = a.OptionalText("template");
        var file = a.OptionalText("file");
        var name = a.OptionalText("name");
        var timeout = a.OptionalNumber("timeout_seconds", 1, 600) is { } s ? TimeSpan.FromSeconds(s) : DefaultLoadTimeout;
        // Equal null-ness means that both or neither were given, and both cases are refused.
        if ((template is null) == (file is null))
            throw new ToolArgumentException("load_doll: give exactly one of \"template\" (a built-in character, see list_characters) or \"file\" (a .vrm or .fbx path)");
        // A "|" inside a field would shift the ones after it: a name "A|B" would make four fields
        // out of three. The error names the argument, so each one is checked on its own.
        NoSeparator("template", template);
        NoSeparator("file", file);
        NoSeparator("name", name);

        string request;
        if (template is not null)
        {
            if (template.Trim().Length == 0) throw new ToolArgumentException("load_doll: \"template\" is empty; list_characters gives the names");
            name ??= template;
            request = SceneManager.KIND_BUILTIN + "|" + template + "|" + name;
        }
        else
        {
            if (file!.Trim().Length == 0) throw new ToolArgumentException("load_doll: \"file\" is empty");
            string path;
            // The path is made absolute here, against this process's working folder, so the
            // request and the messages name the same full path.
            try { path = Path.GetFullPath(file); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return Fail($"load_doll: \"{file}\" is not a usable path ({e.Message})");
            }
            // Checked again because the working folder, now part of the path, may itself contain a
            // "|" that the relative path did not show.
            NoSeparator("file", path);
            name ??= Path.GetFileNameWithoutExtension(path);
            // A file called just ".vrm" has nothing before its extension and gives an empty name;
            // an empty "name" argument ends here too. The request still needs a name for the doll.
            if (name.Length == 0) name = "Doll";
            // Requests in a format the doll does not load are only logged there and never answered.
            var format = Pelacor.Core.ModelFormatDetector.DetectFormat(path);
            // Without this check the call would wait out its whole timeout for an answer that does
            // not come. The two messages separate a file of the wrong kind from a path with
            // nothing there.
            if (!Pelacor.Core.ModelFormatDetector.IsDirectlySupported(format))
            {
                return Fail(File.Exists(path)
                    ? $"load_doll: {path} is {(format == Pelacor.Core.ModelFormat.Unknown ? "not a model the doll recognises" : "a " + format + " file")}; the doll loads VRM (.vrm) and FBX (.fbx) models. Nothing was changed."
                    : $"load_doll: there is no file at {path}. Nothing was changed; give the path of a .vrm or .fbx file.");
            }
            request = SceneManager.KIND_UPLOAD + "|" + path + "|" + name;
        }

        // The timeout covers only the wait for the result, as LoadAsync starts it after the doll
        // has taken the message.
        var outcome = await _doll.LoadAsync(request, name, timeout, cancel).ConfigureAwait(false);
        // Superseded is the display name of the load that was last in line when this one was sent.
        // It may be one that no tool asked for, in which case it carries the UnaskedLoad text.
        string before = outcome.Superseded is { } old ? $" (this request superseded the load of \"{old}\" that was still running)" : "";
        string notes = outcome.Notes.Count > 0 ? " Also reported: " + string.Join("; ", outcome.Notes) + "." : "";
        // Has to come before the test of Result: a request that was not taken also has a null
        // Result and would otherwise be told as a timeout.
        if (outcome.Undeliverable is { } reason) return Fail("load_doll: the doll did not take the request: " + reason);
        if (outcome.Result is null)
            return Fail($"load_doll: no load result within {Seconds(timeout)} s{before}. The load may still finish: its OnDollLoaded will appear in doll://events; call load_doll again to replace it.{notes}");

        // The first field tells success from failure and the second is the doll's name or an error
        // code. "ERROR|Superseded|Mia" gives the code "Superseded"; a result without a second
        // field gives an empty code and falls to the general advice.
        var fields = outcome.Result.Split('|');
        if (fields[0] == "SUCCESS")
            return Ok($"Loaded \"{(fields.Length > 1 ? fields[1] : name)}\"{before}. OnDollLoaded: {outcome.Result}.{notes}");
        string code = fields.Length > 1 ? fields[1] : "";
        string advice = code switch
        {
            LoadErrorCodes.PREFAB_NOT_FOUND => $"there is no built-in template \"{template}\"" +
                (_catalogue.Templates.Count > 0 ? "; the templates are " + string.Join(", ", _catalogue.Templates) : "; call list_characters for the names") +
                ". The doll on show, if any, stays.",
            LoadErrorCodes.FILE_NOT_FOUND => $"the doll found no file at {(file is null ? "that path" : Path.GetFullPath(file))}. The doll on show, if any, stays; give the path of a .vrm or .fbx file.",
            LoadErrorCodes.SUPERSEDED => "superseded: a later load_doll arrived before this load finished, and the doll follows the latest request; that call reports its outcome.",
            _ => $"the model could not be loaded ({code}). The doll on show, if any, stays; try another model or a built-in template.",
        };
        return Fail($"load_doll: {advice} OnDollLoaded: {outcome.Result}.{notes}");
    }

    /// <summary>
    /// Sends the event and takes it as started only when the doll reports it back within the same
    /// delivery, since a message that was taken is no proof that an animation began.
    /// </summary>
    private async Task<CallToolResult> TriggerEvent(ToolArguments a, CancellationToken cancel)
    {
        var name = a.RequiredChoice("event", _catalogue.Events);
        // After this first try the loop sends the event up to ten more times, 100 ms apart, so a
        // doll that does not react gets about a second. It ends early when the event started or
        // when no doll takes the message.
        var d = await _doll.SendAsync(SceneSetup.DollAlias, "TriggerEvent", name, cancel).ConfigureAwait(false);
        // A doll loaded a moment ago starts living with its first frames; give it those before giving up.
        for (int attempt = 0; attempt < 10 && d.Undeliverable is null && !Started(d, name); attempt++)
        {
            await Task.Delay(100, cancel).ConfigureAwait(false);
            d = await _doll.SendAsync(SceneSetup.DollAlias, "TriggerEvent", name, cancel).ConfigureAwait(false);
        }
        // Tested after the loop as well as within it, because the doll can go away between two
        // tries.
        if (d.Undeliverable is not null) return Fail(NoDoll("trigger_event"));
        if (!Started(d, name))
            return Fail($"trigger_event: the doll did not start \"{name}\": its behaviour starts with its first frames after a load. Try again in a moment.");
        return Ok($"Event \"{name}\" started: the doll reported OnDollEvent({name}) and plays an animation for it.");
    }

    /// <summary>
    /// The name is compared exactly, case included, so a report of some other event that arrives in
    /// the same delivery does not count.
    /// </summary>
    private static bool Started(Delivery d, string name) =>
        d.Reports.Any(r => r.Method == HostCallbacks.ON_DOLL_EVENT && r.Text == name);

    /// <summary>
    /// Brings the three kinds of input down to two routes: text is first made into PCM and then
    /// goes the way of pcm_base64, while an address is handed to the doll to fetch. The argument
    /// checks come before the message is sent, so a refused call does not cut off speech that is
    /// playing.
    /// </summary>
    private async Task<CallToolResult> Speak(ToolArguments a, CancellationToken cancel)
    {
        var pcm = a.OptionalText("pcm_base64");
        var url = a.OptionalText("audio_url");
        var text = a.OptionalText("text");
        var voice = a.OptionalText("voice");
        var timeoutGiven = a.OptionalNumber("timeout_seconds", 1, 3600);
        // Counts the arguments that are present, not the ones with content: an empty "text" counts
        // as given and is refused further down with its own message.
        int given = (pcm is null ? 0 : 1) + (url is null ? 0 : 1) + (text is null ? 0 : 1);
        if (given != 1)
            throw new ToolArgumentException("speak: give exactly one of \"pcm_base64\", \"audio_url\" or \"text\"");
        if (voice is not null && text is null) throw new ToolArgumentException("speak: \"voice\" goes with \"text\"");

        string note = "";
        if (text is not null)
        {
            if (text.Trim().Length == 0) throw new ToolArgumentException("speak: \"text\" is empty");
            voice ??= TestSpeech.EnglishVoice;
            // Allows 1 to 64 ASCII letters, digits, "-", "_" and "+", with no "-" in front. "en"
            // and "cmn-latn-pinyin" pass; "-en", "en us" and an empty voice do not.
            if (voice.Length == 0 || voice.Length > 64 || voice[0] == '-' || !voice.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '+'))
                throw new ToolArgumentException("speak: \"voice\" is an espeak-ng voice name such as \"en\", \"en-us\" or \"cmn-latn-pinyin\"");
            if (!_speech.EspeakAvailable)
                return Fail("speak: no speech synthesiser is installed (espeak-ng); send the speech as \"pcm_base64\" or \"audio_url\" instead.");
            var clip = await _speech.MakeAsync(text, voice, cancel).ConfigureAwait(false);
            // The clip names its source, and one that did not come from espeak-ng is refused, so
            // the agent is not told that its text was spoken when something else would play.
            if (clip.Source != SpeechSource.Espeak)
                return Fail("speak: espeak-ng could not say it (" + (clip.Note ?? "no audio") + "); check the voice name or send \"pcm_base64\".");
            // From here on the made speech is treated like pcm_base64 and passes the same length
            // and content checks.
            pcm = clip.ToBase64();
            note = $" (espeak-ng, voice {voice})";
        }

        if (pcm is not null)
        {
            if (pcm.Length > MaxPcmBase64Chars)
                return Fail($"speak: \"pcm_base64\" is longer than {MaxPcmBase64Chars} characters; send the speech in parts, one speak call after the other.");
            // Four base64 characters hold three bytes, and the extra 3 makes up for the division
            // rounding down: 10 characters give 9 bytes of room. The size must not be too small,
            // because TryFromBase64String returns false for that as well as for bad input.
            var bytes = new byte[pcm.Length / 4 * 3 + 3];
            if (!Convert.TryFromBase64String(pcm, bytes, out int n))
                throw new ToolArgumentException("speak: \"pcm_base64\" is not valid base64");
            if (n < 2) throw new ToolArgumentException("speak: \"pcm_base64\" holds no samples (16-bit PCM needs at least 2 bytes)");
            // Two bytes make one sample. At 24000 Hz, 48000 bytes are 1.00 s, and without a
            // timeout_seconds the wait is then 11 s.
            double seconds = n / 2.0 / SpeechSampleRate;
            var timeout = timeoutGiven is { } t ? TimeSpan.FromSeconds(t) : TimeSpan.FromSeconds(seconds) + SpeechMargin;
            // The undecoded base64 is what goes to the doll; the bytes served only for checking
            // and timing. With startsAtOnce, SpeakAsync expects the playback-started report in the
            // same delivery and otherwise gives up at once instead of waiting for the timeout.
            return await Play(SceneSetup.MessageManagerObject, "ReceiveAudio", pcm, startsAtOnce: true, timeout,
                $"{seconds.ToString("0.00", CultureInfo.InvariantCulture)} s of speech{note}", cancel).ConfigureAwait(false);
        }

        if (!(Uri.TryCreate(url, UriKind.Absolute, out var address) && address.Scheme is "http" or "https" or "file"))
            throw new ToolArgumentException("speak: \"audio_url\" is an absolute http://, https:// or file:// address of an MP3");
        // Here startsAtOnce is false, since the audio has to be fetched before it can start; the
        // lack of an immediate start report is then normal and the wait goes on.
        return await Play(LipSyncAudioReceiver.OBJECT_NAME, "ReceiveAudioUrl", url!, startsAtOnce: false,
            timeoutGiven is { } u ? TimeSpan.FromSeconds(u) : DefaultAddressTimeout, "the audio at " + url, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Sends the speech, waits for whatever ends the wait first and words each ending. A cut or a
    /// stop is reported as success, as another call asked for it.
    /// </summary>
    private async Task<CallToolResult> Play(string target, string method, string arg, bool startsAtOnce, TimeSpan timeout, string what, CancellationToken cancel)
    {
        // Started before sending, so the time told includes delivery and, for an address, the
        // fetching.
        var clock = Stopwatch.StartNew();
        var outcome = await _doll.SpeakAsync(target, method, arg, startsAtOnce, timeout, cancel).ConfigureAwait(false);
        string took = clock.Elapsed.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture);
        // An end without a start means that the audio never played, which is how a failed fetch or
        // decoding shows. After a timeout the playback is left alone, and Started tells whether it
        // was still loading. The last arm takes NotStarted, with the reason if the message was not
        // taken.
        return outcome.End switch
        {
            SpeechEnd.Ended when outcome.Started => Ok($"Played {what}: playback started and ended after {took} s."),
            SpeechEnd.Ended => Fail($"speak: the doll could not play {what} (it could not be fetched or decoded as MP3; its log says why)."),
            SpeechEnd.Replaced => Ok($"Playback of {what} was cut short after {took} s by a later speak call."),
            SpeechEnd.Stopped => Ok($"Playback of {what} was stopped by stop_speaking after {took} s."),
            SpeechEnd.TimedOut => Fail($"speak: {what} was still {(outcome.Started ? "playing" : "loading")} after {Seconds(timeout)} s; it goes on. Call stop_speaking to end it, or give a longer timeout_seconds."),
            _ => Fail($"speak: the doll did not start playing {what}" + (outcome.Undeliverable is { } r ? ": " + r : "; its log says why.")),
        };
    }

    private async Task<CallToolResult> StopSpeaking(ToolArguments a, CancellationToken cancel)
    {
        // The flag tells whether DollOperations still held a speech record. A speak call that
        // timed out leaves its record in place, so stopping that speech later still answers
        // "Speech stopped.". The stop message is sent in either case.
        var (d, was) = await _doll.StopSpeakingAsync(cancel).ConfigureAwait(false);
        if (d.Undeliverable is { } r) return Fail("stop_speaking: " + r);
        return Ok(was ? "Speech stopped." : "Nothing was being spoken; the doll is quiet.");
    }

    /// <summary>
    /// Gathers one message for each setting given and sends them only after all arguments have been
    /// read, so a bad value in the last one leaves the earlier settings unsent.
    /// </summary>
    private Task<CallToolResult> SetLookAt(ToolArguments a, CancellationToken cancel)
    {
        var messages = new List<(string Method, string Arg)>();
        if (a.OptionalFlag("enabled") is { } on) messages.Add(("SetLookAtEnabled", on ? "true" : "false"));
        // The target is optional, but RequiredChoice reads it, so it is asked for only when it is
        // present.
        if (a.Has("target")) messages.Add(("SetLookAtTarget", a.RequiredChoice("target", LookTargets)));
        if (a.OptionalNumber("head_follow", 0, 1) is { } follow) messages.Add(("SetHeadFollow", Invariant(follow)));
        var yaw = a.OptionalNumber("max_yaw", 0, 90);
        var pitch = a.OptionalNumber("max_pitch", 0, 60);
        // Both limits travel in one message, such as "45|30" for yaw 45 and pitch 30, so one alone
        // cannot be sent without making up the other.
        if ((yaw is null) != (pitch is null)) throw new ToolArgumentException("set_look_at: give max_yaw and max_pitch together");
        if (yaw is not null) messages.Add(("SetLookAtLimits", Invariant(yaw.Value) + "|" + Invariant(pitch!.Value)));
        return SendAll("set_look_at", messages, cancel);
    }

    private Task<CallToolResult> SetSprings(ToolArguments a, CancellationToken cancel)
    {
        var messages = new List<(string Method, string Arg)>();
        if (a.OptionalFlag("enabled") is { } on) messages.Add(("SetSpringsEnabled", on ? "true" : "false"));
        if (a.OptionalNumber("strength", 0, 2) is { } strength) messages.Add(("SetSpringStrength", Invariant(strength)));
        // False counts the same as leaving it out, so a call with only reset false has no message
        // and is refused by SendAll. Reset comes last, after any other setting in the call.
        if (a.OptionalFlag("reset") == true) messages.Add(("ResetSprings", ""));
        return SendAll("set_springs", messages, cancel);
    }

    /// <summary>
    /// Sends the settings one by one and stops at the first that is not taken. Those before it stay
    /// in force, as nothing is undone, and so the error lists them.
    /// </summary>
    private async Task<CallToolResult> SendAll(string tool, List<(string Method, string Arg)> messages, CancellationToken cancel)
    {
        // Reached when no argument was given or none led to a message; without it the call would
        // answer "Done" with nothing done.
        if (messages.Count == 0) throw new ToolArgumentException($"{tool}: give at least one setting");
        var done = new List<string>();
        foreach (var (method, arg) in messages)
        {
            var d = await _doll.SendAsync(MotionSettingsObject, method, arg, cancel).ConfigureAwait(false);
            if (d.Undeliverable is { } r)
                return Fail($"{tool}: {MotionSettingsObject}.{method} was not taken ({r})" + (done.Count > 0 ? "; done before it: " + string.Join(", ", done) : ""));
            done.Add($"{method}(\"{arg}\")");
        }
        return Ok($"Done: {MotionSettingsObject}." + string.Join(", ", done) + ".");
    }

    /// <summary>
    /// Writes a point as the decimal sign whatever the machine's language, and at most three
    /// decimals: 0.5 gives "0.5", 1 gives "1" and 0.12345 gives "0.123".
    /// </summary>
    private static string Invariant(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// For operations on the doll itself. An untaken message is answered with the advice of NoDoll
    /// instead of the raw reason, which tells the agent what to call next.
    /// </summary>
    private async Task<CallToolResult> SendToDoll(string method, string arg, CancellationToken cancel)
    {
        var d = await _doll.SendAsync(SceneSetup.DollAlias, method, arg, cancel).ConfigureAwait(false);
        if (d.Undeliverable is not null) return Fail(NoDoll(method));
        return Ok($"Done: Doll.{method}(\"{arg}\"){LoadNote("the doll on show took it; the new doll replaces it when complete")}.");
    }

    /// <summary>
    /// For objects other than the doll, where loading a doll is not the advice to give, so the
    /// reason is passed on as it came.
    /// </summary>
    private async Task<CallToolResult> Send(string target, string method, string arg, CancellationToken cancel)
    {
        var d = await _doll.SendAsync(target, method, arg, cancel).ConfigureAwait(false);
        if (d.Undeliverable is { } r) return Fail($"{target}.{method}: {r}");
        return Ok($"Done: {target}.{method}(\"{arg}\"){LoadNote("this holds for the doll it brings too")}.");
    }

    /// <summary>
    /// Empty when no load is running. The callers word it differently because a setting made on the
    /// doll ends with that doll, while one on a scene object outlasts the change.
    /// </summary>
    private string LoadNote(string what) => _doll.RunningLoad is { } name ? $" (a load of \"{name}\" is running: {what})" : "";

    /// <summary>
    /// Tells waiting from loading: during a load the agent should wait for it, since another
    /// load_doll would supersede the one under way.
    /// </summary>
    private string NoDoll(string what) => _doll.RunningLoad is { } name
        ? $"{what}: no doll is on show yet: the load of \"{name}\" is still running. Call again once load_doll has returned."
        : $"{what}: no doll is on show; load one with load_doll (list_characters gives the built-in ones).";

    private static void NoSeparator(string argument, string? value)
    {
        if (value is not null && value.Contains('|'))
            throw new ToolArgumentException($"load_doll: \"{argument}\" cannot contain \"|\", which separates the fields of a load request");
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture);

    private static CallToolResult Ok(string text) => new() { Content = [new TextContentBlock { Text = text }], IsError = false };

    /// <summary>
    /// An error is still a normal return value; CallAsync uses this for caught exceptions too, so
    /// failures reach the agent in one form.
    /// </summary>
    private static CallToolResult Fail(string text) => new() { Content = [new TextContentBlock { Text = text }], IsError = true };
}
