namespace Pelacor.Engine;

/// <summary>How a paced loop's sleep between frames ended.</summary>
public enum FrameSleepEnd
{
    /// <summary>The frame is due.</summary>
    TimeUp,
    /// <summary>The loop was told to stop.</summary>
    Stopped,
    /// <summary>Work waits for a frame: start one early.</summary>
    WorkWaiting,
}
