namespace Pelacor.App.Hosting.Mcp;

/// <summary>What ended the wait for a playback.</summary>
public enum SpeechEnd
{
    /// <summary>The doll reported the end of playback.</summary>
    Ended,
    /// <summary>A later speak took its place.</summary>
    Replaced,
    /// <summary>stop_speaking stopped it.</summary>
    Stopped,
    /// <summary>No end within the time-out.</summary>
    TimedOut,
    /// <summary>The doll did not start playing it.</summary>
    NotStarted,
}
