using System.Runtime.CompilerServices;
using Pelacor.Engine;

namespace Pelacor.Formats.Vrm;

/// <summary>Awaiting this resumes on the scene's main thread, at the next frame's queue drain.</summary>
internal readonly struct MainThreadHop(Scene scene) : INotifyCompletion
{
    public MainThreadHop GetAwaiter() => this;
    public bool IsCompleted => false;
    public void OnCompleted(Action continuation) => scene.MainThread.Post(continuation);
    public void GetResult() { }
}
