/*
 * Runs an iterator in steps, holding nested iterators on a stack of which only the top advances.
 * Step pulls values until Accept reports a wait that is not yet over, and the Wait fields then
 * tell RoutineScheduler when to call Step again. Normal end, failure and Stop all lead to Finish,
 * which disposes the iterators and directly resumes the routines that were waiting for this one.
 */
using System.Collections;

namespace Zephyrdune.Engine;

/// <summary>A running frame-stepped routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal enum WaitKind : byte { None, NextFrame, Seconds, RealSeconds, EndOfFrame, FixedStep, Instruction, Routine, Task }

    /// <summary>
    /// Innermost iterator last; a yielded IEnumerator is pushed and popped again when it ends.
    /// </summary>
    private readonly List<IEnumerator> _stack = new(2);
    private bool _running;
    private bool _stopRequested;
    /// <summary>
    /// Routines that yielded this one; Finish resumes them, as the scheduler does not poll that
    /// kind of wait.
    /// </summary>
    private List<Routine>? _waiters;

    internal WaitKind Wait;
    internal double WaitUntilTime;
    /// <summary>
    /// Frame in which the wait was recorded; update waits resume only in a later frame.
    /// </summary>
    internal int WaitFrame;
    internal CustomYieldInstruction? WaitInstruction;
    internal Routine? WaitRoutine;
    internal Task? WaitTask;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Add(body);
    }

    /// <summary>The behaviour that started the routine.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the routine ended, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Stops the routine, disposing its iterators so their finally blocks run.</summary>
    public void Stop()
    {
        if (IsDone)
            return;
        if (_running)
        {
            // The body is still on the call stack, so its iterators cannot be unwound here; Step
            // sees the flag once MoveNext returns and finishes then.
            _stopRequested = true;
            return;
        }
        Finish();
    }

    /// <summary>
    /// Only sets the flag: nothing is disposed and no waiter is resumed, but a later Step or Stop
    /// returns at once.
    /// </summary>
    internal void MarkDoneWithoutRunning() => IsDone = true;

    /// <summary>Advances the routine until it yields a wait that is not yet over, or ends.</summary>
    internal void Step()
    {
        if (IsDone)
            return;
        if (Owner.IsDestroyed || Owner.SceneObject.IsDestroyed)
        {
            // The owner went away between two steps: the body never runs again.
            Finish();
            return;
        }
        Wait = WaitKind.None;
        WaitInstruction = null;
        WaitRoutine = null;
        WaitTask = null;
        _running = true;
        try
        {
            while (true)
            {
                var top = _stack[^1];
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception ex)
                {
                    // A failure in a nested iterator ends the whole routine; the outer iterators
                    // are disposed, not resumed, so they cannot catch it.
                    Log.Exception(ex, $"Routine of '{Owner.Name}' failed");
                    _running = false;
                    Finish();
                    return;
                }
                // Checked before the result of MoveNext, so a value yielded after a stop request
                // is ignored.
                if (_stopRequested)
                {
                    _running = false;
                    Finish();
                    return;
                }
                if (!moved)
                {
                    _stack.RemoveAt(_stack.Count - 1);
                    (top as IDisposable)?.Dispose();
                    if (_stack.Count == 0)
                    {
                        _running = false;
                        Finish();
                        return;
                    }
                    continue; // the outer iterator resumes in the same frame
                }
                // True means there is nothing to wait for, so the loop calls MoveNext again in the
                // same frame.
                if (Accept(top.Current))
                    continue;
                return;
            }
        }
        finally
        {
            _running = false;
        }
    }

    /// <summary>Records what the routine waits for; true when the wait is already over.</summary>
    private bool Accept(object? yielded)
    {
        var frame = Clock.FrameCount;
        WaitFrame = frame;
        switch (yielded)
        {
            case null:
                Wait = WaitKind.NextFrame;
                return false;
            case WaitForSeconds s:
                Wait = WaitKind.Seconds;
                // A wait of 0.5 yielded at time 10 is due at 10.5; the due time is fixed here, so
                // late frames do not extend it.
                WaitUntilTime = Clock.TimeAsDouble + s.Seconds;
                return false;
            case WaitForSecondsRealtime rs:
                Wait = WaitKind.RealSeconds;
                WaitUntilTime = Clock.RealtimeAsDouble + rs.Seconds;
                return false;
            case WaitForEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                return false;
            case WaitForFixedUpdate:
                Wait = WaitKind.FixedStep;
                return false;
            case Routine other:
                // A routine that is already done has resumed its waiters, so registering with it
                // now would wait forever.
                if (other.IsDone)
                    return true;
                Wait = WaitKind.Routine;
                WaitRoutine = other;
                (other._waiters ??= new List<Routine>()).Add(this);
                return false;
            case CustomYieldInstruction ci:
                if (!ci.KeepWaiting)
                    return true;
                Wait = WaitKind.Instruction;
                WaitInstruction = ci;
                return false;
            case IEnumerator nested:
                // Returning true makes the nested body start in this frame instead of the next.
                _stack.Add(nested);
                return true;
            case Task task:
                if (task.IsCompleted)
                    return true;
                Wait = WaitKind.Task;
                WaitTask = task;
                return false;
            default:
                // Any other yielded object counts as a one-frame wait, like null.
                Wait = WaitKind.NextFrame;
                return false;
        }
    }

    private void Finish()
    {
        if (IsDone)
            return;
        // Set before anything is disposed, so a finally block that calls Stop on this routine
        // returns instead of entering here again.
        IsDone = true;
        _stopRequested = false;
        // Innermost first, the order in which nested finally blocks would unwind; each has its own
        // try so that one failure does not keep the rest from being disposed.
        for (int i = _stack.Count - 1; i >= 0; i--)
        {
            try
            {
                (_stack[i] as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Routine of '{Owner.Name}' failed while stopping");
            }
        }
        _stack.Clear();
        Owner.OwnRoutines?.Remove(this);
        var waiters = _waiters;
        _waiters = null;
        if (waiters is null)
            return;
        // Waiters resume inside this call, in the same frame, rather than at the next scheduler
        // pass.
        foreach (var w in waiters)
        {
            // Stopping a waiter does not take it off this list, so entries that are done or no
            // longer wait for this routine are skipped.
            if (w.IsDone || w.Wait != WaitKind.Routine || w.WaitRoutine != this)
                continue;
            // A waiter whose owner is being torn down stops instead of resuming inside the teardown.
            if (w.Owner.IsDestroyed || !w.Owner.SceneObject.ActiveInHierarchy)
                w.Stop();
            else
                w.Step();
        }
    }
}
