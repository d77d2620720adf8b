using System.Collections;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Lobby;

// The lobby's main loop and connection watch: per-frame work, the packet observer and its
// dispatcher, the heartbeat check, lost connections, pause and resume, and the hand-back from
// the reconnect prompt.
public sealed partial class TitleScene
{
    /// <summary>True between a pause that dropped the connection and the next resume.</summary>
    public bool bPaused;

    /// <summary>True while a rewarded advert shows: pausing and resuming then leave the connection alone.</summary>
    public bool IsAdviewing;

    /// <summary>The reconnect prompt; carries <see cref="RetryConnection"/> (scene data).</summary>
    public GameObject? PopupNetworkReconnect;

    private const string ObserverRoutine = "NetPacketObserver";
    private const string HeartbeatRoutine = "HeatBeatCheck";
    private const string AuthRetryRoutine = "AccessServerRetry";
    private const string AuthConnectRoutine = "AccessServerConnect";
    private const string LogoFadeRoutine = "FadeImageRoutine";

    /// <summary>
    /// The connection's receive loop: once per frame at the end of the frame, the oldest queued
    /// packet (at most one) to <see cref="ON_Recev_PacketParser"/>. Runs until it is stopped.
    /// </summary>
    public IEnumerator NetPacketObserver() => ConnectionService.ReceiveLoop(() => NetManager.instance.Connection.Take(), Dispatch);

    /// <summary>The connection's heartbeat check: every 1.5 unscaled seconds, one tick of its watch.</summary>
    public IEnumerator HeatBeatCheck() => ConnectionService.HeartbeatCheck(() => NetManager.instance.Connection.CheckHeartbeat());

    /// <summary>
    /// Calls the handler for the packet's identifier; other identifiers are dropped unread. An
    /// answer that comes when the flow is not waiting for it is logged and dropped, so a server
    /// that answers twice or out of turn neither moves the connection nor stops this reader.
    /// </summary>
    public void ON_Recev_PacketParser(Packet packet)
    {
        switch (packet.Getid())
        {
            case (ushort)TCP_ID.DG_LOGIN_ACK when !FlowIs("Login"):
                ConnectionService.DropOutOfPlace(packet, "a login answer while no login is under way", Log);
                break;
            case (ushort)TCP_ID.DG_LOGIN_ACK:
                On_DG_LOGIN_ACK(packet);
                break;
            case (ushort)TCP_ID.DG_JOIN_ACK:
                On_DG_JOIN_ACK(packet);
                break;
            case (ushort)TCP_ID.DG_ITEM_BUY_ACK:
                On_DG_ITEM_BUY_ACK(packet);
                break;
            case (ushort)TCP_ID.DG_GOLD_MINING_ACK:
                On_GOLD_MINING_ACK(packet);
                break;
            case (ushort)TCP_ID.DG_NICK_REGISTER_ACK:
                On_DG_NICK_REGISTER_ACK(packet);
                break;
            case (ushort)TCP_ID.NG_ENTER_ACK when !FlowIs("EnterRoom"):
                ConnectionService.DropOutOfPlace(packet, "an enter answer while no room is being entered", Log);
                break;
            case (ushort)TCP_ID.NG_ENTER_ACK:
                ACK_Enter(packet);
                // What the room sends from here on (its user list first) waits in the queue for the match.
                StopRoutine(ObserverRoutine);
                break;
            case (ushort)TCP_ID.NG_HOST_NOTICE:
                On_NG_HOST_NOTICE(packet);
                break;
            case (ushort)TCP_ID.NG_SEARCHGAME_ACK when !FlowIs("GameSearch") || IsRoutineRunning(GameServerConnectRoutine):
                ConnectionService.DropOutOfPlace(packet, "a search answer while no search waits for one", Log);
                break;
            case (ushort)TCP_ID.NG_SEARCHGAME_ACK:
                ACK_SearchGame(packet);
                break;
            case (ushort)TCP_ID.DG_PRIVATE_CREATE_ACK:
                Private.ACK_PrivateCreate(packet);
                break;
            case (ushort)TCP_ID.DG_PRIVATE_JOIN_ACK:
                Private.ACK_PrivateJoin(packet);
                break;
            case (ushort)TCP_ID.DG_REMATCH_NOTICE:
                Private.On_RematchNotice(packet);
                break;
            case (ushort)TCP_ID.DG_WATCH_FIND_ACK:
                m_LiveMatches?.On_DG_WATCH_FIND_ACK(packet);
                break;
            case (ushort)TCP_ID.NG_WATCH_LIST_ACK:
                m_LiveMatches?.On_NG_WATCH_LIST_ACK(packet);
                break;
            case (ushort)TCP_ID.NG_WATCH_ACK:
                // Let in, what the room sends from here on waits in the queue for the match.
                if (m_LiveMatches?.On_NG_WATCH_ACK(packet) == true) StopRoutine(ObserverRoutine);
                break;
            case (ushort)SYSTEM.NG_SYSTEM_CONNECT_NOTICE:
                On_NG_SYSTEM_CONNECT_NOTICE(packet);
                break;
            case (ushort)SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE:
                On_NG_SYSTEM_DISCONNECT_NOTICE(packet);
                Helper.LogShow("SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE", false);
                break;
        }
    }

    /// <summary>The room's host: stored in the shared values, nothing else.</summary>
    public void On_NG_HOST_NOTICE(Packet packet)
    {
        GameRuleManager.m_iHostUserID = packet.Read<HostNotice>().HostUserId;
    }

    /// <summary>The connection is up: moves the flow on from "Init" and nowhere else.</summary>
    public void On_NG_SYSTEM_CONNECT_NOTICE(Packet packet)
    {
        if (FlowIs("Init")) m_StateMachine_Title!.SendEvent("case0");
    }

    /// <summary>
    /// The connection is lost. While the flow waits in "EnterRoom" that is the game server's
    /// connection: the search has come to nothing and the lobby goes back to the lobby server, as
    /// it does for any search that fails, rather than resuming a search towards a game server that
    /// just went away.
    /// </summary>
    public void On_NG_SYSTEM_DISCONNECT_NOTICE(Packet packet)
    {
        Helper.LogShow("On_NG_SYSTEM_DISCONNECT_NOTICE", false);
        if (FlowIs("EnterRoom"))
        {
            Log.Info("The game server's connection was lost before the room let the player in");
            SearchFailed("lobby.searchFailed.lost");
            return;
        }
        OnDisConnectionHeartBeat();
    }

    /// <summary>
    /// Stops the heartbeat check (the observer goes on), drops the connection and brings up the
    /// reconnect prompt with its retries.
    /// </summary>
    public void OnDisConnectionHeartBeat()
    {
        StopRoutine(HeartbeatRoutine);
        NetManager.instance.disconnect();
        PopupNetworkReconnect?.SetActive(true);
        StartPromptRetries();
        Helper.LogShow("OnDisConnectionHeartBeat", false);
    }

    /// <summary>
    /// The app went to the background: every routine stops, the prompt shows, the connection is
    /// dropped. A prompt that was already retrying stops too, so nothing reconnects in the
    /// background; the resume starts its tries again.
    /// </summary>
    public void OnDisConnection()
    {
        StopAllRoutines();
        PopupNetworkReconnect?.GetComponent<RetryConnection>()?.StopAllRoutines();
        PopupNetworkReconnect?.SetActive(true);
        NetManager.instance.disconnect();
    }

    /// <summary>
    /// Called by the reconnect prompt once it has connected again: closes the popups the back key
    /// may close (the match-wait popup stays, marking a pending search), says so in the toast and
    /// runs the start-up again.
    /// </summary>
    public void OnReConnection()
    {
        PopupRegistry.CloseClosable(m_goAllPopupList);
        ShowToast("net.reconnect.done");
        m_StateMachine_Title?.SendEvent("GSTART");
    }

    protected override void OnUpdate()
    {
        if (UserCommonData.m_bLoginSueccss) RefreshTicketDisplay();
        if (Input.BackPressed) BackKey();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (IsAdviewing) return;
        if (paused)
        {
            bPaused = true;
            OnDisConnection();
        }
        else if (bPaused)
        {
            StartPromptRetries();
            bPaused = false;
        }
    }

    // One retry loop per prompt: a loss reported twice, or a pause and resume while the prompt
    // is already retrying, leaves the running loop alone.
    private void StartPromptRetries()
    {
        var retry = PopupNetworkReconnect?.GetComponent<RetryConnection>();
        if (retry is { IsRetrying: false }) retry.ActionProcessNetworkCheckOn();
    }

    // A handler that cannot read its payload drops that packet; the observer goes on with the next.
    private void Dispatch(Packet packet) => ConnectionService.Deliver(packet, ON_Recev_PacketParser, Log);
}
