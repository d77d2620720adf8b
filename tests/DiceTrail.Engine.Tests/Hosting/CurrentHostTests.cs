/*
 * Runs two headless hosts side by side and checks what EngineHost.Current returns after each is
 * made, builds a scene, steps or quits. A small component records the current host during its
 * update, which shows what game code sees. The second test moves to another task and thread to
 * show that the value belongs to the flow and not to the process.
 */
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Tests.Services;

namespace DiceTrail.Engine.Tests.Hosting;

/// <summary>Which host is current: the one whose work runs in the calling flow, never another flow's.</summary>
public sealed class CurrentHostTests : IDisposable
{
    private readonly TempDirectory _one = new();
    private readonly TempDirectory _two = new();

    public void Dispose()
    {
        _one.Dispose();
        _two.Dispose();
    }

    [Fact]
    public void The_host_made_running_a_frame_or_loading_a_scene_last_in_this_flow_is_current_and_its_components_see_it()
    {
        var one = HeadlessHost.ForTests(_one.Path);
        Assert.Same(one, EngineHost.Current);
        var two = HeadlessHost.ForTests(_two.Path);
        Assert.Same(two, EngineHost.Current);

        var seen = new List<EngineHost?>();
        // Building a scene makes this host current again, although the other was made later.
        one.BuildScene(scene => scene.CreateObject("probe").AddComponent(new CurrentProbe(seen)));
        Assert.Same(one, EngineHost.Current);
        two.BuildScene(scene => scene.CreateObject("probe").AddComponent(new CurrentProbe(seen)));
        one.Step();
        Assert.Same(one, EngineHost.Current);
        two.Step();
        one.Step();

        Assert.Equal([one, two, one], seen);
        // The last step left the first host current, so quitting must itself switch to the host
        // that quits.
        two.Quit();
        Assert.Same(two, EngineHost.Current);
        one.Quit();
    }

    [Fact]
    public async Task A_host_made_in_another_flow_is_not_current_in_this_one()
    {
        var mine = HeadlessHost.ForTests(_one.Path);
        EngineHost? seenThere = null;

        // The host becomes current inside the task only, and that does not flow back to the
        // caller.
        var theirs = await Task.Run(() => HeadlessHost.ForTests(_two.Path));
        Assert.Same(mine, EngineHost.Current);

        // A new thread normally inherits the caller's execution context, and would then see this
        // flow's host. Suppression must end on the thread that began it, so the block joins the
        // thread and does not await.
        using (ExecutionContext.SuppressFlow())
        {
            var untouched = new Thread(() => seenThere = EngineHost.Current);
            untouched.Start();
            untouched.Join();
        }
        Assert.Null(seenThere);
        theirs.Quit();
        mine.Quit();
    }

    private sealed class CurrentProbe(List<EngineHost?> seen) : Component
    {
        protected override void OnUpdate() => seen.Add(EngineHost.Current);
    }
}
