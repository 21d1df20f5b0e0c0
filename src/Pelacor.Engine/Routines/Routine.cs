using System.Collections;

namespace Pelacor.Engine;

/// <summary>A running routine: a stack of enumerators and what it waits on.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? WaitingOn;
    internal double WaitState;
    internal long SuspendedFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop()
    {
        IsRunning = false;
        Frames.Clear();
        WaitingOn = null;
    }
}
