using DiceTrail.Client.Hosting;
using DiceTrail.Client.Match;
using DiceTrail.Client.Scenes;
using DiceTrail.Client.Tests.Lobby;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.Timing;

namespace DiceTrail.Client.Tests.Match;

/// <summary>
/// The match's heartbeat watch in a paced run, whose game time runs eighty times faster than the
/// clock underneath (as a headless run with a speed does). The watch counts seconds of that clock:
/// a server's heartbeat takes wall time however fast the game runs, and a busy machine's pause of
/// a tenth of a second is no lost connection. The underlying clock is a manual one, so the test
/// controls every second of it.
/// </summary>
public sealed class PacedHeartbeatTests : IDisposable
{
    private const double Speed = 80;
    private const double FrameStep = 1.0 / 45;

    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-paced-").FullName;
    private readonly CaptureLogSink _sink = new();
    private readonly ManualFrameClock _source = new();
    private readonly LobbyServer _server = new() { Answer = _ => [] };
    private readonly EngineHost _host;
    private readonly GameRuleManager _match;

    public PacedHeartbeatTests()
    {
        var services = EngineServicesFactory.Create(new EngineServicesOptions
        {
            DataDirectory = _dir,
            AssetsDirectory = AssetLocator.Find(),
            LogToConsole = false,
            LogToFile = false,
            ExtraSinks = [_sink],
            UtcClock = new ManualUtcClock(),
            StartProcess = _ => { },
        });
        _host = new EngineHost(services, new ScaledFrameClock(Speed, _source));
        _host.Scenes.Register(new InGameSceneBuilder());
        _host.Scenes.Register(GameRuleManager.LobbySceneName, _ => { });
        _host.Scenes.Register("Start", _ => { });
        _host.LoadScene("Start");

        var entry = new MatchEntry(1, -1, "127.0.0.1", (ushort)_server.Port, GameRuleManager.PLAYVSTYPE.ONEVSONE_TYPE, "Unknown", -1, -1);
        Assert.True(ClientContext.Of(_host).Net.Connect(entry.ServerHost, entry.ServerPort), "the game server accepts");
        _host.LoadScene(InGameSceneBuilder.InGameSceneName, entry);
        _match = _host.ActiveScene!.Find(GameRuleManager.ObjectName)!.GetComponent<GameRuleManager>()!;
        _match.SetTeamInfo([1, 2], ["me", "other"], [3, 7], [500, 500]);
    }

    public void Dispose()
    {
        _host.Quit();
        _server.Dispose();
        _sink.AssertNoUnexpected();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void ASilentServer_IsNoticedByTheFourthCheck_CountedInSecondsOfTheClockUnderneath()
    {
        // Three checks: 5.5 s underneath, 440 s of game time.
        RunUnderlyingSeconds(4 * GameRuleManager.HeartbeatCheckSeconds - 0.5);
        Assert.True(_host.Time.Time > 100 * GameRuleManager.HeartbeatCheckSeconds);
        Assert.False(_match.PopupRetryConnect!.ActiveSelf, "no loss before the fourth check");
        Assert.False(Reconnected, "no loss before the fourth check");
        Assert.True(_match.IsRoutineRunning(GameRuleManager.ObserverRoutine));

        RunUnderlyingSeconds(1);

        // The loss froze the match and the prompt is up, or has connected again already (the
        // server is up); its connect runs off the main thread, so it ends when the loopback
        // answers, which on a busy machine may be after this second's frames.
        Assert.True(_match.PopupRetryConnect!.ActiveSelf || Reconnected, "the fourth check reports the loss");
        Assert.True(RunFramesUntil(() => Reconnected), "the prompt connects again");
    }

    // Frames on a still clock underneath, yielding real time to the socket work in the background.
    private bool RunFramesUntil(Func<bool> condition)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(20)) return false;
            _host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    private bool Reconnected => _sink.Lines.Any(l => l.Message.StartsWith("Connected again to the match's server", StringComparison.Ordinal));

    private void RunUnderlyingSeconds(double seconds)
    {
        for (double end = _source.Now + seconds; _source.Now < end;)
        {
            _source.Advance(FrameStep);
            _host.RunFrame();
        }
    }
}
