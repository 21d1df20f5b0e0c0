using System.Runtime.CompilerServices;

namespace Pelacor.Engine;

/// <summary>
/// What <see cref="Scene.NextFrame"/> returns: awaiting it resumes on the scene's main thread at the
/// next frame's queue drain, from whichever thread awaited.
/// </summary>
public readonly struct NextFrameAwaitable : INotifyCompletion
{
    private readonly MainThreadQueue _queue;

    internal NextFrameAwaitable(MainThreadQueue queue) => _queue = queue;

    public NextFrameAwaitable GetAwaiter() => this;

    // Never complete at once: "next frame" means a frame boundary even when awaited on the main thread.
    public bool IsCompleted => false;

    public void OnCompleted(Action continuation) => _queue.Post(continuation);

    public void GetResult() { }
}
