/*
 * Holds the started routines in a list and steps them from separate passes for update, fixed-step
 * and end-of-frame waits. Start runs a routine's first step at once; after that, each pass
 * compares the wait recorded by the routine with the clock or the pass's kind and calls Step when
 * it is over. Finished routines stay listed until Compact runs after the loop, so indexes hold
 * while bodies start or stop others.
 */
namespace Zephyrdune.Engine;

/// <summary>Keeps every running routine and resumes each at the frame phase its wait belongs to.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new(256);

    /// <summary>
    /// Finished routines are included until the next Compact or StopAll.
    /// </summary>
    public int Count => _routines.Count;

    public void Start(Routine r)
    {
        _routines.Add(r);
        r.Step();
    }

    /// <summary>Frame phase 5: routines waiting a frame, seconds, a condition or a task.</summary>
    public void ResumeUpdateWaits()
    {
        int frame = Clock.FrameCount;
        double time = Clock.TimeAsDouble;
        double real = Clock.RealtimeAsDouble;
        // Routines started during the pass land beyond this count; Start has already given them
        // their first step.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            // A wait recorded in frame 7 is first examined in frame 8, so even a zero-second wait
            // lasts until the next frame.
            if (r.IsDone || r.WaitFrame >= frame)
                continue;
            bool ready = r.Wait switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.Seconds => time >= r.WaitUntilTime,
                Routine.WaitKind.RealSeconds => real >= r.WaitUntilTime,
                Routine.WaitKind.Instruction => !KeepWaiting(r),
                Routine.WaitKind.Task => r.WaitTask!.IsCompleted,
                _ => false,
            };
            if (ready)
                r.Step();
        }
        Compact();
    }

    private static bool KeepWaiting(Routine r)
    {
        try
        {
            return r.WaitInstruction!.KeepWaiting;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Wait condition of a routine of '{r.Owner.Name}' failed");
            r.Stop();
            // Answers "still waiting" so that the caller does not step the routine just stopped.
            return true;
        }
    }

    /// <summary>Frame phase 8: routines waiting for the end of the frame.</summary>
    public void ResumeEndOfFrame() => ResumeKind(Routine.WaitKind.EndOfFrame);

    /// <summary>After each fixed step: routines waiting for it.</summary>
    public void ResumeFixedStep() => ResumeKind(Routine.WaitKind.FixedStep);

    /// <summary>
    /// Has no frame check, so a wait recorded earlier in this frame can end in this frame.
    /// </summary>
    private void ResumeKind(Routine.WaitKind kind)
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Wait == kind)
                r.Step();
        }
        Compact();
    }

    /// <summary>
    /// Slides live routines forward in order: with the middle of three done, the third moves to
    /// index 1 and one tail entry is cut.
    /// </summary>
    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _routines.Count; read++)
        {
            var r = _routines[read];
            if (!r.IsDone)
                _routines[write++] = r;
        }
        if (write < _routines.Count)
            _routines.RemoveRange(write, _routines.Count - write);
    }

    public void StopAll()
    {
        // Iterates over a copy because stopping runs finally blocks and may resume waiters, which
        // can add routines to the list.
        foreach (var r in _routines.ToArray())
            r.Stop();
        _routines.Clear();
    }
}
