/*
 * Pins the order and the number of component lifecycle hooks, from creation to destruction and
 * quit. Each test builds a scene through the host fixture, attaches HookRecorder components that
 * append to the journal, steps the host by whole frames and compares the full journal. Comparing
 * the full list catches extra and missing calls as well as a wrong order. A Tag prefixes the
 * entries where several recorders share the journal.
 */
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Tests.Hosting;

namespace DiceTrail.Engine.Tests.Scenes;

public sealed class ComponentHookTests : IDisposable
{
    private readonly HostFixture _fixture = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Hooks_run_created_then_enabled_at_load_start_once_before_the_first_update()
    {
        _fixture.BuildRoot((_, root) => root.AddComponent(new HookRecorder { Journal = _journal }));
        // No frame has been stepped yet, so both entries come from the load itself, while start
        // waits for the first frame.
        Assert.Equal(["created", "enabled"], _journal);

        _fixture.Host.Step(3);

        Assert.Equal(["created", "enabled", "start", "update", "update", "update"], _journal);
    }

    [Fact]
    public void Scene_load_runs_every_created_hook_before_any_enabled_hook()
    {
        _fixture.BuildRoot((scene, root) =>
        {
            root.AddComponent(new HookRecorder { Journal = _journal, Tag = "a" });
            scene.CreateObject("Child", root).AddComponent(new HookRecorder { Journal = _journal, Tag = "b" });
        });

        // The load makes two passes over the tree; a single pass would put a:enabled before
        // b:created.
        Assert.Equal(["a:created", "b:created", "a:enabled", "b:enabled"], _journal);
    }

    [Fact]
    public void Activation_changes_run_enabled_and_disabled_each_time_and_start_stays_once()
    {
        var root = _fixture.BuildRoot();
        var child = _fixture.Host.ActiveScene!.CreateObject("Child", root);
        child.AddComponent(new HookRecorder { Journal = _journal });
        _fixture.Host.Step();

        // Only the parent is switched. The child keeps its own flag, yet losing and regaining an
        // active parent is enough to run its hooks.
        root.SetActive(false);
        _fixture.Host.Step();
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        root.SetActive(true);
        _fixture.Host.Step();

        // Three steps give two updates because the middle frame runs with the parent inactive. The
        // second enabled is not followed by another start.
        Assert.Equal(["created", "enabled", "start", "update", "disabled", "enabled", "update"], _journal);
    }

    [Fact]
    public void A_component_added_during_an_update_starts_and_updates_from_the_next_frame()
    {
        var root = _fixture.BuildRoot();
        var spawner = root.AddComponent(new HookRecorder { Journal = _journal, Tag = "spawner" });
        spawner.OnUpdateAction = () =>
        {
            // Clearing the action first limits the spawn to one frame; otherwise the second step
            // would add another Late object.
            spawner.OnUpdateAction = null;
            _fixture.Host.ActiveScene!.CreateObject("Late").AddComponent(new HookRecorder { Journal = _journal, Tag = "late" });
        };

        _fixture.Host.Step(2);

        // The late component misses the update of the frame that creates it. In the second frame
        // pending starts run before updates, so late:start comes ahead of spawner:update.
        Assert.Equal(
            ["spawner:created", "spawner:enabled", "spawner:start", "spawner:update", "late:created", "late:enabled",
                "late:start", "spawner:update", "late:update"],
            _journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_disabled_then_destroyed()
    {
        var root = _fixture.BuildRoot();
        var target = _fixture.Host.ActiveScene!.CreateObject("Target", root);
        target.AddComponent(new HookRecorder { Journal = _journal, Tag = "t" });
        var killer = root.AddComponent(new HookRecorder());
        killer.OnUpdateAction = () =>
        {
            killer.OnUpdateAction = null;
            target.Destroy();
            // The request alone must not unlink the target; lookups keep finding it until the
            // frame ends.
            Assert.Same(target, root.Find("Target"));
        };

        _fixture.Host.Step(2);

        // Two frames give a single t:update: the target is removed at the end of the first, so the
        // second has nothing left to update.
        Assert.Equal(["t:created", "t:enabled", "t:start", "t:update", "t:disabled", "t:destroyed"], _journal);
        Assert.True(target.IsDestroyed);
        Assert.Null(root.Find("Target"));
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_type_and_object_and_the_others_still_update()
    {
        _fixture.Log.Expect(LogLevel.Error, "Thrower on 'Faulty'");
        _fixture.BuildRoot((scene, root) =>
        {
            scene.CreateObject("Faulty", root).AddComponent<Thrower>();
            root.AddComponent(new HookRecorder { Journal = _journal });
        });

        _fixture.Host.Step(2);

        Assert.Equal(["created", "enabled", "start", "update", "update"], _journal);
        var errors = _fixture.Log.Find(LogLevel.Error, "Thrower on 'Faulty' threw in Update");
        // One error per stepped frame: the throwing component is not switched off after its first
        // failure but called again in the next frame.
        Assert.Equal(2, errors.Count);
        Assert.Contains("update failed", errors[0].Message);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_active_components_once_each()
    {
        var root = _fixture.BuildRoot((_, root) => root.AddComponent(new HookRecorder { Journal = _journal }));
        _fixture.Host.Step();
        _journal.Clear();

        _fixture.Host.Pause();
        _fixture.Host.Pause();
        _fixture.Host.Resume();
        _fixture.Host.Services.Lifetime.Quit();
        _fixture.Host.Step(3);

        // The second Pause adds no entry because the host is already paused. Quit is only a
        // request: the next frame still runs its update, then the quit hook, and the remaining two
        // steps record nothing.
        Assert.Equal(["paused", "resumed", "update", "quit"], _journal);
        Assert.True(_fixture.Host.HasQuit);
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_but_its_routines_go_on()
    {
        var root = _fixture.BuildRoot();
        var recorder = root.AddComponent(new HookRecorder { Journal = _journal });
        var routine = recorder.StartRoutine(Forever());

        recorder.Enabled = false;
        _fixture.Host.Step(2);

        // Start is missing as well as update, because the component was disabled before the first
        // frame could run it.
        Assert.Equal(["created", "enabled", "disabled"], _journal);
        Assert.True(routine.IsRunning);
    }

    /// <summary>
    /// Yields null without end, so IsRunning can turn false only if something stops the routine.
    /// </summary>
    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// Fails in every update, with a message the test looks up in the log to show that the
    /// exception text is kept.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("update failed");
    }
}
