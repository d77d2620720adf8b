using System.Collections;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Timing;

namespace DiceTrail.Engine.Routines;

/// <summary>
/// Runs the cooperative routines of one host on the main thread. A started routine runs at once
/// up to its first wait; the host then resumes waiting routines in the routine step of each frame
/// (next frame, seconds, condition, another routine) and in the end-of-frame step. Routines
/// started while the list is walked are first resumed by a later walk; stopped ones are dropped
/// from the list at the end of the frame.
/// </summary>
public sealed class RoutineScheduler
{
    // A manual clock stepped by 1/45 s does not add up to whole seconds exactly; a wait that is
    // due within this tolerance counts as due, so "after N seconds" lands on the expected frame.
    private const double DueTolerance = 1e-6;

    private readonly List<Routine> _routines = new();
    private readonly FrameTime _time;
    private readonly Log _log;
    private bool _pastEndOfFrame = true;

    internal RoutineScheduler(FrameTime time, Log log)
    {
        _time = time;
        _log = log;
    }

    /// <summary>Number of routines still running.</summary>
    public int RunningCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _routines.Count; i++)
            {
                if (_routines[i].IsRunning) count++;
            }
            return count;
        }
    }

    internal Routine Start(Component owner, string? name, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, owner, name, body);
        var gameObject = owner.GameObject;
        if (owner.IsDestroyed || !gameObject.ActiveInHierarchy)
        {
            routine.IsRunning = false;
            _log.Warning($"Routine '{routine}' of {owner.GetType().Name} on '{gameObject.Name}' not started: the object is inactive.");
            return routine;
        }
        _routines.Add(routine);
        owner.AddRoutine(routine);
        Step(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        if (!routine.IsRunning) return;
        routine.IsRunning = false;
        routine.Condition = null;
        routine.Awaited = null;
        routine.Owner.RemoveRoutine(routine);
    }

    /// <summary>Called by the host as a frame begins.</summary>
    internal void BeginFrame() => _pastEndOfFrame = false;

    /// <summary>The routine step of the frame: resumes routines whose frame, seconds, condition or awaited routine has come.</summary>
    internal void ResumeWaiting()
    {
        long frame = _time.FrameCount;
        double now = _time.Time;
        double unscaledNow = _time.UnscaledTime;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsRunning || routine.ResumeFrame > frame) continue;
            switch (routine.Kind)
            {
                case WaitKind.NextFrame:
                    Step(routine);
                    break;
                case WaitKind.Seconds:
                    if (now + DueTolerance >= routine.Deadline) Step(routine);
                    break;
                case WaitKind.UnscaledSeconds:
                    if (unscaledNow + DueTolerance >= routine.Deadline) Step(routine);
                    break;
                case WaitKind.Until:
                    if (CheckCondition(routine)) Step(routine);
                    break;
                case WaitKind.Routine:
                    // A routine that ends by itself resumes its waiters at once; one that was
                    // stopped lets them go on here.
                    if (routine.Awaited is not { IsRunning: true }) Step(routine);
                    break;
            }
        }
    }

    /// <summary>The end-of-frame step: resumes routines that yielded <see cref="Wait.EndOfFrame"/> for this frame.</summary>
    internal void ResumeEndOfFrame()
    {
        _pastEndOfFrame = true;
        long frame = _time.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.IsRunning && routine.Kind == WaitKind.EndOfFrame && routine.ResumeFrame <= frame) Step(routine);
        }
    }

    /// <summary>Drops ended routines from the list; only between walks.</summary>
    internal void Compact()
    {
        int write = 0;
        for (int read = 0; read < _routines.Count; read++)
        {
            var routine = _routines[read];
            if (routine.IsRunning) _routines[write++] = routine;
        }
        if (write < _routines.Count) _routines.RemoveRange(write, _routines.Count - write);
    }

    private void Step(Routine routine)
    {
        bool moved;
        try
        {
            moved = routine.Body.MoveNext();
        }
        catch (Exception exception)
        {
            if (routine.IsRunning) Report(routine, "failed: " + exception);
            Finish(routine);
            return;
        }
        // The routine may have stopped itself (or its object) while it ran.
        if (!routine.IsRunning) return;
        if (!moved)
        {
            Finish(routine);
            return;
        }
        Suspend(routine, routine.Body.Current);
    }

    private void Suspend(Routine routine, object? yielded)
    {
        long nextFrame = _time.FrameCount + 1;
        routine.Condition = null;
        routine.Awaited = null;
        routine.ResumeFrame = nextFrame;
        switch (yielded)
        {
            case null:
            case WaitForNextFrame:
                routine.Kind = WaitKind.NextFrame;
                break;
            case WaitForSeconds { Unscaled: true } seconds:
                routine.Kind = WaitKind.UnscaledSeconds;
                routine.Deadline = _time.UnscaledTime + seconds.Duration;
                break;
            case WaitForSeconds seconds:
                routine.Kind = WaitKind.Seconds;
                routine.Deadline = _time.Time + seconds.Duration;
                break;
            case WaitUntil until:
                routine.Kind = WaitKind.Until;
                routine.Condition = until.Condition;
                break;
            case WaitForEndOfFrame:
                routine.Kind = WaitKind.EndOfFrame;
                routine.ResumeFrame = _pastEndOfFrame ? nextFrame : _time.FrameCount;
                break;
            case Routine other when other != routine:
                // Waiting on a routine that has already ended is waiting for the next frame.
                routine.Kind = other.IsRunning ? WaitKind.Routine : WaitKind.NextFrame;
                routine.Awaited = other.IsRunning ? other : null;
                break;
            default:
                Report(routine, $"yielded {(yielded is Routine ? "itself" : yielded.GetType().Name)}, which is not a wait; it is stopped.");
                Finish(routine);
                break;
        }
    }

    private bool CheckCondition(Routine routine)
    {
        try
        {
            return routine.Condition!();
        }
        catch (Exception exception)
        {
            Report(routine, "failed in its wait condition: " + exception);
            Finish(routine);
            return false;
        }
    }

    private void Finish(Routine routine)
    {
        Stop(routine);
        // Whoever waits on this routine goes on right away, in the same step of the same frame.
        for (int i = 0; i < _routines.Count; i++)
        {
            var waiter = _routines[i];
            if (waiter.IsRunning && waiter.Kind == WaitKind.Routine && waiter.Awaited == routine) Step(waiter);
        }
    }

    private void Report(Routine routine, string what)
    {
        var owner = routine.Owner;
        _log.Error($"Routine '{routine}' of {owner.GetType().Name} on '{owner.GameObjectOrNull?.Name}' {what}");
    }
}
