using System.Collections;
using System.Globalization;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Lobby;

// Matchmaking: match size and bet; the search at the lobby server, the move of the
// connection to the game server it names, the room's enter answer and the load of the match
// scene; resuming a search after a re-login; and the way back when a search comes to nothing.
public sealed partial class TitleScene
{
    /// <summary>The scene the lobby hands over to once a room has let the player in.</summary>
    public const string MatchSceneName = "InGameScene";

    /// <summary>The object the character carousel sits on.</summary>
    public const string CharacterObjectName = "character";

    /// <summary>
    /// How long a search may rest in "GameSearch" or "EnterRoom" before the lobby gives up, tells
    /// the player and goes back to the lobby server. The lobby and the game server each answer in a
    /// round trip, so this only runs out when an answer is lost.
    /// </summary>
    public const double SearchGiveUpSeconds = 8.0;

    /// <summary>Bet of the pending search; 0 until a bet button sets it, and again when the balance is too small.</summary>
    public int m_iBetGold;

    /// <summary>Shows the chosen match size as it is played ("You and one rival" …).</summary>
    public Label? m_goSelectlbl;

    /// <summary>The mode buttons; the chosen one is highlighted (scene data).</summary>
    public Button[] m_ModeButtons = [];

    /// <summary>The colours of a mode button, chosen or not (scene data).</summary>
    public ChoiceLook m_ModeLook;

    /// <summary>The bet choice popup.</summary>
    public GameObject? m_goStartPopup;

    /// <summary>Tells that the selected character is not owned.</summary>
    public GameObject? m_goNoCharPopup;

    /// <summary>Tells that the balance is below the chosen bet.</summary>
    public GameObject? m_goNoGoldPopup;

    /// <summary>Tells that a search came to nothing; its message label says why.</summary>
    public GameObject? m_goSearchFailPopup;
    public Label? m_lblSearchFail;

    private const string GoInGameRoutine = "GoInGame";
    private const string GoInGameReconnectRoutine = "GoInGame_Reconnect";
    private const string SearchWatchRoutine = "SearchWatch";
    private const string SearchFailedRoutine = "SearchFailed";
    private const string GameServerConnectRoutine = "ConnectToGameServer";

    /// <summary>The profile setting that keeps the chosen match size across matches and restarts.</summary>
    public const string MatchSizeKey = "MATCH_SIZE";

    /// <summary>The names of the mode buttons the lobby offers: one per way the server plays.</summary>
    public static IReadOnlyList<string> OfferedModes => MatchSizes.OfferedModes;

    /// <summary>The bets by bet button name.</summary>
    public static IReadOnlyList<(string Name, int Gold)> Bets => MatchSizes.Bets;

    /// <summary>The key of the label that says how a match size is played.</summary>
    public static string ModeKey(GameRuleManager.PLAYVSTYPE type) => MatchSizes.LabelKey(type);

    /// <summary>The key of a mode button's text, by its name "1" to "4".</summary>
    public static string ModeKey(string buttonName) => MatchSizes.ButtonKey(buttonName);

    /// <summary>
    /// Chooses the match size by the button's name, "1" to "4"; any other name changes nothing.
    /// The choice is highlighted and kept in the profile's settings.
    /// </summary>
    public void BTN_ClickMODE(GameObject button)
    {
        if (MatchSizes.ByButton(button.Name) is not { } type) return;
        GameRuleManager.m_TYPE_PLAYTYPE = type;
        Services.Settings.SetInt(MatchSizeKey, (int)type);
        ShowMatchSize();
    }

    protected override void OnStart() => RestoreMatchSize();

    // The size kept from an earlier run, when there is one and it is a size; a broken value is
    // logged and the current size stays.
    private void RestoreMatchSize()
    {
        var settings = Services.Settings;
        if (settings.HasKey(MatchSizeKey))
        {
            int kept = settings.GetInt(MatchSizeKey);
            if (MatchSizes.IsSize(kept)) GameRuleManager.m_TYPE_PLAYTYPE = (GameRuleManager.PLAYVSTYPE)kept;
            else Log.Warning($"Lobby: the kept match size {kept} is no size; {GameRuleManager.m_TYPE_PLAYTYPE} stays.");
        }
        ShowMatchSize();
    }

    // The label says how the size is played; the button that plays it is highlighted.
    private void ShowMatchSize()
    {
        var type = GameRuleManager.m_TYPE_PLAYTYPE;
        if (m_goSelectlbl is not null) LocaleText.SetKey(m_goSelectlbl, ModeKey(type));
        string chosen = MatchSizes.ButtonPlaying(type);
        foreach (var button in m_ModeButtons) m_ModeLook.Apply(button, button.GameObject.Name == chosen);
    }

    /// <summary>Start: the bet popup for an owned character, the no-character popup otherwise.</summary>
    public void BTN_Click_GameStart()
    {
        if (Carousel() is { } carousel && carousel.IsHaveCharacter()) m_goStartPopup?.SetActive(true);
        else m_goNoCharPopup?.SetActive(true);
    }

    /// <summary>Closes the bet popup.</summary>
    public void Btn_CloseStartPopup() => m_goStartPopup?.SetActive(false);

    /// <summary>
    /// Chooses the bet by the button's name ("01" to "05"; any other name keeps the last bet). A
    /// balance below it resets the bet and shows the no-gold popup; otherwise the match-wait popup
    /// shows, the gold label shows the balance less the bet, and the search starts a second later.
    /// </summary>
    public void BTN_InGameStartReal(GameObject button)
    {
        m_goStartPopup?.SetActive(false);
        Private.Forget();
        foreach (var (name, gold) in Bets)
        {
            if (string.Equals(button.Name, name, StringComparison.Ordinal)) m_iBetGold = gold;
        }
        if (m_iMyGoldAmount < m_iBetGold)
        {
            m_iBetGold = 0;
            m_goNoGoldPopup?.SetActive(true);
            return;
        }
        m_goSearchFailPopup?.SetActive(false);
        m_goPlayWaitPopup?.SetActive(true);
        ShowGold(m_iMyGoldAmount - m_iBetGold);
        StopRoutine(GoInGameRoutine);
        StartRoutine(GoInGameRoutine, GoInGame());
    }

    /// <summary>A second after the bet, starts the search when the lobby rests in "StartWait".</summary>
    public IEnumerator GoInGame()
    {
        yield return Wait.Seconds(1.0);
        if (FlowIs("StartWait")) m_StateMachine_Title!.SendEvent("case0");
    }

    /// <summary>
    /// After a re-login with a search pending: a second later the gold label shows the refreshed
    /// balance less the bet and the search runs again with the same size, bet and character.
    /// </summary>
    public IEnumerator GoInGame_Reconnect()
    {
        yield return Wait.Seconds(1.0);
        ShowGold(m_iMyGoldAmount - m_iBetGold);
        if (FlowIs("StartWait")) m_StateMachine_Title!.SendEvent("case0");
    }

    /// <summary>
    /// Entering "GameSearch": sends <see cref="SearchGameRequest"/> with the match size, the
    /// carousel's character and the bet, and starts the watch that ends a search left unanswered.
    /// </summary>
    public void REQ_SearchGame_Send()
    {
        StopRoutine(SearchWatchRoutine);
        StartRoutine(SearchWatchRoutine, SearchWatch());
        if (Private.SendPendingAsk()) return;
        NetManager.instance.Send(new SearchGameRequest((byte)GameRuleManager.m_TYPE_PLAYTYPE, Carousel()?.m_CurrentSelectorIndex ?? 1, m_iBetGold));
    }

    /// <summary>
    /// The search answer names the game server: the lobby connection is dropped and the game
    /// server connected off the main thread; "GameSearch" then moves on. A server that cannot be
    /// connected (no host, port 0, refused, no answer within the connect's bound) ends the search.
    /// The dispatcher hands it over only while "GameSearch" waits for it.
    /// </summary>
    public void ACK_SearchGame(Packet packet)
    {
        var (_, _, host, port) = packet.Read<SearchGameAnswer>();
        MoveToGameServer(host, port);
    }

    // The lobby server named the game server of a seat: the lobby connection gives way to it.
    internal void MoveToGameServer(string host, ushort port)
    {
        GameRuleManager.m_strIP = host;
        GameRuleManager.m_iPort = port;

        NetManager.instance.disconnect();
        StopRoutine(GameServerConnectRoutine);
        StartRoutine(GameServerConnectRoutine, ConnectToGameServer(host, port));
    }

    // Off the main thread, within the connect's time bound; the search watch keeps running.
    private IEnumerator ConnectToGameServer(string host, ushort port)
    {
        var connecting = NetManager.instance.ConnectAsync(host, port);
        yield return Wait.Until(() => connecting.IsCompleted);
        if (!connecting.Result)
        {
            Log.Info($"The search answer names a game server that cannot be reached: {PeerText.Quote(host)} port {port}");
            SearchFailed("lobby.searchFailed.unreachable");
            yield break;
        }
        if (FlowIs("GameSearch")) m_StateMachine_Title!.SendEvent("case0");
    }

    /// <summary>Entering "EnterRoom": sends <see cref="EnterRequest"/> with the login answer's int64 (that login's entry key) to the game server.</summary>
    public void REQ_Enter_Send() => NetManager.instance.Send(new EnterRequest(GameRuleManager.m_slMyUserDBID));

    /// <summary>
    /// The room's enter answer: a user id of 0 or more stores the room's values for the match and
    /// moves "EnterRoom" on; a negative one means the room refused the player, who is told so and
    /// taken back to the lobby.
    /// </summary>
    public void ACK_Enter(Packet packet)
    {
        var answer = packet.Read<EnterAnswer>();
        if (answer.IsRefused)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"The game server refused the enter request ({answer.UserId})"));
            SearchFailed("lobby.searchFailed.refused");
            return;
        }

        GameRuleManager.m_siSelectCharacterIndex = answer.Character;
        GameRuleManager.m_iMyUserID = answer.UserId;
        GameRuleManager.m_strMyNickName = answer.Nickname;
        GameRuleManager.m_iHostUserID = answer.HostUserId;
        GameRuleManager.m_iAuthKey = answer.RoomKey;
        if (FlowIs("EnterRoom")) m_StateMachine_Title!.SendEvent("case0");
    }

    /// <summary>
    /// Loads the match scene with the room's values as its entry; the network manager and its
    /// queue go along.
    /// </summary>
    public void GameStart()
    {
        StopRoutine(SearchWatchRoutine);
        var entry = GameRuleManager.Entry();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Entered room as user {entry.UserId} (match size {(int)entry.MatchSize}, bet {m_iBetGold}); loading the match"));
        MatchWithoutResult.KeepStake(m_iBetGold, m_iMyGoldAmount);
        Host.Scenes.Load(MatchSceneName, entry);
    }

    /// <summary>Tells that a match ended without a result here (set by that match) and how its bet stands, once the login has told the balance.</summary>
    public GameObject? m_goNoResultPopup;
    public Label? m_lblNoResult;

    private void ShowMatchWithoutResult(int goldNow)
    {
        if (MatchWithoutResult.Take() is not { } stake) return;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"The last match ended without a result; bet {stake.Bet}, balance {stake.GoldBefore} before it and {goldNow} now"));
        if (m_lblNoResult is not null) LocaleText.SetKey(m_lblNoResult, MatchWithoutResult.MessageKey(goldNow, stake.GoldBefore), stake.Bet);
        m_goNoResultPopup?.SetActive(true);
    }

    /// <summary>
    /// Cancels the search of the match-wait popup. Before the search request went out nothing was
    /// taken; once it has, the lobby connection (or the game server's, before the room answered) is
    /// dropped and the lobby logs in again, which gives back the bet of the seat nobody entered and
    /// reports the balance. Once the room is being entered the search runs to its end.
    /// </summary>
    public void BTN_CancelSearch()
    {
        if (m_goPlayWaitPopup is not { ActiveSelf: true }) return;
        if (FlowIs("EnterRoom"))
        {
            Log.Info("Search cancel pressed while the room is being entered; the entry goes on");
            return;
        }
        bool searched = FlowIs("GameSearch");
        Log.Info(searched ? "Search cancelled; logging in again for the bet" : "Search cancelled before it was sent");
        StopRoutine(SearchWatchRoutine);
        StopRoutine(GoInGameRoutine);
        StopRoutine(GoInGameReconnectRoutine);
        m_goPlayWaitPopup.SetActive(false);
        m_iBetGold = 0;
        ShowGold(m_iMyGoldAmount);
        if (!searched) return;
        NetManager.instance.disconnect();
        m_StateMachine_Title?.SendEvent("GSTART");
    }

    // A login with the match-wait popup still up resumes the search that was pending.
    partial void ResumePendingSearch()
    {
        StopRoutine(GoInGameReconnectRoutine);
        StartRoutine(GoInGameReconnectRoutine, GoInGame_Reconnect());
    }

    // The search or the enter answer was lost (the game server took the connection but never
    // answered, or a lobby answer never came). While the reconnect prompt is up, a lost lobby
    // connection is its to mend, and the re-login resumes the search.
    private IEnumerator SearchWatch() => AnswerWatch.Run(SearchGiveUpSeconds, () => Time.UnscaledTime, IsSearching, ReconnectPromptUp, () =>
    {
        Log.Info($"No answer from the servers for {SearchGiveUpSeconds} s in \"{m_StateMachine_Title!.ActiveStateName}\"; the search is given up");
        SearchFailed("lobby.searchFailed.timeout");
    });

    private bool IsSearching() => FlowIs("GameSearch") || FlowIs("EnterRoom");

    // Runs a frame later, after the dispatcher is done with the answer that failed (the enter
    // answer stops the packet observer, which the start-up here starts again).
    private void SearchFailed(string reasonKey)
    {
        StopRoutine(SearchFailedRoutine);
        StartRoutine(SearchFailedRoutine, ReturnToLobby(reasonKey));
    }

    // The player is told, the wait ends and the lobby logs in anew, from where a new search can
    // start. The bet of a seat nobody took comes back from the lobby server.
    private IEnumerator ReturnToLobby(string reasonKey)
    {
        yield return Wait.NextFrame;
        Private.Forget();
        StopRoutine(SearchWatchRoutine);
        StopRoutine(GameServerConnectRoutine);
        StopRoutine(GoInGameRoutine);
        StopRoutine(GoInGameReconnectRoutine);
        NetManager.instance.disconnect();
        m_goPlayWaitPopup?.SetActive(false);
        if (m_lblSearchFail is not null) LocaleText.SetKey(m_lblSearchFail, reasonKey);
        m_goSearchFailPopup?.SetActive(true);
        ShowGold(m_iMyGoldAmount);
        m_StateMachine_Title?.SendEvent("GSTART");
    }

    internal CharacterSelector? Carousel() => Scene?.Find(CharacterObjectName)?.GetComponent<CharacterSelector>();

    internal void ShowGold(int gold)
    {
        if (m_lblGoldAmount is not null) LocaleText.SetKey(m_lblGoldAmount, "common.number", gold);
    }
}
