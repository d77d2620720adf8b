using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.UI;
using DiceTrail.MatchHarness;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Logging;

namespace DiceTrail.Client.Tests.Hosting;

/// <summary>
/// Two clients in one process, each on its own host, played frame for frame side by side through
/// their own buttons against the reference server: they log in, search, meet in one room and play
/// its first turn, and neither ever sees the other's values.
/// </summary>
public sealed class TwoClientsTests : IDisposable
{
    // Frames are interleaved and wait on real sockets: a bound far beyond what the run takes.
    private const int MaxFrames = 3000;

    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-two-clients-").FullName;
    private readonly HeadlessClient _one = new("dicetrail-client-one-");
    private readonly HeadlessClient _two = new("dicetrail-client-two-");

    public void Dispose()
    {
        _one.Dispose();
        _two.Dispose();
        Directory.Delete(_dir, recursive: true);
        _one.Sink.AssertNoUnexpected();
        _two.Sink.AssertNoUnexpected();
    }

    [Fact]
    public async Task Two_clients_at_once_log_in_and_meet_in_one_match_each_with_its_own_values()
    {
        await using var server = await EmbeddedServer.StartAsync(new ServerSettings
        {
            LobbyPort = 0,
            GamePort = 0,
            Data = Path.Combine(_dir, "server"),
            HeartbeatInterval = 0.01,
            RateLimit = 1000,
            RateBurst = 2000,
            // No bot takes a seat before both players are in: they meet in one room.
            BotWait = 60,
            StartDelay = 0.2,
            BotThink = 0,
            AnimationScale = 0,
            TurnTime = 60,
            Verbose = false,
        }, NullServerLog.Instance);
        var settings = new LobbySettings { Host = "127.0.0.1", Port = server.LobbyEndPoint!.Port };
        foreach (var client in new[] { _one, _two })
        {
            client.Host.Scenes.Register(new TitleSceneBuilder(settings));
            client.Host.Scenes.Register(new InGameSceneBuilder());
            client.Host.LoadScene(TitleSceneBuilder.LobbySceneName);
        }

        RunBoth(() => Lobby(_one)?.m_StateMachine_Title?.ActiveStateName == "StartWait" && Lobby(_two)?.m_StateMachine_Title?.ActiveStateName == "StartWait", "both logins");
        var (one, two) = (_one.Context, _two.Context);
        Assert.True(one.Lobby.m_bLoginSueccss && two.Lobby.m_bLoginSueccss);
        Assert.Equal(_one.Services.Device.DeviceUniqueIdentifier, one.Lobby.m_strLoginToken);
        Assert.Equal(_two.Services.Device.DeviceUniqueIdentifier, two.Lobby.m_strLoginToken);
        Assert.NotEqual(one.Lobby.m_strLoginToken, two.Lobby.m_strLoginToken);
        Assert.NotEqual(one.Shared.m_slMyUserDBID, two.Shared.m_slMyUserDBID);
        Assert.NotSame(one.Net, two.Net);
        Assert.True(one.Net.isconnect() && two.Net.isconnect());

        // New accounts: each player names itself in the popup the login opened, its field focused.
        foreach (var (client, name) in new[] { (_one, "첫째"), (_two, "둘째") })
        {
            client.Host.TypeText(name);
            client.Host.PressEnter();
        }
        RunBoth(() => !Lobby(_one)!.m_goNickNamePopup!.ActiveSelf && !Lobby(_two)!.m_goNickNamePopup!.ActiveSelf, "both nicknames");
        Assert.Equal(("첫째", "둘째"), (Lobby(_one)!.m_strUserNickName, Lobby(_two)!.m_strUserNickName));

        foreach (var client in new[] { _one, _two })
        {
            Click(client, TitleSceneBuilder.ModeButtonsPath + "/1");
            Click(client, TitleSceneBuilder.StartButtonPath);
            Click(client, TitleSceneBuilder.BetButtonsPath + "/01");
        }
        RunBoth(() => Match(_one) is not null && Match(_two) is not null, "both match scenes");

        // Each match was handed its own client's room values, and holds them.
        Assert.Equal(one.Shared.ToEntry(), _one.Host.ActiveScene!.LoadArgument);
        Assert.Equal(two.Shared.ToEntry(), _two.Host.ActiveScene!.LoadArgument);
        Assert.NotEqual(one.Shared.m_iMyUserID, two.Shared.m_iMyUserID);
        Assert.Equal(("첫째", "둘째"), (one.Shared.m_strMyNickName, two.Shared.m_strMyNickName));
        Assert.Equal((one.Shared.m_strIP, one.Shared.m_iPort), (two.Shared.m_strIP, two.Shared.m_iPort));
        Assert.Equal(one.Shared.m_iHostUserID, two.Shared.m_iHostUserID);

        RunBoth(() => Match(_one)!.m_iCurrentPlayUserID > 0 && Match(_two)!.m_iCurrentPlayUserID > 0, "the first turn");
        int turn = Match(_one)!.m_iCurrentPlayUserID;
        Assert.Equal(turn, Match(_two)!.m_iCurrentPlayUserID);
        Assert.Equal(new[] { one.Shared.m_iMyUserID, two.Shared.m_iMyUserID }.Order(), Match(_one)!.m_dicTeamListInfos.Keys.Order());
        var roller = turn == one.Shared.m_iMyUserID ? _one : _two;
        var watcher = roller == _one ? _two : _one;
        RunBoth(() => Match(roller)!.m_goMyturnBTN!.ActiveSelf, "the dice button of the player whose turn it is");
        Assert.False(Match(watcher)!.m_goMyturnBTN!.ActiveSelf);
    }

    private static TitleScene? Lobby(HeadlessClient client) =>
        client.Host.ActiveScene?.Find("UI Root/Manager")?.GetComponent<TitleScene>();

    private static GameRuleManager? Match(HeadlessClient client) =>
        client.Host.ActiveScene?.Name == InGameSceneBuilder.InGameSceneName
            ? client.Host.ActiveScene.Find(GameRuleManager.ObjectName)?.GetComponent<GameRuleManager>()
            : null;

    // A press and a release on the widget, as a player's tap: the button runs inside its host's frames.
    private static void Click(HeadlessClient client, string path)
    {
        var rect = client.Host.ActiveScene!.Find(path)!.GetComponent<Widget>()!.ScreenRect;
        client.Host.Click(rect.Position + rect.Size / 2);
    }

    // One frame of each host in turn, as two processes would run side by side.
    private void RunBoth(Func<bool> condition, string what)
    {
        for (int frame = 0; frame < MaxFrames && !condition(); frame++)
        {
            _one.Host.Step();
            _two.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), $"timed out waiting for {what}");
    }
}
