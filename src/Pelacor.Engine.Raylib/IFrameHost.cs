namespace Pelacor.Engine.Raylib;

/// <summary>Drives a scene frame by frame: a window, or nothing at all when headless.</summary>
public interface IFrameHost : IDisposable
{
    Scene Scene { get; }

    /// <summary>Frames run so far.</summary>
    long Frames { get; }

    /// <summary>One frame; false when the host should stop (window closed, frame budget spent).</summary>
    bool Step();

    /// <summary>Frames until <see cref="Step"/> says stop or the token fires; returns the exit code.</summary>
    int Run(CancellationToken cancel = default);
}
