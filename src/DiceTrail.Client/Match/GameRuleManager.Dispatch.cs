using System.Collections;
using DiceTrail.Client.Net;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Match;

// The match's main loop: while the match scene is active the controller is the only reader of
// the network manager's receive queue. One packet a frame, at the end of the frame, to the
// handler of its identifier; the room messages (users entering, the user list, the start) are
// handled here, the game messages in the parts of their phase. Also the senders of the room.
public partial class GameRuleManager
{
    /// <summary>A re-entry snapshot is being applied: every received packet is dropped unread.</summary>
    public bool bIsSyncIng;

    /// <summary>Where the match's messages come from and its requests go: the network, or a recorded match.</summary>
    public IMatchMessageSource Messages { get; set; } = new NetworkMessageSource();

    /// <summary>The receive loop over <see cref="Messages"/>: once per frame at the end of the frame, the oldest due packet (at most one) to its handler. Runs until stopped.</summary>
    public IEnumerator NetPacketObserver() => ConnectionService.ReceiveLoop(() => Messages.Take(), Dispatch);

    /// <summary>Calls the handler for the packet's identifier; other identifiers are consumed unread. Dropped unread while a snapshot is applied.</summary>
    public void ON_Recev_PacketParser(Packet pPacket)
    {
        if (bIsSyncIng) return;
        ushort id = pPacket.Getid();
        if (Helper.bLogShow) Helper.LogShow(Enum.IsDefined(typeof(TCP_ID), (int)id) ? ((TCP_ID)id).ToString() : id.ToString(), false);
        switch (id)
        {
            case (ushort)TCP_ID.NG_ENTER_NOTICE:
                On_NG_ENTER_NOTICE(pPacket);
                break;
            case (ushort)TCP_ID.NG_USERLIST_NOTICE:
                On_NG_USERLIST_NOTICE(pPacket);
                break;
            case (ushort)TCP_ID.NG_GAMESTART_NOTICE:
                On_NG_GAMESTART_NOTICE(pPacket);
                break;
            case (ushort)TCP_ID.NG_GAMEEND_NOTICE:
                On_NG_GAMEEND_NOTICE(pPacket);
                break;
            case (ushort)TCP_ID.DG_DICE_VALUES_NOTICE:
                ACK_DG_DICE_VALUES_NOTICE(pPacket);
                break;
            case (ushort)TCP_ID.DG_DICE_MOVE_NOTICE:
                ACK_DG_DICE_MOVE_NOTICE(pPacket);
                break;
            case (ushort)TCP_ID.DG_NEXT_PLAY_NOTICE:
                On_DG_NEXT_PLAY_NOTICE(pPacket);
                break;
            case (ushort)TCP_ID.DG_DICE_COMMIT_NOTICE:
                On_DG_DICE_COMMIT_NOTICE(pPacket);
                break;
            case (ushort)TCP_ID.NG_WATCHERS_NOTICE:
                On_NG_WATCHERS_NOTICE(pPacket);
                break;
            case (ushort)TCP_ID.DG_DICE_SEED_NOTICE:
                On_DG_DICE_SEED_NOTICE(pPacket);
                break;
            // A watcher is sent the board when it is let in, unasked.
            case (ushort)TCP_ID.NG_REENTER_ACK when Messages.WatchesConnection && !IsAwaitingReentry && Messages is not WatchingMessageSource:
                // A second or unasked snapshot would set the board back to an older state.
                ConnectionService.DropOutOfPlace(pPacket, "a re-entry answer while no re-entry waits for one", Log, "Match");
                break;
            case (ushort)TCP_ID.NG_REENTER_ACK:
                On_NG_NG_REENTER_ACK(pPacket);
                break;
            case (ushort)SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE:
                OnDisConnectionHeartBeat();
                break;
        }
    }

    /// <summary>A user entered: added and set up at once, then every panel is placed again.</summary>
    public void On_NG_ENTER_NOTICE(Packet packet)
    {
        var (userId, nickname, character, bet) = packet.Read<EnterNotice>().User;
        AddUserList(userId, new UserInfo { UserName = nickname, Charidx = character, BetMoney = bet }, false);
        AlignHud(true);
    }

    /// <summary>The room's users, read whole before the roster changes; a count of 0 changes nothing.</summary>
    public void On_NG_USERLIST_NOTICE(Packet packet)
    {
        var users = packet.Read<UserListNotice>().Users;
        if (users.Count == 0) return;
        SetTeamInfo([.. users.Select(u => u.UserId)], [.. users.Select(u => u.Nickname)], [.. users.Select(u => u.Character)], [.. users.Select(u => u.Bet)]);
    }

    /// <summary>
    /// The game starts, however it was started (the host's button, the bots filling the room, a
    /// full room): the host's button and its banner go; the first turn begins with the first
    /// next-play notice.
    /// </summary>
    public void On_NG_GAMESTART_NOTICE(Packet packet)
    {
        packet.Read<GameStartNotice>();
        MarkMatchStarted();
    }

    /// <summary>The match has started: the host's start button is never offered again.</summary>
    public bool IsMatchStarted { get; private set; }

    // Also called by every turn: a start notice missed (a re-entry mid-match) still ends the offer.
    private void MarkMatchStarted()
    {
        IsMatchStarted = true;
        m_goHostGameStartBTN?.SetActive(false);
    }

    /// <summary>The start request of the host's button: the host's button goes away; the request is sent in any case.</summary>
    public void Req_NG_GAMESTART_REQ()
    {
        if (m_iHostUserID == m_iMyUserID) m_goHostGameStartBTN?.SetActive(false);
        Send(new GameStartRequest());
    }

    /// <summary>Asks the server to play for the local user (1) or to give the seat back (0).</summary>
    public void REQ_NG_AIMODE_ONOFF_REQ(byte bOn) => Send(new AutoPlayRequest(bOn));

    /// <summary>Sends a next-play notice naming a user (the reference server ignores it).</summary>
    public void REQ_DG_NEXT_PLAY_NOTICE(int iUserID) => Send(new NextPlayControl(iUserID));

    private void Send<T>(in T message)
        where T : struct, IMessage<T> => Messages.Send(MessageFrames.ToPacket(message));

    // A handler that cannot read its payload drops that packet; the observer goes on with the next.
    private void Dispatch(Packet packet) => ConnectionService.Deliver(packet, ON_Recev_PacketParser, Log, "Match");
}
