/*
 * Follows scenes through the host's scene manager: when a requested load takes place, what
 * survives it, which argument the new scene receives and what happens with an unknown name.
 * Scenes.Load only makes a request, which is carried out at the end of the frame, while the host's
 * LoadScene works at once. Components write their hooks into a shared journal, so the order across
 * objects can be compared.
 */
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Tests.Hosting;

namespace DiceTrail.Engine.Tests.Scenes;

public sealed class SceneManagerTests : IDisposable
{
    private readonly HostFixture _fixture = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Loading_at_the_end_of_the_frame_destroys_the_old_scene_and_keeps_survivors_alive()
    {
        var host = _fixture.Host;
        // The InGameScene builder captures this variable and not its value, so it may be
        // registered now and the variable filled before the builder runs.
        GameObject? net = null;
        host.Scenes.Register("InGameScene", scene =>
        {
            // A survivor stays usable while the next scene is built.
            var survivor = net!.GetComponent<HookRecorder>()!;
            _journal.Add($"build InGameScene, net live {survivor.IsActiveAndEnabled} at frame {survivor.Time.FrameCount}");
            scene.CreateObject("GameRuleManager").AddComponent(new HookRecorder { Journal = _journal, Tag = "match" });
        });
        host.LoadScene("TitleScene", scene =>
        {
            scene.CreateObject("TitleScene").AddComponent(new HookRecorder { Journal = _journal, Tag = "lobby" });
            // A separate local that hides the outer variable, which stays null until it is looked
            // up after the first step.
            var net = scene.CreateObject("NetManager");
            net.AddComponent(new HookRecorder { Journal = _journal, Tag = "net" });
            net.KeepAcrossScenes();
        });
        host.Step();
        net = host.ActiveScene!.Find("NetManager")!;
        // Drops the hooks of the first load and frame, so the list below starts with the second
        // frame.
        _journal.Clear();

        var lobby = host.ActiveScene.Find("TitleScene")!.GetComponent<HookRecorder>()!;
        lobby.OnUpdateAction = () =>
        {
            // Asked for in the middle of an update, the load must wait: the old scene is still
            // active on the next line.
            host.Scenes.Load("InGameScene");
            Assert.Equal("TitleScene", host.ActiveScene!.Name);
        };
        host.Step();

        Assert.Equal("InGameScene", host.ActiveScene!.Name);
        // The survivor still gets its update after the request. Only then is the old scene
        // disabled and destroyed, and the new one is built after that.
        Assert.Equal(
            ["lobby:update", "net:update", "lobby:disabled", "lobby:destroyed", "build InGameScene, net live True at frame 2", "match:created",
                "match:enabled"],
            _journal);
        Assert.Same(net, host.ActiveScene.Find("NetManager"));
        // The survivor comes before the objects that the new scene creates.
        Assert.Equal(["NetManager", "GameRuleManager"], host.ActiveScene.RootObjects.Select(o => o.Name));

        // The seven entries checked above are skipped below. The new component was created and
        // enabled during the load, but starts only in this frame.
        host.Step();
        // Start hooks of the frame run before its updates.
        Assert.Equal(["match:start", "net:update", "match:update"], _journal.Skip(7));
    }

    [Fact]
    public void A_scene_is_handed_the_argument_of_its_load_and_the_next_load_without_one_hands_nothing()
    {
        var host = _fixture.Host;
        var handed = new List<object?>();
        host.Scenes.Register("InGameScene", scene => handed.Add(scene.LoadArgument));
        host.Scenes.Register("TitleScene", scene => handed.Add(scene.LoadArgument));
        var entry = new object();

        host.LoadScene("TitleScene", "now");
        host.Scenes.Load("InGameScene", entry);
        // The request above has not been carried out yet, so the old scene keeps its own argument.
        Assert.Equal("now", host.ActiveScene!.LoadArgument);
        host.Step();
        Assert.Same(entry, host.ActiveScene!.LoadArgument);
        // Without an argument the scene must receive null and not the entry left from the load
        // before.
        host.Scenes.Load("TitleScene");
        host.Step();

        Assert.Equal(["now", entry, null], handed);
        Assert.Null(host.ActiveScene!.LoadArgument);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_stays()
    {
        // Announced before the load, because the fixture fails the test on any error it was not
        // told to expect.
        _fixture.Log.Expect(LogLevel.Error, "'Nowhere' is not registered");
        _fixture.BuildRoot();

        _fixture.Host.Scenes.Load("Nowhere");
        _fixture.Host.Step();

        Assert.Equal("Test", _fixture.Host.ActiveScene!.Name);
        // The failed request must not stay pending, or it would be tried again in later frames.
        Assert.Null(_fixture.Host.Scenes.PendingSceneName);
    }

    [Fact]
    public void Objects_of_a_scene_not_yet_loaded_run_no_hooks()
    {
        var scene = new Scene("Dormant");
        // Adding a component to a scene that no host has loaded must not even run its created
        // hook.
        scene.CreateObject("A").AddComponent(new HookRecorder { Journal = _journal });

        Assert.Empty(_journal);
        Assert.False(scene.IsLoaded);
    }
}
