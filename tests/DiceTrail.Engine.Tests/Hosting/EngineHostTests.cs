/*
 * Drives an EngineHost frame by frame with a manual clock and a fake backend, and checks the order
 * of its steps. The backend, the HookRecorder components and the test routines write into one
 * shared journal, so the sequence of its strings is the order in which things ran. A test
 * registers a scene, loads it between frames, usually clears the journal of setup entries, then
 * calls RunFrame. Errors a test provokes must be announced on the log sink first, because disposal
 * fails on unannounced ones.
 */
using System.Collections;
using System.Numerics;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.Tests.Services;
using DiceTrail.Engine.Timing;

namespace DiceTrail.Engine.Tests.Hosting;

public sealed class EngineHostTests : IDisposable
{
    private readonly TempDirectory _directory = new();
    private readonly CaptureLogSink _log = new();
    private readonly ManualFrameClock _clock = new();
    private readonly FakeBackend _backend = new();
    private readonly List<string> _journal = new();
    private readonly EngineHost _host;

    public EngineHostTests()
    {
        _host = new EngineHost(EngineServicesFactory.ForTests(_directory.Path, _log), _clock, _backend);
        // Replaces the backend's own list, so polls and draws are interleaved with the component
        // hooks.
        _backend.Journal = _journal;
    }

    public void Dispose()
    {
        _directory.Dispose();
        // Runs after each test; a throw here fails the test even when its own assertions passed.
        _log.AssertNoUnexpected();
    }

    [Fact]
    public void One_frame_runs_input_update_routines_tweens_draw_end_of_frame_destroys_and_scene_load_in_order()
    {
        _host.Scenes.Register("Next", _ => _journal.Add("load:" + _host.Phase));
        _host.Scenes.Register("First", scene =>
        {
            var recorder = scene.CreateObject("Actor").AddComponent(new HookRecorder { Journal = _journal });
            // The recorder notes "update" before it invokes this action, so what the action causes
            // is journalled after it.
            recorder.OnUpdateAction = () =>
            {
                recorder.OnUpdateAction = null;
                // Started during update, this routine still reaches the end-of-frame step of the
                // same frame.
                recorder.StartRoutine(AtEndOfFrame());
                // A duration of zero lets the tween finish, and call back, in this frame's tween
                // step.
                recorder.Tweens.MoveTo(recorder.GameObject, Vector3.One, 0, () => _journal.Add("tween:" + _host.Phase));
                // Creation and enabling happen at once, but destruction waits until after the
                // end-of-frame routines. The object therefore never gets "start".
                scene.CreateObject("Doomed").AddComponent(new HookRecorder { Journal = _journal, Tag = "doomed" }).GameObject.Destroy();
                // Load only queues the change. The old scene's objects are disabled and destroyed
                // first, then the new scene is built in the SceneLoad phase.
                _host.Scenes.Load("Next");
            };
        });
        _host.LoadScene("First");
        // Started between frames, so its NextFrame wait ends in the routine step of the frame run
        // below.
        _host.ActiveScene!.Find("Actor")!.GetComponent<HookRecorder>()!.StartRoutine(Resumes());
        // Drops the "created" and "enabled" entries written while the scene loaded.
        _journal.Clear();

        _clock.Advance(0.02);
        _host.RunFrame();

        Assert.Equal(
            ["poll", "start", "update", "doomed:created", "doomed:enabled", "routine:Routines", "tween:Tweens", "draw",
                "end:EndOfFrame", "doomed:disabled", "doomed:destroyed", "disabled", "destroyed", "load:SceneLoad"],
            _journal);
        Assert.Equal(FramePhase.BetweenFrames, _host.Phase);
    }

    [Fact]
    public void Window_minimise_and_restore_become_pause_and_resume_and_closing_quits_at_the_end_of_the_frame()
    {
        _host.Scenes.Register("S", scene => scene.CreateObject("A").AddComponent(new HookRecorder { Journal = _journal }));
        _host.LoadScene("S");
        // Uses up the "start" hook, so the frames after the clear hold nothing but the window
        // events and the regular steps.
        _host.RunFrame();
        _journal.Clear();

        _backend.IsMinimized = true;
        _host.RunFrame();
        // A second minimised frame shows that "paused" is sent on the change, not per frame;
        // update and draw go on meanwhile.
        _host.RunFrame();
        _backend.IsMinimized = false;
        _host.RunFrame();
        _backend.CloseRequested = true;
        _host.RunFrame();
        // The closing frame still updates and draws before "quit". This extra call must add
        // nothing to the journal.
        _host.RunFrame();

        Assert.Equal(
            ["poll", "paused", "update", "draw", "poll", "update", "draw", "poll", "resumed", "update", "draw", "poll",
                "update", "draw", "quit"],
            _journal);
        Assert.True(_host.HasQuit);
    }

    [Fact]
    public void A_failing_draw_is_logged_and_the_frame_goes_on()
    {
        _log.Expect(LogLevel.Error, "Drawing failed");
        _host.Scenes.Register("S", scene => scene.CreateObject("A").AddComponent(new HookRecorder { Journal = _journal }));
        _host.LoadScene("S");
        _backend.FailDraw = true;

        _host.RunFrame();
        _host.RunFrame();

        // Both frames count and both update, although each draw threw.
        Assert.Equal(2, _host.Time.FrameCount);
        Assert.Equal(2, _journal.Count(line => line == "update"));
    }

    [Fact]
    public void Loading_a_scene_immediately_is_refused_during_a_frame()
    {
        _host.Scenes.Register("S", scene =>
        {
            var recorder = scene.CreateObject("A").AddComponent(new HookRecorder());
            // LoadScene throws inside the update hook. The host catches that and logs it under the
            // component's name, which is why the test expects an error and no exception.
            recorder.OnUpdateAction = () => _host.LoadScene("S");
        });
        _log.Expect(LogLevel.Error, "HookRecorder on 'A' threw in Update: System.InvalidOperationException");
        _host.LoadScene("S");

        _host.RunFrame();

        Assert.Single(_log.Find(LogLevel.Error, "between frames"));
    }

    private IEnumerator Resumes()
    {
        yield return Wait.NextFrame;
        _journal.Add("routine:" + _host.Phase);
    }

    private IEnumerator AtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        _journal.Add("end:" + _host.Phase);
    }

    private sealed class FakeBackend : IHostBackend
    {
        public List<string> Journal { get; set; } = new();

        public bool CloseRequested { get; set; }

        public bool IsMinimized { get; set; }

        public bool FailDraw { get; set; }

        public void PollInput(InputState input) => Journal.Add("poll");

        public void Draw(Scene? scene)
        {
            // Throws before writing, so a failed draw leaves no "draw" entry.
            if (FailDraw) throw new InvalidOperationException("no device");
            Journal.Add("draw");
        }
    }
}
