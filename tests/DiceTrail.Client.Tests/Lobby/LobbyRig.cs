using System.Diagnostics;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Client.Scenes;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>
/// The lobby scene on a headless host, connected to an in-test <see cref="LobbyServer"/> on
/// loopback. Process-wide values are put back first, so each test starts from a fresh process's view.
/// </summary>
internal sealed class LobbyRig : IDisposable
{
    /// <summary>Bound on frames for anything that waits on sockets (simulated 20 s).</summary>
    public const int MaxFrames = 900;

    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-lobby-").FullName;

    /// <param name="language">The language saved by an earlier run (none: a first run).</param>
    public LobbyRig(LobbyServer? server = null, LobbySettings? settings = null, string? language = null)
    {
        Server = server ?? new LobbyServer();
        UserCommonData.m_bLoginSueccss = false;
        UserCommonData.m_sTicketData = new TicketData();
        GameRuleManager.ResetGlobalStatic();
        var services = EngineServicesFactory.Create(new EngineServicesOptions
        {
            DataDirectory = _dir,
            LogToConsole = false,
            LogToFile = false,
            ExtraSinks = [Sink],
            UtcClock = new ManualUtcClock(),
            StartProcess = StoreStarts.Add,
        });
        Host = new HeadlessHost(services);
        if (language is not null) services.Settings.SetString(LocalizationManager.LastLanguageKey, language);
        NetManager.Attach(Host);
        Helper.Attach(Host.Log, _dir);
        Settings = (settings ?? new LobbySettings()) with { Host = "127.0.0.1", Port = Server.Port };
        Host.Scenes.Register(new TitleSceneBuilder(Settings));
        Host.LoadScene(TitleSceneBuilder.LobbySceneName);
        Lobby = Host.ActiveScene!.Find("UI Root/Manager")!.GetComponent<TitleScene>()!;
    }

    public LobbyServer Server { get; }

    public LobbySettings Settings { get; }

    public HeadlessHost Host { get; }

    public CaptureLogSink Sink { get; } = new();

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

    public Label LabelAt(string path) => Host.ActiveScene!.Find(path)!.GetComponent<Label>()!;

    public void Dispose()
    {
        Host.Quit();
        Server.Dispose();
        Sink.AssertNoUnexpected();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
