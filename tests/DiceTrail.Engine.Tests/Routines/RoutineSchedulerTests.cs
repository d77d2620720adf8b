/*
 * Checks when routines resume, how they are stopped and what happens when they fail. A Probe on
 * the fixture's root object starts them, and Host.Step advances frames of 1/45 second. A routine
 * runs at once to its first wait, so a counting routine started between frames has ticked once
 * before any frame and once more per frame after that; the expected counts follow from this. The
 * helper iterators at the end supply endless, finite, waiting and recording routines. Tests that
 * provoke a warning or error announce it first, because disposing the fixture fails on others.
 */
using System.Collections;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Tests.Hosting;

namespace DiceTrail.Engine.Tests.Routines;

public sealed class RoutineSchedulerTests : IDisposable
{
    private readonly HostFixture _fixture = new();
    private readonly Probe _probe;

    public RoutineSchedulerTests()
    {
        // No frame has run yet, so the tests start at frame count 0.
        _probe = _fixture.BuildRoot().AddComponent<Probe>();
    }

    private HeadlessHost Host => _fixture.Host;

    public void Dispose() => _fixture.Dispose();

    /// <summary>Each row: the waits a routine yields in turn, started in frame 1's update; and where (frame, step) it resumes after each.</summary>
    public static TheoryData<string, Func<Probe, object?>[], (long Frame, FramePhase Phase)[]> ResumePoints => new()
    {
        { "next frame", [_ => Wait.NextFrame, _ => Wait.NextFrame], [(2, FramePhase.Routines), (3, FramePhase.Routines)] },
        { "null is the next frame", [_ => null], [(2, FramePhase.Routines)] },
        // Started at 1/45 s: due at 46/45 s, which is frame 46 on a 1/45 s step.
        { "one second", [_ => Wait.Seconds(1)], [(46, FramePhase.Routines)] },
        { "half a second", [_ => Wait.Seconds(0.5)], [(24, FramePhase.Routines)] },
        { "zero seconds still waits a frame", [_ => Wait.Seconds(0)], [(2, FramePhase.Routines)] },
        { "end of frame, then the next frame's end", [_ => Wait.EndOfFrame, _ => Wait.EndOfFrame], [(1, FramePhase.EndOfFrame), (2, FramePhase.EndOfFrame)] },
        { "next frame, then that frame's end", [_ => Wait.NextFrame, _ => Wait.EndOfFrame], [(2, FramePhase.Routines), (2, FramePhase.EndOfFrame)] },
        { "until a condition", [p => Wait.Until(() => p.Time.FrameCount >= 3)], [(3, FramePhase.Routines)] },
        // The inner routine waits two frames and ends in frame 3's routine step; the outer goes on at once.
        { "until a nested routine ends", [p => p.StartRoutine(Frames(2))], [(3, FramePhase.Routines)] },
        { "a routine that already ended", [p => p.StartRoutine(Frames(0))], [(2, FramePhase.Routines)] },
    };

    /// <summary>
    /// Waits count from the update step of frame 1. For half a second that is 1 + 22.5 = 23.5
    /// steps, so the routine resumes in frame 24.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResumePoints))]
    public void Routine_resumes_on_the_exact_frame_and_step_of_its_wait(string _, Func<Probe, object?>[] waits,
        (long Frame, FramePhase Phase)[] expected)
    {
        var resumed = new List<(long, FramePhase)>();
        var starter = _probe.GameObject.AddComponent<StartOnFirstUpdate>();
        // Must be set before the first step, because OnStart calls it there.
        starter.Body = () => Record(waits, resumed);

        // Long enough for the latest row, which resumes in frame 46.
        Host.Step(60);

        Assert.Equal(expected, resumed);
    }

    [Fact]
    public void Routine_runs_at_once_up_to_its_first_wait()
    {
        int steps = 0;
        var routine = _probe.StartRoutine(Count(() => steps++));

        // No frame was stepped: the tick comes from the start call itself.
        Assert.Equal(1, steps);
        Assert.True(routine.IsRunning);
    }

    [Fact]
    public void Stopping_by_name_stops_every_instance_of_that_name_only()
    {
        int blinks = 0, others = 0;
        var first = _probe.StartRoutine("Blink", Count(() => blinks++));
        var second = _probe.StartRoutine("Blink", Count(() => blinks++));
        var other = _probe.StartRoutine("Other", Count(() => others++));

        _probe.StopRoutine("Blink");
        Host.Step(3);

        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);
        Assert.True(other.IsRunning);
        // The two blinks are the ticks made on starting; the other routine has that one plus three
        // frames, so 4.
        Assert.Equal(2, blinks);
        Assert.Equal(4, others);
        Assert.False(_probe.IsRoutineRunning("Blink"));
    }

    [Fact]
    public void A_routine_can_stop_and_restart_its_own_name_from_inside()
    {
        int restarts = 0;
        IEnumerator Restarting()
        {
            yield return Wait.NextFrame;
            // The first two passes restart the name and the third does not, which leaves the
            // counter at 3.
            if (restarts++ < 2)
            {
                // This stops the routine that is executing. It still runs on to its next yield,
                // but is not resumed from there, while the new instance carries the name on.
                _probe.StopRoutine("Loop");
                _probe.StartRoutine("Loop", Restarting());
            }
            yield return Wait.NextFrame;
        }

        _probe.StartRoutine("Loop", Restarting());
        Host.Step(10);

        Assert.Equal(3, restarts);
        Assert.False(_probe.IsRoutineRunning("Loop"));
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_and_reactivating_does_not_restart_them()
    {
        int ticks = 0;
        var routine = _probe.StartRoutine("Tick", Count(() => ticks++));
        Host.Step(2);

        _probe.GameObject.SetActive(false);
        Host.Step(2);
        _probe.GameObject.SetActive(true);
        Host.Step(2);

        Assert.False(routine.IsRunning);
        // One tick on starting and two frames before deactivation; the last four frames add none.
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Deactivating_a_parent_stops_the_routines_below_it()
    {
        // The child stays active itself; it is its parent's state that ends the routine, at once
        // and without a frame.
        var child = Host.ActiveScene!.CreateObject("Child", _probe.GameObject).AddComponent<Probe>();
        var routine = child.StartRoutine(Count(() => { }));

        _probe.GameObject.SetActive(false);

        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Destroying_the_object_stops_its_routines_at_the_end_of_the_frame()
    {
        int ticks = 0;
        var routine = _probe.StartRoutine(Count(() => ticks++));
        _probe.GameObject.Destroy();
        // Destroy is deferred, so the routine lives on until the end of the next frame.
        Assert.True(routine.IsRunning);

        Host.Step(3);

        Assert.False(routine.IsRunning);
        // One tick on starting and one in the first frame, whose routine step comes before the
        // destruction.
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void A_stopped_handle_never_resumes_and_its_waiter_goes_on_next_routine_step()
    {
        var inner = _probe.StartRoutine(Count(() => { }));
        var after = new List<long>();
        _probe.StartRoutine(WaitFor(inner, after));

        Host.Step(2);
        // Stopped between frames 2 and 3. The waiter does not run inside Stop but in frame 3's
        // routine step.
        inner.Stop();
        Host.Step(1);

        Assert.Equal([3L], after);
    }

    [Fact]
    public void StopAllRoutines_stops_named_and_unnamed_routines()
    {
        var named = _probe.StartRoutine("A", Count(() => { }));
        var unnamed = _probe.StartRoutine(Count(() => { }));

        _probe.StopAllRoutines();

        Assert.False(named.IsRunning);
        Assert.False(unnamed.IsRunning);
        // The running count is read after a further frame, while the handles report the stop
        // immediately.
        Host.Step();
        Assert.Equal(0, Host.Routines.RunningCount);
    }

    [Fact]
    public void An_unknown_yielded_value_is_an_error_that_stops_the_routine()
    {
        _fixture.Log.Expect(LogLevel.Error, "not a wait");
        bool ranOn = false;
        IEnumerator YieldsANumber()
        {
            // A number is not a kind of wait. The scheduler logs it with the routine, component,
            // object and value type, and never runs the code after the yield.
            yield return 42;
            ranOn = true;
        }

        var routine = _probe.StartRoutine("Odd", YieldsANumber());
        Host.Step(2);

        Assert.False(routine.IsRunning);
        Assert.False(ranOn);
        Assert.True(_fixture.Log.Contains(LogLevel.Error, "Routine 'Odd' of Probe on 'Root' yielded Int32"));
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_the_others_go_on()
    {
        _fixture.Log.Expect(LogLevel.Error, "Routine 'Faulty'");
        int ticks = 0;
        IEnumerator Throws()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }

        var faulty = _probe.StartRoutine("Faulty", Throws());
        // Started after the faulty routine, so it would miss ticks if the exception cut the
        // routine step short.
        var healthy = _probe.StartRoutine(Count(() => ticks++));
        Host.Step(3);

        Assert.False(faulty.IsRunning);
        Assert.True(healthy.IsRunning);
        // One on starting plus three frames, including the one in which the other routine threw.
        Assert.Equal(4, ticks);
        Assert.True(_fixture.Log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_a_warning()
    {
        _fixture.Log.Expect(LogLevel.Warning, "not started");
        _probe.GameObject.SetActive(false);

        var routine = _probe.StartRoutine("Late", Count(() => { }));

        // A refused start still returns a handle, one that is not running, so callers need no null
        // check.
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Cached_wait_objects_can_be_yielded_by_many_routines()
    {
        // One wait object is yielded four times by two overlapping routines, so the start of a
        // wait cannot be kept in the object itself.
        var halfSecond = Wait.Seconds(0.5);
        var frames = new List<long>();
        IEnumerator Twice()
        {
            yield return halfSecond;
            frames.Add(Host.Time.FrameCount);
            yield return halfSecond;
            frames.Add(Host.Time.FrameCount);
        }

        _probe.StartRoutine(Twice());
        Host.Step(5);
        _probe.StartRoutine(Twice());
        Host.Step(60);

        // Each wait counts from its own yield: 22.5 steps, so frame 23, then 23 + 22.5 -> 46; from frame 5: 28 and 51.
        Assert.Equal([23L, 28L, 46L, 51L], frames);
    }

    /// <summary>
    /// Never ends by itself; it ticks before its first yield and then once per frame until it is
    /// stopped.
    /// </summary>
    private static IEnumerator Count(Action tick)
    {
        while (true)
        {
            tick();
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// With zero frames it ends during the start call, which gives the test a routine that is over
    /// before anyone waits for it.
    /// </summary>
    private static IEnumerator Frames(int frames)
    {
        for (int i = 0; i < frames; i++) yield return Wait.NextFrame;
    }

    private IEnumerator WaitFor(Routine other, List<long> resumed)
    {
        yield return other;
        // Records the frame in which the waiter was resumed, whether the other routine ended or
        // was stopped.
        resumed.Add(Host.Time.FrameCount);
    }

    private IEnumerator Record(Func<Probe, object?>[] waits, List<(long, FramePhase)> resumed)
    {
        foreach (var wait in waits)
        {
            // The wait is created here and not when the rows are built, so a nested routine starts
            // at the moment it is waited for.
            yield return wait(_probe);
            // Runs on resuming, so count and phase are those of the step that ended the wait.
            resumed.Add((Host.Time.FrameCount, Host.Phase));
        }
    }

    /// <summary>Starts one routine from its first update, i.e. in frame 1's update step.</summary>
    private sealed class StartOnFirstUpdate : DiceTrail.Engine.Scenes.Component
    {
        public Func<IEnumerator> Body { get; set; } = null!;

        /// <summary>
        /// The body runs to its first wait inside this call, which places its start in the update
        /// step and not between frames.
        /// </summary>
        protected override void OnStart() => StartRoutine(Body());
    }
}
