using Pelacor.App.Setup;
using Pelacor.Engine;

namespace Pelacor.App.DemoHost;

/// <summary>
/// The messages the demo panel's controls send, addressed and worded exactly as an outside host
/// would send them, so trying the panel tries the host contract.
/// </summary>
public sealed class DemoHostActions
{
    public const string BuiltInDoll = "builtin|Alice|Alice";

    public static readonly string[] EventTypes = ["THINKING", "SPEAKING", "CELEBRATING", "DANCING", "GREETING"];
    public static readonly string[] Moods = ["HAPPY", "SAD", "ANGRY", "SURPRISED", "RELAXED"];
    public static readonly string[] DialogCues = ["happy|SHY", "sad|GENTLE", "angry|COOL"];

    private readonly Action<DemoMessage> _send;

    public DemoHostActions(Action<DemoMessage> send) => _send = send;

    /// <summary>Sends through the scene's by-name channel, delivered on the next frame like any host message.</summary>
    public static DemoHostActions For(Scene scene) => new(m => scene.Messages.Post(m.Target, m.Method, m.Text));

    /// <summary>The last message sent, for the panel to echo.</summary>
    public DemoMessage? LastSent { get; private set; }

    /// <summary>How many messages were sent; lets the panel notice a new one cheaply.</summary>
    public int SentCount { get; private set; }

    public void Send(string target, string method, string text)
    {
        var m = new DemoMessage(target, method, text);
        LastSent = m;
        SentCount++;
        _send(m);
    }

    public void LoadBuiltIn() => Send(SceneSetup.SceneManagerObject, "LoadDoll", BuiltInDoll);

    /// <summary>A shipped character template, shown under its own name.</summary>
    public void LoadTemplate(string template) => Send(SceneSetup.SceneManagerObject, "LoadDoll", "builtin|" + template + "|" + template);

    /// <summary>
    /// Loads a model file the user typed or picked. The path only travels inside the load request;
    /// the doll opens it as a file. False (and nothing sent) when it cannot form a request.
    /// </summary>
    public bool LoadFile(string? typed, out string problem)
    {
        if (!ModelPath.TryNormalise(typed, out var path, out problem)) return false;
        Send(SceneSetup.SceneManagerObject, "LoadDoll", "upload|" + path + "|" + ModelPath.DisplayName(path));
        if (!File.Exists(path)) problem = "no such file here; the doll will report the failure";
        return true;
    }

    /// <summary>Plays a motion file (clip, VRM Animation, BVH, glTF or FBX) once on the doll on show.</summary>
    public void PlayMotionFile(string path) => Send(SceneSetup.DollAlias, "PlayMotionFile", path);

    public void SetMode(string mode) => Send(SceneSetup.MessageManagerObject, "SetMode", mode);

    public void SetInteractive(bool on) => Send(SceneSetup.MessageManagerObject, "SetInteractive", on ? "true" : "false");

    public void TriggerEvent(string eventType) => Send(SceneSetup.DollAlias, "TriggerEvent", eventType);

    public void SetMood(string mood) => Send(SceneSetup.DollAlias, "SetMood", mood);

    public void TriggerDialogAnimation(string cue) => Send(SceneSetup.DollAlias, "TriggerDialogAnimation", cue);

    public void SetPositionLocked(bool locked) => Send(SceneSetup.TouchHandlerObject, "SetPositionLocked", locked ? "true" : "false");

    public void ResetView() => Send(SceneSetup.TouchHandlerObject, "ResetView", string.Empty);

    public void ReceiveAudio(SpeechClip clip) => Send(SceneSetup.MessageManagerObject, "ReceiveAudio", clip.ToBase64());

    public void StopSpeaking() => Send(SceneSetup.MessageManagerObject, "StopSpeaking", string.Empty);
}
