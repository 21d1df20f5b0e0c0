using Pelacor.Engine;

namespace Pelacor.App.Demo;

/// <summary>
/// A "speak" button for the demo: it makes the test sentence (off the main thread) and hands it
/// to the lip-sync receiver as base64 PCM through <c>ReceiveAudio</c>, exactly as a host would,
/// so a person sees the mouth move without writing a host.
/// </summary>
public sealed class SpeakControl : Component, IPanelDrawer
{
    public const string OBJECT_NAME = "SpeakControl";

    /// <summary>Where the panel sits, in pixels from the top left.</summary>
    public Rect area = new(12, 12, 180, 64);

    public string text = TestSentence.DefaultText;

    private Task<(byte[] Pcm, string Source)>? _making;

    public string? LastSource { get; private set; }

    public bool IsBusy => _making is { IsCompleted: false };

    public void OnPanel(Panel panel)
    {
        panel.BeginArea(area);
        if (panel.Button(IsBusy ? "speaking..." : "speak")) Speak();
        if (LastSource is not null) panel.Label(LastSource);
        panel.EndArea();
    }

    /// <summary>Starts speaking the sentence; ignored while the last one is still being made.</summary>
    public void Speak()
    {
        if (IsBusy) return;
        string sentence = text;
        _making = Task.Run(() => TestSentence.Make(sentence));
        StartRoutine(Deliver(_making));
    }

    private System.Collections.IEnumerator Deliver(Task<(byte[] Pcm, string Source)> making)
    {
        yield return making;
        if (making.IsFaulted)
        {
            Scene.Log.Error("[SpeakControl] could not make the test sentence: " + making.Exception?.GetBaseException().Message);
            yield break;
        }
        var (pcm, source) = making.Result;
        LastSource = source;
        var receiver = Scene.FindFirst<LipSyncAudioReceiver>();
        if (receiver == null)
        {
            Scene.Log.Warning("[SpeakControl] no LipSyncAudioReceiver in the scene; nothing to speak with.");
            yield break;
        }
        receiver.ReceiveAudio(Convert.ToBase64String(pcm));
    }
}
