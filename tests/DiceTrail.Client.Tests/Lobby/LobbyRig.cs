using System.Diagnostics;
using DiceTrail.Client.Hosting;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Net;
using DiceTrail.Client.Replay;
using DiceTrail.Client.Scenes;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.Services.Ads;
using DiceTrail.Engine.UI;
using DiceTrail.MatchHarness;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>
/// The lobby scene on a headless client, connected to an in-test <see cref="LobbyServer"/> on
/// loopback. The client's values are its own, so each test starts from a fresh process's view.
/// </summary>
internal sealed class LobbyRig : IDisposable
{
    /// <summary>Bound on frames for anything that waits on sockets (simulated 20 s).</summary>
    public const int MaxFrames = 900;

    private readonly HeadlessClient _client;

    /// <param name="language">The language saved by an earlier run (none: a first run).</param>
    /// <param name="ads">The ads service; the simulated one with its default settings when null.</param>
    /// <param name="feed">Makes the feed of the lobby and the match from the host and the rig's data directory; none: no replays.</param>
    public LobbyRig(LobbyServer? server = null, LobbySettings? settings = null, string? language = null, IAdsService? ads = null,
        Func<HeadlessHost, string, MatchFeed>? feed = null)
    {
        Server = server ?? new LobbyServer();
        _client = new HeadlessClient("dicetrail-lobby-", ads: ads, startProcess: StoreStarts.Add);
        if (language is not null) _client.Services.Settings.SetString(LocalizationManager.LastLanguageKey, language);
        Settings = (settings ?? new LobbySettings()) with { Host = "127.0.0.1", Port = Server.Port };
        var matchFeed = feed?.Invoke(Host, DataDirectory);
        Host.Scenes.Register(new TitleSceneBuilder(Settings, matchFeed));
        Host.Scenes.Register(new InGameSceneBuilder(matchFeed));
        Host.LoadScene(TitleSceneBuilder.LobbySceneName);
        Lobby = Host.ActiveScene!.Find("UI Root/Manager")!.GetComponent<TitleScene>()!;
    }

    public LobbyServer Server { get; }

    /// <summary>The device's UTC clock; it moves only when a test moves it.</summary>
    public ManualUtcClock Clock => _client.Clock;

    public LobbySettings Settings { get; }

    public HeadlessHost Host => _client.Host;

    public CaptureLogSink Sink => _client.Sink;

    public string DataDirectory => _client.DataDirectory;

    /// <summary>The client's own values: the shared user values, the lobby's, its network manager.</summary>
    public ClientContext Context => _client.Context;

    public TitleScene Lobby { get; }

    /// <summary>Processes the store-link service started (it starts nothing for real).</summary>
    public List<ProcessStartInfo> StoreStarts { get; } = new();

    public string? Flow => Lobby.m_StateMachine_Title!.ActiveStateName;

    public bool PromptShown => Lobby.PopupNetworkReconnect!.ActiveSelf;

    public RetryConnection Retry => Lobby.PopupNetworkReconnect!.GetComponent<RetryConnection>()!;

    public double Now => Host.Time.Time;

    /// <summary>Runs frames until the condition holds or fails the test.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = MaxFrames) =>
        Assert.True(Host.RunUntil(condition, maxFrames), $"timed out waiting for {what}");

    /// <summary>Runs until the flow rests in the lobby after a login.</summary>
    public void LogIn() => RunUntil(() => Flow == "StartWait", "the login");

    /// <summary>Runs until the server has received that many requests of the kind.</summary>
    public void RunUntilReceived(TCP_ID id, int count = 1) =>
        RunUntil(() => Server.CountReceived(id) >= count, $"{count} x {id} at the server");

    /// <summary>The object at a path of the active scene.</summary>
    public GameObject At(string path) => Host.ActiveScene!.Find(path) ?? throw new InvalidOperationException($"nothing at {path}");

    /// <summary>
    /// Steps simulated time with a heartbeat request from the server every second, each answered
    /// before time goes on, as a live server keeps a connection: long runs then keep theirs.
    /// </summary>
    public void StepSecondsAlive(double seconds)
    {
        var heartbeat = Packets.Notice(SYSTEM.NG_HEARTBEAT_REQ);
        for (double left = seconds; left > 0; left -= 1)
        {
            int answered = Server.CountReceived((ushort)SYSTEM.NG_HEARTBEAT_ACK);
            Server.Send(heartbeat);
            RunUntil(() => Server.CountReceived((ushort)SYSTEM.NG_HEARTBEAT_ACK) > answered, "a heartbeat answer");
            Host.StepSeconds(Math.Min(left, 1));
        }
    }

    /// <summary>
    /// Steps simulated time one frame at a time, each frame only once no connect is under way:
    /// connects run on worker threads in real time, so a refused one then takes no simulated time
    /// however busy the machine, and tries can be counted against the simulated clock.
    /// </summary>
    public void StepSecondsSettled(double seconds)
    {
        double until = Now + seconds;
        while (Now < until)
        {
            Assert.True(SpinWait.SpinUntil(() => !NetManager.instance.IsConnecting, TimeSpan.FromSeconds(5)), "a connect that did not end");
            Host.Step();
        }
    }

    /// <summary>Runs settled frames (see <see cref="StepSecondsSettled"/>) until the condition holds, at most <paramref name="maxFrames"/>.</summary>
    public void RunUntilSettled(Func<bool> condition, string what, int maxFrames = MaxFrames)
    {
        for (int frame = 0; !condition(); frame++)
        {
            Assert.True(frame < maxFrames, $"timed out waiting for {what}");
            Assert.True(SpinWait.SpinUntil(() => !NetManager.instance.IsConnecting, TimeSpan.FromSeconds(5)), "a connect that did not end");
            if (condition()) return;
            Host.Step();
        }
    }

    public Label LabelAt(string path) => Host.ActiveScene!.Find(path)!.GetComponent<Label>()!;

    public void Dispose()
    {
        Host.Quit();
        Server.Dispose();
        _client.Dispose();
        Sink.AssertNoUnexpected();
    }
}
