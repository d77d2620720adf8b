using System.Collections;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Routines;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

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

    /// <summary>Once per frame at the end of the frame, takes the oldest queued packet (at most one) and dispatches it. Runs until stopped.</summary>
    public IEnumerator NetPacketObserver()
    {
        yield return Wait.EndOfFrame;
        while (true)
        {
            if (Messages.Take() is { } packet) Dispatch(packet);
            yield return Wait.EndOfFrame;
        }
    }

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
        packet.Output(out int userId);
        packet.Output(out string nickname);
        packet.Output(out int character);
        packet.Output(out int bet);
        AddUserList(userId, new UserInfo { UserName = nickname, Charidx = character, BetMoney = bet }, false);
        AlignHud(true);
    }

    /// <summary>The room's users, read whole before the roster changes; a count of 0 changes nothing.</summary>
    public void On_NG_USERLIST_NOTICE(Packet packet)
    {
        packet.Output(out byte count);
        if (count == 0) return;
        var ids = new int[count];
        var names = new string[count];
        var characters = new int[count];
        var bets = new int[count];
        for (int i = 0; i < count; i++)
        {
            packet.Output(out ids[i]);
            packet.Output(out names[i]);
            packet.Output(out characters[i]);
            packet.Output(out bets[i]);
        }
        SetTeamInfo(ids, names, characters, bets);
    }

    /// <summary>The game starts; the first turn begins with the first next-play notice. The host's button
    /// goes away too: a full room starts without it.</summary>
    public void On_NG_GAMESTART_NOTICE(Packet packet)
    {
        packet.Output(out bool _);
        m_goHostGameStartBTN?.SetActive(false);
    }

    /// <summary>The start request of the host's button: the host's button goes away; the request is sent in any case.</summary>
    public void Req_NG_GAMESTART_REQ()
    {
        if (m_iHostUserID == m_iMyUserID) m_goHostGameStartBTN?.SetActive(false);
        Send(TCP_ID.NG_GAMESTART_REQ);
    }

    /// <summary>Asks the server to play for the local user (1) or to give the seat back (0).</summary>
    public void REQ_NG_AIMODE_ONOFF_REQ(byte bOn)
    {
        var packet = NewPacket(TCP_ID.NG_AIMODE_ONOFF_REQ);
        packet.Input(bOn);
        Messages.Send(packet);
    }

    /// <summary>Sends a next-play notice naming a user (the reference server ignores it).</summary>
    public void REQ_DG_NEXT_PLAY_NOTICE(int iUserID)
    {
        var packet = NewPacket(TCP_ID.DG_NEXT_PLAY_NOTICE);
        packet.Input(iUserID);
        Messages.Send(packet);
    }

    private static Packet NewPacket(TCP_ID id)
    {
        var packet = new Packet();
        packet.setid(id);
        return packet;
    }

    private void Send(TCP_ID id) => Messages.Send(NewPacket(id));

    // A handler that cannot read its payload drops that packet; the observer goes on with the next.
    private void Dispatch(Packet packet)
    {
        try
        {
            ON_Recev_PacketParser(packet);
        }
        catch (PacketException exception)
        {
            Log.Warning($"Match: dropped a malformed packet {packet.Getid()} ({packet.GetSize()} bytes): {exception.Message}");
        }
        catch (Exception exception)
        {
            Log.Error($"Match: handling packet {packet.Getid()} failed; it is dropped: {exception}");
        }
    }
}
