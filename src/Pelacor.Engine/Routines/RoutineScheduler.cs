/*
 * Drives routines as stacks of enumerators: Start runs a body to its first yield at once, and Tick
 * resumes those whose wait is over. Advance does the running and records in the routine what it
 * yielded, which StillWaiting tests on later frames. Stopped routines stay in the list, flagged,
 * until the end of a Tick, so bodies may start or stop routines while the list is being walked.
 */
using System.Collections;

namespace Pelacor.Engine;

/// <summary>Runs component routines once per frame, after the per-frame callbacks.</summary>
public sealed class RoutineScheduler
{
    private readonly Scene _scene;
    private readonly List<Routine> _running = new();
    private bool _hasStopped;

    internal RoutineScheduler(Scene scene) => _scene = scene;

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in _running) if (r.IsRunning) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        // A component that is not enabled can still start a routine while its object is active; a
        // refusal returns a stopped routine, not null.
        if (!owner.IsActiveAndEnabled && !(owner.SceneObject.ActiveInHierarchy && !owner.IsDestroyed))
        {
            _scene.Log.Warning($"Routine not started: '{owner.Name}' is inactive or destroyed.");
            routine.Stop();
            return routine;
        }
        _running.Add(routine);
        Advance(routine); // runs to the first yield now
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (ReferenceEquals(r.Owner, owner) && r.IsRunning) { r.Stop(); _hasStopped = true; }
    }

    internal void Tick()
    {
        int n = _running.Count; // routines started this frame already ran to their first yield
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (!r.IsRunning) { _hasStopped = true; continue; }
            if (r.SuspendedFrame == _scene.Clock.FrameCount) continue; // never resumes in the frame it yielded
            if (StillWaiting(r)) continue;
            Advance(r);
            if (!r.IsRunning) _hasStopped = true;
        }
        if (_hasStopped)
        {
            _hasStopped = false;
            _running.RemoveAll(static r => !r.IsRunning);
        }
    }

    /// <summary>
    /// A routine waiting on another resumes in the same Tick if the other ends earlier in the list,
    /// otherwise in a later one. A stopped routine or a faulted or cancelled task also ends the
    /// wait, and nothing is thrown here.
    /// </summary>
    private bool StillWaiting(Routine r)
    {
        switch (r.WaitingOn)
        {
            case null: return false;
            case RoutineWait w: return w.KeepWaiting(_scene, r.WaitState);
            case Routine other: return other.IsRunning;
            case Task t: return !t.IsCompleted;
            default: return false;
        }
    }

    private void Advance(Routine r)
    {
        if (r.Owner.IsDestroyed) { r.Stop(); return; }
        r.WaitingOn = null;
        r.WaitState = 0;
        r.SuspendedFrame = _scene.Clock.FrameCount;
        while (r.Frames.Count > 0)
        {
            var top = r.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception in a nested enumerator ends the whole stack; the outer ones get no
                // chance to catch it.
                _scene.LogException(r.Owner, "routine", e);
                r.Stop();
                return;
            }
            // Stop has emptied the stack, so the Pop below would throw.
            if (!r.IsRunning) return; // stopped itself
            if (!moved) { r.Frames.Pop(); continue; }

            var y = top.Current;
            switch (y)
            {
                case null:
                    return;
                case IEnumerator nested:
                    // The nested body starts within this same call; when it ends it is popped and
                    // the outer one continues without losing a frame.
                    r.Frames.Push(nested);
                    continue;
                case RoutineWait w:
                    r.WaitingOn = w;
                    r.WaitState = w.Begin(_scene);
                    return;
                case Routine other:
                    r.WaitingOn = other;
                    return;
                case Task task:
                    r.WaitingOn = task;
                    return;
                default:
                    return; // any other value: next frame
            }
        }
        r.IsRunning = false;
    }
}
