using System.Collections;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.Routines;

/// <summary>
/// A running routine: the handle returned when one is started. It can be stopped, asked whether
/// it still runs, and yielded by another routine to wait until it ends.
/// </summary>
public sealed class Routine
{
    internal Routine(RoutineScheduler scheduler, Component owner, string? name, IEnumerator body)
    {
        Scheduler = scheduler;
        Owner = owner;
        Name = name;
        Body = body;
    }

    /// <summary>The name it was started under, or null.</summary>
    public string? Name { get; }

    /// <summary>The component that started it; its object's activity bounds the routine's life.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine ends, fails or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal RoutineScheduler Scheduler { get; }

    internal IEnumerator Body { get; }

    internal WaitKind Kind { get; set; }

    /// <summary>The first frame in which the wait may end.</summary>
    internal long ResumeFrame { get; set; }

    internal double Deadline { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal Routine? Awaited { get; set; }

    /// <summary>Stops the routine where it stands; it never resumes. Stopping an ended routine does nothing.</summary>
    public void Stop() => Scheduler.Stop(this);

    public override string ToString() => Name ?? "(unnamed routine)";
}
