namespace Pelacor.Engine;

public enum TouchPhase
{
    /// <summary>The finger came down in this frame.</summary>
    Began,
    /// <summary>Down since an earlier frame and moved in this one.</summary>
    Moved,
    /// <summary>Down since an earlier frame and did not move in this one.</summary>
    Stationary,
    /// <summary>Lifted in this frame; gone in the next.</summary>
    Ended,
    /// <summary>Taken away by the system (focus lost, too many fingers); gone in the next frame.</summary>
    Canceled,
}
