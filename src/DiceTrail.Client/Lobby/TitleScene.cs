using System.Collections;
using System.Globalization;
using DiceTrail.Client.Hosting;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.StateMachines;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// The lobby scene's controller, on "UI Root/Manager". Its lobby flow orders the start-up:
/// "Auth" connects to the lobby server, "Init" starts the packet observer and the heartbeat
/// check, "Login" sends the login request; the flow then rests in the lobby. This file holds the
/// start-up and the login, join and nickname exchanges; the connection watch and the popups are
/// in the other parts of the class.
/// </summary>
public sealed partial class TitleScene : Component
{
    /// <summary>The client version sent with every login (the current host's <see cref="LobbyCommonValues.m_ClientVersion"/>).</summary>
    public static int m_ClientVersion
    {
        get => ClientContext.Current.Lobby.m_ClientVersion;
        set => ClientContext.Current.Lobby.m_ClientVersion = value;
    }

    /// <summary>The login token: the device's unique identifier once the flow has authenticated; emptied when a match is left (the current host's).</summary>
    public static string m_strLoginToken
    {
        get => ClientContext.Current.Lobby.m_strLoginToken;
        set => ClientContext.Current.Lobby.m_strLoginToken = value;
    }

    /// <summary>Where the lobby server is and how the store link is formed (set by the scene builder).</summary>
    public LobbySettings m_Settings = new();

    /// <summary>The lobby flow, on the same object (scene data).</summary>
    public StateMachineComponent? m_StateMachine_Title;

    /// <summary>The start-up logo: shown at creation, faded out after the login.</summary>
    public Image? m_logoImage;

    public Label? m_lblUserNickName;
    public Label? m_lblGoldAmount;

    /// <summary>Wins and losses from the login answer.</summary>
    public Label? m_lblRecord;

    /// <summary>The status line of the join answer.</summary>
    public Label? m_lblStatus;

    /// <summary>The line that says what the start-up is doing (connecting, logging in).</summary>
    public Label? m_lblConnectState;

    /// <summary>The nickname popup; its text field's label is at "nickname/Input/Label" below it.</summary>
    public GameObject? m_goNickNamePopup;

    /// <summary>The line under the nickname field: the rule, or why the nickname cannot be taken.</summary>
    public Label? m_lblNickNameRule { get => _nicknameRule.Label; set => _nicknameRule.Label = value; }

    private readonly NicknameRuleLine _nicknameRule = new();

    /// <summary>True while a nickname sent from the popup waits for its answer.</summary>
    public bool m_bNickNameAsked;

    public GameObject? m_goToastPopup;
    public GameObject? m_goMyInfoPopup;
    public Sprite? m_ThumbNailImg;

    /// <summary>Shown when the server refuses the login for maintenance (server check).</summary>
    public GameObject? m_goGameCheckPopup;

    /// <summary>Shown when the server refuses the login because the client must be updated; its button runs <see cref="BTN_GoUpdate"/>.</summary>
    public GameObject? m_goGameUpdatePopup;

    /// <summary>The match-wait popup; while it is shown a search is pending.</summary>
    public GameObject? m_goPlayWaitPopup;

    /// <summary>The nickname as last received.</summary>
    public string m_strUserNickName = "";

    /// <summary>The gold balance as last received.</summary>
    public int m_iMyGoldAmount;

    public int iWinCount;
    public int iLoseCount;

    /// <summary>Owned items from the last login answer.</summary>
    public List<Item> m_ItemList = new();

    public int m_iRandomBoxItemID = -1;

    /// <summary>Copy of the setting "googleLogin": 1 after a successful join.</summary>
    public int m_iGoogleLoginSave;

    // Seconds between start-up connect attempts while the lobby server cannot be reached.
    private const double AuthRetrySeconds = 2.0;

    private const string GoogleLoginKey = "googleLogin";

    /// <summary>The key of what the nickname label shows for an account without a nickname.</summary>
    public const string GuestNameKey = "lobby.player.guest";

    /// <summary>Takes the lobby flow, sets the login token to the device's identifier and connects.</summary>
    public void Auth()
    {
        m_StateMachine_Title ??= GetComponent<StateMachineComponent>();
        m_strLoginToken = Services.Device.DeviceUniqueIdentifier;
        ShowConnectState("lobby.connect.connecting");
        AccessServer();
    }

    /// <summary>
    /// Connects to the lobby server (an existing connection is kept) and moves the flow on from
    /// "Auth". The connect runs off the main thread, so the lobby keeps drawing meanwhile. A
    /// failed connect leaves the flow in "Auth" and tries again a little later.
    /// </summary>
    public void AccessServer()
    {
        StopRoutine(AuthConnectRoutine);
        if (NetManager.instance.isconnect())
        {
            if (FlowIs("Auth")) m_StateMachine_Title!.SendEvent("case0");
            return;
        }
        StartRoutine(AuthConnectRoutine, ConnectToLobby());
    }

    private IEnumerator ConnectToLobby()
    {
        var connecting = NetManager.instance.ConnectAsync(m_Settings.Host, m_Settings.Port);
        yield return Wait.Until(() => connecting.IsCompleted);
        if (!connecting.Result)
        {
            ShowConnectState("lobby.connect.unreachable");
            StopRoutine(AuthRetryRoutine);
            StartRoutine(AuthRetryRoutine, RetryAuth());
            yield break;
        }
        if (FlowIs("Auth")) m_StateMachine_Title!.SendEvent("case0");
    }

    /// <summary>Restarts the packet observer and the heartbeat check, so that exactly one of each runs.</summary>
    public void Init()
    {
        m_StateMachine_Title ??= GetComponent<StateMachineComponent>();
        ShowConnectState("lobby.connect.login");
        StopRoutine(ObserverRoutine);
        StopRoutine(HeartbeatRoutine);
        StartRoutine(ObserverRoutine, NetPacketObserver());
        StartRoutine(HeartbeatRoutine, HeatBeatCheck());
    }

    /// <summary>Sends the login request and starts the watch that ends a login left without a usable answer.</summary>
    public void Login()
    {
        REQ_Login_Send();
        StartLoginWatch();
    }

    /// <summary>Sends <see cref="LoginRequest"/>: the client version and the login token.</summary>
    public void REQ_Login_Send() => NetManager.instance.Send(new LoginRequest(m_ClientVersion, m_strLoginToken));

    /// <summary>
    /// The login answer. A refusal empties the owned items, clears the logged-in flag and shows the
    /// server-check popup (maintenance) or the update popup. An acceptance is read whole before
    /// anything changes, so a malformed one fails on reading and leaves the lobby as it was.
    /// </summary>
    public void On_DG_LOGIN_ACK(Packet packet)
    {
        var answer = packet.Read<LoginAnswer>();
        if (answer.Result != LoginResult.Accepted)
        {
            m_ItemList.Clear();
            UserCommonData.m_bLoginSueccss = false;
            ShowConnectState("");
            StopRoutine(LoginWatchRoutine);
            if (answer.Result == LoginResult.Maintenance) m_goGameCheckPopup?.SetActive(true);
            else if (answer.Result == LoginResult.UpdateRequired) m_goGameUpdatePopup?.SetActive(true);
            else LoginRefusedUnknown((int)answer.Result);
            return;
        }

        var (nickname, gold, wins, losses) = (answer.Nickname, answer.Gold, answer.Wins, answer.Losses);

        m_ItemList.Clear();
        iWinCount = wins;
        iLoseCount = losses;
        GameRuleManager.m_slMyUserDBID = answer.EntryKey;
        m_iMyGoldAmount = gold;
        if (m_lblGoldAmount is not null) LocaleText.SetKey(m_lblGoldAmount, "common.number", gold);
        SetNickName(nickname);
        if (m_lblRecord is not null) LocaleText.SetKey(m_lblRecord, "lobby.player.record", wins, losses);
        for (int i = 0; i < answer.Items.Count; i++)
        {
            var item = answer.Items[i];
            m_ItemList.Add(new Item(item.DbId, item.ItemId, item.Level));
        }
        HandItemsToCarousel();
        ShowBoxPrice(answer.BoxPrice);

        if (FlowIs("Login")) m_StateMachine_Title!.SendEvent("case0");
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Logged in to the lobby: {answer.Items.Count} items, {gold} gold"));

        SaveAndLoadLocalTicketData(false);
        UserCommonData.m_bLoginSueccss = true;
        calculateTicket();
        SaveAndLoadLocalTicketData(true);

        ShowConnectState("");
        if (m_logoImage is not null)
        {
            StopRoutine(LogoFadeRoutine);
            StartRoutine(LogoFadeRoutine, FadeImageRoutine(false, 0f, 1f, m_logoImage));
        }
        ShowMatchWithoutResult(gold);
        if (m_goPlayWaitPopup is { ActiveInHierarchy: true }) ResumePendingSearch();
        // An account without a nickname is offered the nickname popup right away.
        else if (nickname.Length == 0) TestGoogleLogin();
    }

    /// <summary>Sends <see cref="JoinRequest"/>: the device's identifier and the login token.</summary>
    public void REQ_DG_JOIN_REQ() => NetManager.instance.Send(new JoinRequest(Services.Device.DeviceUniqueIdentifier, m_strLoginToken));

    /// <summary>The join answer: 1 joined (remembered in "googleLogin"), 0 nickname taken, else failed; the status line says which.</summary>
    public void On_DG_JOIN_ACK(Packet packet)
    {
        int result = (int)packet.Read<JoinAnswer>().Result;
        Log.Info($"On_DG_JOIN_ACK {result}");
        if (result == (int)JoinResult.Accepted)
        {
            Services.Settings.SetInt(GoogleLoginKey, 1);
            Services.Settings.Save();
            m_iGoogleLoginSave = 1;
        }
        if (m_lblStatus is not null) LocaleText.SetKey(m_lblStatus, JoinStatusKey(result));
    }

    /// <summary>The status line's key for a join answer.</summary>
    public static string JoinStatusKey(int result) => result switch
    {
        (int)JoinResult.Accepted => "lobby.join.joined",
        JoinTaken => "lobby.join.taken",
        _ => "lobby.join.failed",
    };

    // A join answer the reference lobby never gives, but a lobby may: the account is another's.
    private const int JoinTaken = 0;

    /// <summary>Opens the nickname popup, with its field taking the typed text and the rule under it.</summary>
    public void TestGoogleLogin()
    {
        if (m_goNickNamePopup is null) return;
        m_bNickNameAsked = false;
        m_goNickNamePopup.SetActive(true);
        ShowNickNameRule();
        if (m_goNickNamePopup.Find("nickname/Input")?.GetComponent<TextInput>() is { } input) Host.Ui.Focus(input);
    }

    /// <summary>
    /// Sends the text of the nickname popup's field as it is; the popup stays open until the answer
    /// says whether the nickname was taken. An empty field sends nothing and says so.
    /// </summary>
    public void NickNamePopupYes()
    {
        var label = m_goNickNamePopup?.Find("nickname/Input/Label")?.GetComponent<Label>();
        var typed = label?.Text ?? "";
        if (typed.Trim().Length == 0)
        {
            ShowNickNameReason("lobby.nickname.empty");
            return;
        }
        m_bNickNameAsked = true;
        ShowNickNameReason("lobby.nickname.checking", problem: false);
        Request_DG_NICK_REGISTER_REQ(typed);
    }

    /// <summary>The field stopped typing at the server's limit.</summary>
    public void NickNameTooLong() => ShowNickNameReason("lobby.nickname.tooLong", NicknameLimit.MaxLength);

    /// <summary>Shows the nickname rule under the field (while typing, a reason gives way to it).</summary>
    public void ShowNickNameRule() => _nicknameRule.ShowRule();

    private void ShowNickNameReason(string key, params object[] arguments) => ShowNickNameReason(key, true, arguments);

    private void ShowNickNameReason(string key, bool problem, params object[] arguments) => _nicknameRule.Show(key, problem, arguments);

    /// <summary>Closes the nickname popup.</summary>
    public void NickNamePopupNo() => m_goNickNamePopup?.SetActive(false);

    /// <summary>Sends a nickname from the profile popup and closes that popup.</summary>
    public void ReqNickReg(string _NickName)
    {
        Request_DG_NICK_REGISTER_REQ(_NickName);
        m_goMyInfoPopup?.SetActive(false);
    }

    /// <summary>Sends <see cref="NicknameRequest"/> with the nickname.</summary>
    public void Request_DG_NICK_REGISTER_REQ(string nickname) => NetManager.instance.Send(new NicknameRequest(nickname));

    /// <summary>
    /// The nickname answer: registered closes the nickname popup, shows the saved toast and the
    /// server's spelling of the nickname; taken or refused (any result below) keeps the popup open
    /// with the reason, or, for a nickname sent from the profile, says it in the toast; a result
    /// above registered changes nothing.
    /// </summary>
    public void On_DG_NICK_REGISTER_ACK(Packet packet)
    {
        var (result, nickname) = packet.Read<NicknameAnswer>();
        if (result > NicknameResult.Registered) return;
        var fromPopup = m_bNickNameAsked && m_goNickNamePopup?.ActiveSelf == true;
        m_bNickNameAsked = false;
        if (result == NicknameResult.Registered)
        {
            if (fromPopup) m_goNickNamePopup!.SetActive(false);
            ShowToast("lobby.toast.nicknameSaved");
            SetNickName(nickname);
            return;
        }
        if (fromPopup) ShowNickNameReason(result == NicknameResult.Taken ? "lobby.nickname.taken" : "lobby.nickname.refused", NicknameLimit.MaxLength);
        else ShowToast(result == NicknameResult.Taken ? "lobby.toast.nicknameTaken" : "lobby.toast.nicknameFailed");
    }

    /// <summary>Stores the nickname and shows it as the server spells it (the guest text while the account has none).</summary>
    public void SetNickName(string nickname)
    {
        m_strUserNickName = nickname;
        if (m_lblUserNickName is not null)
        {
            if (nickname.Length > 0) LocaleText.SetPlain(m_lblUserNickName, nickname);
            else LocaleText.SetKey(m_lblUserNickName, GuestNameKey);
        }
    }

    public string GetNickName() => m_strUserNickName;

    public int GetWinCount() => iWinCount;

    public int GetLoseCount() => iLoseCount;

    /// <summary>Opens the app's page in the platform's store, through the engine's store-link service.</summary>
    public void BTN_GoUpdate() => Services.StoreLink.Open(m_Settings.StoreLink);

    protected override void OnCreated()
    {
        m_ItemList = new List<Item>();
        m_iRandomBoxItemID = -1;
        m_strUserNickName = "";
        Helper.bLogShow = false;
        if (m_logoImage is not null)
        {
            m_logoImage.GameObject.SetActive(true);
            m_logoImage.Color = m_logoImage.Color.WithAlpha(255);
        }
        if (Services.Settings.HasKey(GoogleLoginKey)) m_iGoogleLoginSave = Services.Settings.GetInt(GoogleLoginKey);

        // The window's size and full-screen mode are the app's (a desktop window, not a phone
        // screen); the lobby fixes the pace and keeps the screen awake.
        Services.Display.TargetFrameRate = 45;
        Services.Display.NeverSleep = true;
    }

    // The manager in the scene, not NetManager.instance: when the manager's own quit hook has
    // already run, asking for the instance would make a new one just to close it.
    protected override void OnApplicationQuit() => Scene?.FindComponent<NetManager>()?.Destroy();

    private bool FlowIs(string state) =>
        m_StateMachine_Title is not null && string.Equals(m_StateMachine_Title.ActiveStateName, state, StringComparison.Ordinal);

    // The key of what the start-up is doing; empty hides the line.
    private void ShowConnectState(string key)
    {
        if (m_lblConnectState is null) return;
        if (key.Length > 0) LocaleText.SetKey(m_lblConnectState, key);
        m_lblConnectState.GameObject.SetActive(key.Length > 0);
    }

    private IEnumerator RetryAuth()
    {
        yield return Wait.Seconds(AuthRetrySeconds);
        if (FlowIs("Auth")) AccessServer();
    }

    // Seams completed by the lobby parts that own them: the ad-view tickets around the login and
    // in the per-frame work, the character carousel that shows the owned items, and resuming a
    // search that was pending when the connection was lost.
    partial void SaveAndLoadLocalTicketData(bool bSave);

    partial void calculateTicket();

    partial void RefreshTicketDisplay();

    partial void HandItemsToCarousel();

    partial void ResumePendingSearch();
}
