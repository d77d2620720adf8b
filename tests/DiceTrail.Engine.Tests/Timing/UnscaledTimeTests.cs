/*
 * Runs a whole EngineHost on a scaled clock over a manual one, to see that scaled and unscaled
 * time stay apart in the frame times and in routine waits. Step moves the source and runs a frame,
 * and the Waiter component starts one wait of each kind and notes the time at which it resumes.
 * With a source step of 0.05 s and a factor of 10, a frame is 0.5 s of game time.
 */
using System.Collections;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.Tests.Services;
using DiceTrail.Engine.Timing;

namespace DiceTrail.Engine.Tests.Timing;

/// <summary>
/// A host on a clock that runs its source ten times faster: game time follows the scaled clock,
/// the unscaled time and its waits follow the source.
/// </summary>
public sealed class UnscaledTimeTests : IDisposable
{
    private const double Factor = 10;
    private const double SourceStep = 0.05;

    private readonly TempDirectory _directory = new();
    private readonly CaptureLogSink _log = new();
    private readonly ManualFrameClock _source = new();
    private readonly EngineHost _host;

    public UnscaledTimeTests()
    {
        // Gives the source a head start, so that the host's times must count from its creation and
        // not from the source's zero.
        _source.Advance(3);
        _host = new EngineHost(EngineServicesFactory.ForTests(_directory.Path, _log), new ScaledFrameClock(Factor, _source));
    }

    public void Dispose()
    {
        _log.AssertNoUnexpected();
        _directory.Dispose();
    }

    [Fact]
    public void TheFrameTime_RunsScaled_AndItsUnscaledTime_RunsWithTheSource()
    {
        Step(4);

        // Four frames are 0.2 s of the source and 2 s of game time.
        Assert.Equal(4 * SourceStep * Factor, _host.Time.Time, 9);
        Assert.Equal(4 * SourceStep, _host.Time.UnscaledTime, 9);
    }

    [Fact]
    public void AnUnscaledWait_LastsItsSecondsOfTheSource_WhileAGameTimeWaitLastsThemInGameTime()
    {
        var resumed = new Dictionary<string, double>();
        _host.Scenes.Register("Test", scene => scene.CreateObject("Root").AddComponent<Waiter>().Resumed = resumed);
        _host.LoadScene("Test");

        // Thirty frames are 1.5 s of the source, enough for the longer wait. The game wait ends at
        // 0.5 + 1 = 1.5 s of game time, the unscaled one at 0.05 + 1 = 1.05 s of the source.
        Step(30);

        // Started in the first frame, at 0.05 s of the source (0.5 s of game time).
        Assert.Equal(1.5, resumed["game"], 9);
        Assert.Equal(1.05, resumed["unscaled"], 9);
    }

    [Fact]
    public void OnAnUnscaledClock_BothTimesAgree()
    {
        var clock = new ManualFrameClock();
        Assert.Equal(clock.Now, ((IFrameClock)clock).UnscaledNow);
        clock.Advance(2.5);
        Assert.Equal(2.5, ((IFrameClock)clock).UnscaledNow);
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock must move before the frame runs, as the frame takes its time from it.
            _source.Advance(SourceStep);
            _host.RunFrame();
        }
    }

    private sealed class Waiter : Component
    {
        public Dictionary<string, double> Resumed { get; set; } = null!;

        protected override void OnStart()
        {
            StartRoutine(Record("game", Wait.Seconds(1)));
            StartRoutine(Record("unscaled", Wait.UnscaledSeconds(1)));
        }

        private IEnumerator Record(string name, Wait wait)
        {
            yield return wait;
            // Each wait is noted on the clock it was measured by, so the two values can't be
            // compared with each other.
            Resumed[name] = name == "game" ? Time.Time : Time.UnscaledTime;
        }
    }
}
