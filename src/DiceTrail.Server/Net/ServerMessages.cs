/*
 * Turns server-side values into packets ready to send. Each builder gets a fresh packet from
 * `Make`, which stamps the message id, then appends fields with `Input`; the order of those calls
 * is the order on the wire. The type of the argument picks the `Input` overload, so a cast to byte
 * is part of the message layout, not a convenience. Lists are written as a count followed by their
 * entries. No state is kept between calls, and picking the result code is left to the caller.
 */
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Server.Storage;

namespace DiceTrail.Server.Net;

/// <summary>Builds every message the servers send, field by field in the order the client reads them.</summary>
public static class ServerMessages
{
    /// <summary>Gold as the int32 the messages carry.</summary>
    public static int WireGold(long gold) => (int)Math.Clamp(gold, 0, int.MaxValue);

    /// <summary>DG_LOGIN_ACK refusing with a result other than 1.</summary>
    public static Packet LoginRefused(int result)
    {
        Packet p = Make(TCP_ID.DG_LOGIN_ACK);
        // Must not be 1: that value announces the account fields `LoginAccepted` appends, and none
        // follow here.
        p.Input(result);
        return p;
    }

    /// <summary>DG_LOGIN_ACK with the account.</summary>
    public static Packet LoginAccepted(Account account)
    {
        Packet p = Make(TCP_ID.DG_LOGIN_ACK);
        p.Input(1);
        p.Input(account.Id);
        p.Input(account.Nickname);
        // The stored balance is a long, so it is clamped rather than cast: 3,000,000,000 goes out
        // as 2,147,483,647 and a negative balance as 0, where a plain cast would wrap.
        p.Input(WireGold(account.Gold));
        // A constant that still takes up a field; without it wins, losses and the item list would
        // all be read from the wrong place.
        p.Input(0);
        p.Input(account.Wins);
        p.Input(account.Losses);
        // This count is an int, unlike the byte counts of the user, dice and piece lists. An
        // account without items sends 0 and the message ends here.
        p.Input(account.Items.Count);
        foreach (OwnedItem item in account.Items)
        {
            p.Input(item.DbId);
            p.Input(item.ItemId);
            p.Input(item.Level);
        }
        return p;
    }

    /// <summary>DG_JOIN_ACK.</summary>
    public static Packet JoinAnswer(int result)
    {
        Packet p = Make(TCP_ID.DG_JOIN_ACK);
        p.Input(result);
        return p;
    }

    /// <summary>DG_NICK_REGISTER_ACK.</summary>
    public static Packet NicknameAnswer(int result, string nickname)
    {
        Packet p = Make(TCP_ID.DG_NICK_REGISTER_ACK);
        p.Input(result);
        // Written whatever the result is, so a refusal carries a nickname too.
        p.Input(nickname);
        return p;
    }

    /// <summary>DG_ITEM_BUY_ACK refusing.</summary>
    public static Packet ItemBuyRefused(int result)
    {
        Packet p = Make(TCP_ID.DG_ITEM_BUY_ACK);
        p.Input(result);
        return p;
    }

    /// <summary>DG_ITEM_BUY_ACK granting an item.</summary>
    public static Packet ItemBought(byte kind, OwnedItem item, long balance)
    {
        Packet p = Make(TCP_ID.DG_ITEM_BUY_ACK);
        p.Input(1);
        p.Input(kind);
        p.Input(item.ItemId);
        p.Input(item.Level);
        p.Input(WireGold(balance));
        p.Input(0);
        return p;
    }

    /// <summary>DG_GOLD_MINING_ACK.</summary>
    public static Packet GoldMined(long balance)
    {
        Packet p = Make(TCP_ID.DG_GOLD_MINING_ACK);
        p.Input(WireGold(balance));
        return p;
    }

    /// <summary>NG_SEARCHGAME_ACK: 1 and the seat count with the game server's address, or 0, a reason and no address.</summary>
    public static Packet SearchAnswer(byte result, int detail, string host, ushort port)
    {
        Packet p = Make(TCP_ID.NG_SEARCHGAME_ACK);
        // A byte here, while the login, join and buy answers lead with an int.
        p.Input(result);
        p.Input(detail);
        // Host and port are written for a refusal as well, so the caller has to supply values for
        // both.
        p.Input(host);
        p.Input(port);
        return p;
    }

    /// <summary>NG_ENTER_ACK.</summary>
    public static Packet EnterAnswer(int userId, string nickname, int character, int bet, int hostUserId, int roomKey)
    {
        Packet p = Make(TCP_ID.NG_ENTER_ACK);
        p.Input(userId);
        p.Input(nickname);
        p.Input(character);
        p.Input(bet);
        p.Input(hostUserId);
        p.Input(roomKey);
        return p;
    }

    /// <summary>NG_ENTER_NOTICE.</summary>
    public static Packet EnterNotice(int userId, string nickname, int character, int bet)
    {
        Packet p = Make(TCP_ID.NG_ENTER_NOTICE);
        p.Input(userId);
        p.Input(nickname);
        p.Input(character);
        p.Input(bet);
        return p;
    }

    /// <summary>NG_USERLIST_NOTICE.</summary>
    public static Packet UserList(IReadOnlyList<(int UserId, string Nickname, int Character, int Bet)> users)
    {
        Packet p = Make(TCP_ID.NG_USERLIST_NOTICE);
        // The count has one byte, so the list must hold at most 255 users; a match's distinct ids
        // from 1 to 255 always fit.
        p.Input((byte)users.Count);
        foreach ((int userId, string nickname, int character, int bet) in users)
        {
            p.Input(userId);
            p.Input(nickname);
            p.Input(character);
            p.Input(bet);
        }
        return p;
    }

    /// <summary>NG_HOST_NOTICE.</summary>
    public static Packet HostNotice(int hostUserId)
    {
        Packet p = Make(TCP_ID.NG_HOST_NOTICE);
        p.Input(hostUserId);
        return p;
    }

    /// <summary>NG_GAMESTART_NOTICE; its boolean is true.</summary>
    public static Packet GameStart()
    {
        Packet p = Make(TCP_ID.NG_GAMESTART_NOTICE);
        p.Input(1);
        return p;
    }

    /// <summary>DG_NEXT_PLAY_NOTICE.</summary>
    public static Packet NextPlay(int userId)
    {
        Packet p = Make(TCP_ID.DG_NEXT_PLAY_NOTICE);
        // The id travels as one byte here but as an int in the other messages. `MatchRules`
        // accepts only ids from 1 to 255, so the cast loses nothing for a match's users.
        p.Input((byte)userId);
        return p;
    }

    /// <summary>DG_DICE_VALUES_NOTICE.</summary>
    public static Packet DiceValues(int userId, IReadOnlyList<byte> values)
    {
        Packet p = Make(TCP_ID.DG_DICE_VALUES_NOTICE);
        p.Input(userId);
        // A roll of 6, 6, 2 sends the count 3 and then the three values in the order they are to
        // be played.
        p.Input((byte)values.Count);
        foreach (byte value in values)
        {
            p.Input(value);
        }
        return p;
    }

    /// <summary>DG_DICE_MOVE_NOTICE.</summary>
    public static Packet DiceMove(int userId, byte pieces, byte value, int target, int capturedUserId, byte capturedPieces)
    {
        Packet p = Make(TCP_ID.DG_DICE_MOVE_NOTICE);
        p.Input(userId);
        p.Input(pieces);
        p.Input(value);
        p.Input(target);
        // Both capture fields are written even when nothing was captured; `MoveOutcome` then
        // supplies 0 for each.
        p.Input(capturedUserId);
        p.Input(capturedPieces);
        return p;
    }

    /// <summary>NG_GAMEEND_NOTICE.</summary>
    public static Packet GameEnd(int winnerUserId, int bonus)
    {
        Packet p = Make(TCP_ID.NG_GAMEEND_NOTICE);
        p.Input(winnerUserId);
        p.Input(bonus);
        return p;
    }

    /// <summary>NG_REENTER_ACK refusing.</summary>
    public static Packet ReenterRefused(int result)
    {
        Packet p = Make(TCP_ID.NG_REENTER_ACK);
        p.Input(result);
        return p;
    }

    /// <summary>NG_REENTER_ACK with the snapshot: the current player, its state, and every piece's cell.</summary>
    public static Packet ReenterSnapshot(int currentUserId, byte state, IReadOnlyList<(int UserId, int[] Cells)> users)
    {
        Packet p = Make(TCP_ID.NG_REENTER_ACK);
        // Tells the client that a snapshot follows; `ReenterRefused` needs a different result
        // because it sends nothing more.
        p.Input(1);
        p.Input(currentUserId);
        p.Input(state);
        p.Input((byte)users.Count);
        foreach ((int userId, int[] cells) in users)
        {
            p.Input(userId);
            p.Input((byte)cells.Length);
            for (int i = 0; i < cells.Length; i++)
            {
                // Names the piece by its bit, as the move messages do: index 2 is piece 3 and
                // gives 4. Four cells yield 1, 2, 4 and 8; the byte has room for eight pieces at
                // most.
                p.Input((byte)(1 << i));
                p.Input(cells[i]);
            }
        }
        return p;
    }

    private static Packet Make(TCP_ID id)
    {
        // A new packet per call, so fields of one message cannot end up in another.
        var p = new Packet();
        p.setid(id);
        return p;
    }
}
