/*
 * Runs two kinds of timed work for components: routines, which are iterators that yield a wait
 * between steps, and one-off delayed calls. StartRoutine runs a routine to its first wait;
 * afterwards Step calls ResumeRoutines after the frame ticks, after each physics step and at end
 * of frame, and IsDue picks the waits that match that phase. RunDueCalls follows the frame pass.
 * Stopping or cancelling only sets a flag, so the lists keep their indexes until the pass removes
 * flagged entries.
 */
namespace Blastlap.Platform.Engine;

/// <summary>Timed routines and delayed calls.</summary>
public sealed partial class World
{
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> calls = new();
    private long endOfFrameCount;

    internal static void RestoreCurrent(World? previous) => current = previous;

    internal Routine StartRoutine(Component owner, IEnumerator<Wait> steps)
    {
        var routine = new Routine(owner, steps);
        if (!owner.IsLive)
        {
            Log.Warning($"Routine not started: {owner} is inactive or disabled.");
            routine.IsRunning = false;
            return routine;
        }

        // Listed before its first step, so that StopRoutinesOf can find it if that step disables
        // the owner.
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopRoutine(Routine routine) => routine.IsRunning = false;

    internal void StopRoutinesOf(Component owner)
    {
        foreach (var routine in routines)
        {
            if (routine.Owner == owner)
            {
                routine.IsRunning = false;
            }
        }
    }

    /// <summary>
    /// Due times use scaled time, so a time scale of 0 holds calls back; negative delays count as
    /// 0.
    /// </summary>
    internal void ScheduleCall(Component owner, Action action, float seconds) =>
        calls.Add(new DelayedCall(owner, action, Time.Time + Math.Max(0f, seconds)));

    internal void CancelCallsOf(Component owner)
    {
        foreach (var call in calls)
        {
            if (call.Owner == owner)
            {
                call.Cancelled = true;
            }
        }
    }

    private void Advance(Routine routine)
    {
        // A logged exception yields false here, which ends the routine just as running out of
        // steps does.
        var more = Guard(routine, static r => r.Steps.MoveNext(), static r => $"in a routine of {r.Owner}", false);

        // The step may have stopped its own routine; the wait it then yielded is ignored.
        if (!more || !routine.IsRunning)
        {
            routine.IsRunning = false;
            return;
        }

        var wait = routine.Steps.Current;
        routine.Current = wait;
        routine.YieldFrame = Time.FrameCount;
        routine.YieldPhysicsStep = PhysicsStepCount;
        routine.ResumeAt = wait.Kind switch
        {
            WaitKind.Seconds => Time.Time + wait.SecondsToWait,
            WaitKind.RealSeconds => Time.UnscaledTime + wait.SecondsToWait,
            WaitKind.EndOfFrame => endOfFrameCount,
            _ => 0,
        };
    }

    private void ResumeRoutines(RoutinePhase phase)
    {
        // Routines started during this pass are appended past the count, so they wait for a later
        // pass.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (!routine.IsRunning)
            {
                continue;
            }

            if (!routine.Owner.IsLive)
            {
                routine.IsRunning = false;
                continue;
            }

            if (IsDue(routine, phase))
            {
                Advance(routine);
            }
        }

        routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool IsDue(Routine routine, RoutinePhase phase)
    {
        var wait = routine.Current;
        // Even a zero-second wait skips the rest of its frame: one yielded in frame 10 resumes in
        // frame 11 at the earliest.
        var laterFrame = Time.FrameCount > routine.YieldFrame;
        return (phase, wait.Kind) switch
        {
            (RoutinePhase.Frame, WaitKind.NextFrame) => laterFrame,
            (RoutinePhase.Frame, WaitKind.Seconds) => laterFrame && Time.Time >= routine.ResumeAt,
            (RoutinePhase.Frame, WaitKind.RealSeconds) => laterFrame && Time.UnscaledTime >= routine.ResumeAt,
            (RoutinePhase.Frame, WaitKind.Until) => laterFrame && CheckCondition(routine),
            (RoutinePhase.PhysicsStep, WaitKind.PhysicsStep) => PhysicsStepCount > routine.YieldPhysicsStep,
            (RoutinePhase.EndOfFrame, WaitKind.EndOfFrame) => routine.ResumeAt <= endOfFrameCount,
            _ => false,
        };
    }

    private bool CheckCondition(Routine routine)
    {
        // A missing condition counts as met; null marks one that threw, which stops the routine
        // rather than retrying each frame.
        var met = Guard(routine, static r => (bool?)(r.Current.Condition?.Invoke() ?? true), static r => $"in a wait condition of {r.Owner}", null);
        if (met is null)
        {
            routine.IsRunning = false;
        }

        return met == true;
    }

    private void RunDueCalls()
    {
        var count = calls.Count;
        for (var i = 0; i < count; i++)
        {
            var call = calls[i];
            if (call.Cancelled || Time.Time < call.DueAt)
            {
                continue;
            }

            // Flagged before running, so the call is not repeated and RemoveAll drops it. A
            // disabled owner still gets its call; a destroyed one does not.
            call.Cancelled = true;
            if (!call.Owner.IsDestroyed)
            {
                Guard(call, static c => c.Action());
            }
        }

        calls.RemoveAll(static c => c.Cancelled);
    }
}
