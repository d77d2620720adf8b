/*
 * Each test starts an embedded server, opens the lobby scene on a headless client and calls the
 * handlers of the lobby's buttons, then steps frames until an expected state is reached. The first
 * test follows a search into the match scene and compares the shared values with the server's; the
 * second points the lobby at a port where nothing listens and follows the bet back to the player.
 * StartLobby must run before _client is used, and the login must be complete before a button is
 * pressed.
 */
using System.Net;
using System.Net.Sockets;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.MatchHarness;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Logging;

namespace DiceTrail.App.Tests;

/// <summary>
/// The lobby against the reference server in this process, on the headless host, through the
/// lobby's own buttons: a new player's search ends in the match scene, and a search that comes to
/// nothing costs no gold.
/// </summary>
public sealed class LobbyToMatchTests : IDisposable
{
    /// <summary>
    /// Limit in frames for each single wait, not for a whole test.
    /// </summary>
    private const int MaxFrames = 900;

    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-lobby-match-").FullName;
    private HeadlessClient? _client;

    public void Dispose()
    {
        // _client stays null when a test fails before StartLobby. The client is disposed before
        // its log is judged, so entries written while it shuts down count too, and the directory
        // it used is deleted last.
        _client?.Dispose();
        _client?.Sink.AssertNoUnexpected();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public async Task A_new_player_picks_1vs1_and_the_smallest_bet_and_the_match_scene_loads_with_the_room_values()
    {
        await using var server = await EmbeddedServer.StartAsync(ServerSettingsIn("server"), new NullServerLog());
        var (host, lobby) = StartLobby(server.LobbyEndPoint!.Port);
        RunUntil(host, () => lobby.m_StateMachine_Title!.ActiveStateName == "StartWait", "the login");
        // The login answer's int64 is this login's entry key; the account is the device's.
        var shared = _client!.Context.Shared;
        // Kept now to show later that entering the room has not replaced it.
        long entryKey = shared.m_slMyUserDBID;
        long account = server.Store.FindDevice(host.Services.Device.DeviceUniqueIdentifier)!.Id;

        // The order matters: the mode is chosen first, then the game start, and the bet button is
        // what begins the search and opens the waiting popup.
        Press(host, TitleSceneBuilder.ModeButtonsPath + "/1", lobby.BTN_ClickMODE);
        lobby.BTN_Click_GameStart();
        Press(host, TitleSceneBuilder.BetButtonsPath + "/01", lobby.BTN_InGameStartReal);
        Assert.True(lobby.m_goPlayWaitPopup!.ActiveSelf);

        RunUntil(host, () => host.ActiveScene!.Name == InGameSceneBuilder.InGameSceneName, "the match scene");
        Assert.Equal(GameRuleManager.PLAYVSTYPE.ONEVSONE_TYPE, shared.m_TYPE_PLAYTYPE);
        Assert.Equal(("127.0.0.1", (ushort)server.GameEndPoint!.Port), (shared.m_strIP, shared.m_iPort));
        Assert.True(shared.m_iMyUserID > 0);
        Assert.Equal(1, shared.m_siSelectCharacterIndex);
        Assert.NotEqual(-1, shared.m_iAuthKey);
        Assert.Equal(shared.m_iMyUserID, shared.m_iHostUserID);
        Assert.NotEqual("Unknown", shared.m_strMyNickName);
        Assert.Equal(entryKey, shared.m_slMyUserDBID);
        // The match was handed the room's values with its load.
        Assert.Equal(shared.ToEntry(), host.ActiveScene!.LoadArgument);
        // The bet is held for the match.
        Assert.Equal(new ServerSettings().StartingGold - 500, server.Store.FindAccount(account)!.Gold);
        host.Quit();
    }

    [Fact]
    public async Task A_search_towards_a_game_server_that_refuses_gives_the_bet_back_at_the_next_login()
    {
        var settings = ServerSettingsIn("lobby-only");
        // In this role the server sends players to the addresses in GameServers, here a port that
        // refuses the connection.
        settings.Role = "lobby";
        settings.GameServers = [$"127.0.0.1:{FreePort()}"];
        await using var server = await EmbeddedServer.StartAsync(settings, new NullServerLog());
        var (host, lobby) = StartLobby(server.LobbyEndPoint!.Port);
        // The refused connection logs this warning. It has to be announced beforehand, or the
        // check in Dispose would report it as unexpected.
        _client!.Sink.Expect(LogLevel.Warning, "NetManager Connect Exception");
        RunUntil(host, () => lobby.m_StateMachine_Title!.ActiveStateName == "StartWait", "the login");
        long account = server.Store.FindDevice(host.Services.Device.DeviceUniqueIdentifier)!.Id;
        // Read after the login and before the bet, so it is the amount that must come back.
        int gold = lobby.m_iMyGoldAmount;

        Press(host, TitleSceneBuilder.BetButtonsPath + "/02", lobby.BTN_InGameStartReal);
        RunUntil(host, () => lobby.m_goSearchFailPopup!.ActiveSelf, "the player to be told");
        // The bet is returned at the next login, so the gold is compared only after the lobby has
        // reached StartWait again.
        RunUntil(host, () => lobby.m_StateMachine_Title!.ActiveStateName == "StartWait", "the login after the failure");

        Assert.Equal(gold, lobby.m_iMyGoldAmount);
        // The label groups thousands with commas whatever the machine's culture, so 10000 would
        // read "10,000".
        Assert.Equal(gold.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), lobby.m_lblGoldAmount!.Text);
        Assert.Equal(gold, server.Store.FindAccount(account)!.Gold);
        host.Quit();
    }

    private ServerSettings ServerSettingsIn(string name) => new()
    {
        LobbyPort = 0,
        GamePort = 0,
        Data = Path.Combine(_dir, name),
        Verbose = false,
    };

    private (HeadlessHost Host, TitleScene Lobby) StartLobby(int lobbyPort)
    {
        _client = new HeadlessClient(dataDirectory: Path.Combine(_dir, "client"));
        var host = _client.Host;
        // The scenes have to be registered with the lobby's address before LoadScene can find one
        // by name.
        AppRunner.RegisterScenes(host, new LobbySettings { Host = "127.0.0.1", Port = lobbyPort });
        host.LoadScene(TitleSceneBuilder.LobbySceneName);
        return (host, host.ActiveScene!.Find("UI Root/Manager")!.GetComponent<TitleScene>()!);
    }

    // The same call the button's click makes, with the button's own object.
    private static void Press(HeadlessHost host, string path, Action<Engine.Scenes.GameObject> handler) =>
        handler(host.ActiveScene!.Find(path) ?? throw new InvalidOperationException($"no button at {path}"));

    private static void RunUntil(HeadlessHost host, Func<bool> condition, string what) =>
        Assert.True(host.RunUntil(condition, MaxFrames), $"timed out waiting for {what}");

    /// <summary>
    /// Binding to port 0 makes the system choose a port. The socket never listens and is closed on
    /// return, so a connection to that port is refused.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
