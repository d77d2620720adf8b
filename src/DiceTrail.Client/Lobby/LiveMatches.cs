using System.Globalization;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Client.Replay;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// The lobby's watch popup: the short list of live public matches (nicknames, size, bet, how far)
/// and a field for a private room's code. Asking the lobby server where to look moves the
/// connection to the game server it names, which lists its matches or lets the watcher in; once
/// in, the match scene shows the match read-only. Closing the popup there goes back to the lobby
/// server with a new login. Main thread only; the lobby's dispatcher hands over the answers.
/// </summary>
public sealed class LiveMatches : Component
{
    /// <summary>How many matches the popup lists.</summary>
    public const int RowCount = 5;

    private enum Step
    {
        Idle,
        FindingList,
        FindingCode,
        Listing,
        Joining,
    }

    private Step _step;
    // The room id or code of the watch request, kept for asking again after a lost connection.
    private string _room = "";
    // A code asked for while connected to a game server waits for the new login to the lobby.
    private bool _pendingAfterLogin;
    private bool _onGameServer;
    private IReadOnlyList<LiveMatch> _matches = [];

    /// <summary>One row of the list: its button, the players' nicknames and the match's size, bet and time.</summary>
    public sealed record Row(Button Button, Label Players, Label Details);

    public TitleScene? m_Lobby;
    public MatchFeed? Feed;
    public GameObject? m_goPopup;
    public Label? m_lblStatus;
    public TextInput? m_Code;
    public Row[] m_Rows = [];

    /// <summary>Why the last request to watch found nothing (a locale key), or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>True while nothing has been asked, or since the last answer was shown.</summary>
    public bool IsIdle => _step is Step.Idle or Step.Listing;

    /// <summary>Opens the popup and asks for the live public matches; only once logged in.</summary>
    public void BTN_Open()
    {
        if (m_Lobby is not { IsReadyToWatch: true } || _step != Step.Idle) return;
        m_goPopup?.SetActive(true);
        ShowRows([]);
        Status("lobby.watch.loading");
        _step = Step.FindingList;
        Send(new WatchFindRequest(""));
    }

    /// <summary>Watches the match of the code in the field.</summary>
    public void BTN_WatchCode() => WatchCode(m_Code?.Text ?? "");

    /// <summary>Watches the match of a private room's code, asked at the lobby server; from a game
    /// server's list, the lobby logs in anew first (the room may be on another game server).</summary>
    public void WatchCode(string code)
    {
        code = code.Trim();
        if (code.Length == 0 || _step is Step.FindingList or Step.FindingCode or Step.Joining) return;
        if (!_onGameServer && m_Lobby is not { IsReadyToWatch: true }) return;
        m_goPopup?.SetActive(true);
        _room = code;
        _step = Step.FindingCode;
        Status("lobby.watch.loading");
        if (_onGameServer)
        {
            BackToLobby();
            _pendingAfterLogin = true;
            return;
        }
        Send(new WatchFindRequest(code));
    }

    /// <summary>Watches the listed match of the row.</summary>
    public void BTN_Row(int index)
    {
        if (_step != Step.Listing || index < 0 || index >= _matches.Count) return;
        _step = Step.Joining;
        _room = _matches[index].Room;
        Status("lobby.watch.joining");
        Send(new WatchRequest(_room));
    }

    /// <summary>Closes the popup.</summary>
    public void BTN_Close() => m_goPopup?.SetActive(false);

    // However the popup closes (its button, the back key), a game server it was connected to is left
    // and the lobby logs in anew.
    protected override void OnDisabled()
    {
        _pendingAfterLogin = false;
        if (_onGameServer) BackToLobby();
        _step = Step.Idle;
    }

    /// <summary>The lobby server names the game server to ask, or finds no room for the code.</summary>
    public void On_DG_WATCH_FIND_ACK(Packet packet)
    {
        WatchFindAnswer answer = packet.Read<WatchFindAnswer>();
        if (_step is not (Step.FindingList or Step.FindingCode)) return;
        if (answer.Result != WatchResult.Accepted)
        {
            Fail(answer.Result == WatchResult.NotFound ? "lobby.watch.notFound" : "lobby.watch.refused");
            return;
        }
        var net = NetManager.instance;
        net.disconnect();
        _onGameServer = true;
        GameRuleManager.m_strIP = answer.Host;
        GameRuleManager.m_iPort = answer.Port;
        if (!net.Connect(answer.Host, answer.Port))
        {
            Log.Info($"Watching: the game server cannot be reached: {PeerText.Quote(answer.Host)} port {answer.Port}");
            Fail("lobby.watch.unreachable");
            BackToLobby();
            return;
        }
        if (_step == Step.FindingList)
        {
            Send(new WatchListRequest());
            return;
        }
        _step = Step.Joining;
        Send(new WatchRequest(_room));
    }

    /// <summary>The game server's live public matches.</summary>
    public void On_NG_WATCH_LIST_ACK(Packet packet)
    {
        _matches = packet.Read<WatchListAnswer>().Matches;
        if (_step != Step.FindingList) return;
        _step = Step.Listing;
        ShowRows(_matches);
        Status(_matches.Count == 0 ? "lobby.watch.empty" : "lobby.watch.pick");
    }

    /// <summary>The game server's answer to the watch request: true when it lets the watcher in
    /// (the match scene loads, and what the room sends next waits in the queue for it).</summary>
    public bool On_NG_WATCH_ACK(Packet packet)
    {
        WatchAnswer answer = packet.Read<WatchAnswer>();
        if (_step != Step.Joining) return false;
        if (answer.Result != WatchResult.Accepted)
        {
            Fail(answer.Result == WatchResult.Full ? "lobby.watch.full" : "lobby.watch.notFound");
            return false;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Watching a match with {answer.Watchers} watcher(s); loading the match"));
        Feed?.WatchNext(_room);
        _step = Step.Idle;
        _onGameServer = false;
        m_goPopup?.SetActive(false);
        Host.Scenes.Load(TitleScene.MatchSceneName);
        return true;
    }

    protected override void OnUpdate()
    {
        if (_pendingAfterLogin && m_Lobby is { IsReadyToWatch: true })
        {
            _pendingAfterLogin = false;
            Send(new WatchFindRequest(_room));
        }
    }

    private void Fail(string key)
    {
        Problem = key;
        Status(key);
        _step = _onGameServer ? Step.Listing : Step.Idle;
    }

    private void BackToLobby()
    {
        _onGameServer = false;
        m_Lobby?.BackToLobbyServer();
    }

    private void Status(string key)
    {
        if (m_lblStatus is not null) LocaleText.SetKey(m_lblStatus, key);
    }

    private void ShowRows(IReadOnlyList<LiveMatch> matches)
    {
        for (int i = 0; i < m_Rows.Length; i++)
        {
            var row = m_Rows[i];
            row.Button.GameObject.SetActive(i < matches.Count);
            if (i >= matches.Count) continue;
            var match = matches[i];
            LocaleText.SetPlain(row.Players, string.Join("  ·  ", match.Players));
            LocaleText.SetKey(row.Details, "lobby.watch.details", match.Size, match.Bet, match.Seconds / 60, match.Arrived);
        }
    }

    private static void Send<T>(T message)
        where T : struct, IMessage<T> =>
        NetManager.instance.SendPacket(PROTOCOL.TCP, MessageFrames.ToPacket(message));
}
