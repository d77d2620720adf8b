/*
 * Turns server-side values into finished outgoing frames. Most builders follow one path: Start
 * opens a writer with the message identifier, successive Input calls append the fields, and Finish
 * yields the immutable ServerMessage; the dice commitment and seed go through MessageFrames with a
 * typed message instead. The order of the Input calls is the wire layout, and the static type of
 * each argument sets the field's width, so reordering calls or changing a cast changes what the
 * client reads. No state is shared between calls.
 */
using DiceTrail.Protocol.Messages;
using DiceTrail.Protocol.Ids;
using DiceTrail.Server.Storage;

namespace DiceTrail.Server.Net;

/// <summary>Builds every message the servers send, field by field in the order the client reads them.</summary>
public static class ServerMessages
{
    /// <summary>Gold as the int32 the messages carry.</summary>
    public static int WireGold(long gold) => (int)Math.Clamp(gold, 0, int.MaxValue);

    /// <summary>DG_LOGIN_ACK refusing with a result other than 1.</summary>
    public static ServerMessage LoginRefused(int result)
    {
        MessageWriter p = Start(TCP_ID.DG_LOGIN_ACK);
        p.Input(result);
        return p.Finish();
    }

    /// <summary>DG_LOGIN_ACK with the account and the price of a character box, so the client can show it before a purchase.</summary>
    public static ServerMessage LoginAccepted(Account account, long entryKey, int boxPrice)
    {
        MessageWriter p = Start(TCP_ID.DG_LOGIN_ACK);
        // The same int field LoginRefused writes, so the client can read the result first and go
        // on to the account fields only when it is 1.
        p.Input(1);
        // The int64 the client sends back to enter its seat: this login's entry key, not the account's id.
        p.Input(entryKey);
        p.Input(account.Nickname);
        // Clamped because the stored balance is a long: 3,000,000,000 goes out as 2,147,483,647
        // and a negative balance as 0, where a bare cast would turn the first into -1,294,967,296.
        p.Input(WireGold(account.Gold));
        p.Input(WireGold(boxPrice));
        p.Input(account.Wins);
        p.Input(account.Losses);
        // The count goes ahead of the entries so the reader knows how many id, item and level
        // triples follow. An account without items sends 0 and the frame ends there.
        p.Input(account.Items.Count);
        foreach (OwnedItem item in account.Items)
        {
            p.Input(item.DbId);
            p.Input(item.ItemId);
            p.Input(item.Level);
        }
        return p.Finish();
    }

    /// <summary>DG_JOIN_ACK.</summary>
    public static ServerMessage JoinAnswer(int result)
    {
        MessageWriter p = Start(TCP_ID.DG_JOIN_ACK);
        p.Input(result);
        return p.Finish();
    }

    /// <summary>DG_NICK_REGISTER_ACK.</summary>
    public static ServerMessage NicknameAnswer(int result, string nickname)
    {
        MessageWriter p = Start(TCP_ID.DG_NICK_REGISTER_ACK);
        p.Input(result);
        p.Input(nickname);
        return p.Finish();
    }

    /// <summary>DG_ITEM_BUY_ACK refusing.</summary>
    public static ServerMessage ItemBuyRefused(int result)
    {
        MessageWriter p = Start(TCP_ID.DG_ITEM_BUY_ACK);
        p.Input(result);
        return p.Finish();
    }

    /// <summary>DG_ITEM_BUY_ACK granting an item.</summary>
    public static ServerMessage ItemBought(byte kind, OwnedItem item, long balance)
    {
        MessageWriter p = Start(TCP_ID.DG_ITEM_BUY_ACK);
        p.Input(1);
        p.Input(kind);
        p.Input(item.ItemId);
        p.Input(item.Level);
        p.Input(WireGold(balance));
        // The literal is an int, so this constant closes the frame with a full int field; a byte
        // cast here would shorten the message.
        p.Input(0);
        return p.Finish();
    }

    /// <summary>DG_GOLD_MINING_ACK.</summary>
    public static ServerMessage GoldMined(long balance)
    {
        MessageWriter p = Start(TCP_ID.DG_GOLD_MINING_ACK);
        p.Input(WireGold(balance));
        return p.Finish();
    }

    /// <summary>NG_SEARCHGAME_ACK: 1 and the seat count with the game server's address, or 0, a reason and no address.</summary>
    public static ServerMessage SearchAnswer(byte result, int detail, string host, ushort port)
    {
        MessageWriter p = Start(TCP_ID.NG_SEARCHGAME_ACK);
        // The result is a byte here, unlike the int results of the login, join and purchase
        // answers. All four fields are written whatever its value, so a refusal also passes a host
        // and a port.
        p.Input(result);
        p.Input(detail);
        p.Input(host);
        p.Input(port);
        return p.Finish();
    }

    /// <summary>NG_ENTER_ACK.</summary>
    public static ServerMessage EnterAnswer(int userId, string nickname, int character, int bet, int hostUserId, int roomKey)
    {
        MessageWriter p = Start(TCP_ID.NG_ENTER_ACK);
        p.Input(userId);
        p.Input(nickname);
        p.Input(character);
        p.Input(bet);
        p.Input(hostUserId);
        p.Input(roomKey);
        return p.Finish();
    }

    /// <summary>NG_ENTER_NOTICE.</summary>
    public static ServerMessage EnterNotice(int userId, string nickname, int character, int bet)
    {
        MessageWriter p = Start(TCP_ID.NG_ENTER_NOTICE);
        p.Input(userId);
        p.Input(nickname);
        p.Input(character);
        p.Input(bet);
        return p.Finish();
    }

    /// <summary>NG_USERLIST_NOTICE.</summary>
    public static ServerMessage UserList(IReadOnlyList<(int UserId, string Nickname, int Character, int Bet)> users)
    {
        MessageWriter p = Start(TCP_ID.NG_USERLIST_NOTICE);
        // The count takes one byte, so the list must hold at most 255 users: 256 would be written
        // as 0 with 256 entries behind it.
        p.Input((byte)users.Count);
        foreach ((int userId, string nickname, int character, int bet) in users)
        {
            // Each entry has the fields of EnterNotice in the same order; keep the two in step if
            // one changes.
            p.Input(userId);
            p.Input(nickname);
            p.Input(character);
            p.Input(bet);
        }
        return p.Finish();
    }

    /// <summary>NG_HOST_NOTICE.</summary>
    public static ServerMessage HostNotice(int hostUserId)
    {
        MessageWriter p = Start(TCP_ID.NG_HOST_NOTICE);
        p.Input(hostUserId);
        return p.Finish();
    }

    /// <summary>NG_GAMESTART_NOTICE; its boolean is true.</summary>
    public static ServerMessage GameStart()
    {
        MessageWriter p = Start(TCP_ID.NG_GAMESTART_NOTICE);
        // Written as an int, not as a single byte, so the flag takes the width of an int field.
        p.Input(1);
        return p.Finish();
    }

    /// <summary>DG_NEXT_PLAY_NOTICE.</summary>
    public static ServerMessage NextPlay(int userId)
    {
        MessageWriter p = Start(TCP_ID.DG_NEXT_PLAY_NOTICE);
        // Narrowed to a byte, while the other notices carry the user id as an int. It fits because
        // MatchRules accepts only ids from 1 to 255.
        p.Input((byte)userId);
        return p.Finish();
    }

    /// <summary>DG_DICE_VALUES_NOTICE.</summary>
    public static ServerMessage DiceValues(int userId, IReadOnlyList<byte> values)
    {
        MessageWriter p = Start(TCP_ID.DG_DICE_VALUES_NOTICE);
        p.Input(userId);
        // A roll holds at most three values, so a byte is ample. A roll of 6, 6, 2 is sent as the
        // count 3 followed by those bytes in play order.
        p.Input((byte)values.Count);
        foreach (byte value in values)
        {
            p.Input(value);
        }
        return p.Finish();
    }

    /// <summary>DG_DICE_MOVE_NOTICE.</summary>
    public static ServerMessage DiceMove(int userId, byte pieces, byte value, int target, int capturedUserId, byte capturedPieces)
    {
        MessageWriter p = Start(TCP_ID.DG_DICE_MOVE_NOTICE);
        p.Input(userId);
        // A bit mask, not a piece number: 5 (binary 0101) means pieces 1 and 3 moved together.
        p.Input(pieces);
        p.Input(value);
        p.Input(target);
        // MoveOutcome gives 0 here and in the next field when nothing was captured; both are still
        // written, so the frame keeps one layout.
        p.Input(capturedUserId);
        p.Input(capturedPieces);
        return p.Finish();
    }

    /// <summary>NG_GAMEEND_NOTICE.</summary>
    public static ServerMessage GameEnd(int winnerUserId, int bonus)
    {
        MessageWriter p = Start(TCP_ID.NG_GAMEEND_NOTICE);
        p.Input(winnerUserId);
        p.Input(bonus);
        return p.Finish();
    }

    /// <summary>DG_DICE_COMMIT_NOTICE, laid out by <see cref="DiceCommitNotice"/>.</summary>
    public static ServerMessage DiceCommitment(byte[] commitment, int next) => new(MessageFrames.ToArray(new DiceCommitNotice(commitment, next)));

    /// <summary>DG_DICE_SEED_NOTICE, laid out by <see cref="DiceSeedNotice"/>.</summary>
    public static ServerMessage DiceSeed(byte[] seed, int drawn) => new(MessageFrames.ToArray(new DiceSeedNotice(seed, drawn)));

    /// <summary>NG_REENTER_ACK refusing.</summary>
    public static ServerMessage ReenterRefused(int result)
    {
        MessageWriter p = Start(TCP_ID.NG_REENTER_ACK);
        p.Input(result);
        return p.Finish();
    }

    /// <summary>NG_REENTER_ACK with the snapshot: the current player, its state, and every piece's cell.</summary>
    public static ServerMessage ReenterSnapshot(int currentUserId, byte state, IReadOnlyList<(int UserId, int[] Cells)> users)
    {
        MessageWriter p = Start(TCP_ID.NG_REENTER_ACK);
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
                // Names the piece by its bit, as move masks do: index 0 gives 1 and index 3 gives
                // 8. The cells must therefore be in piece order, and no more than eight, since 1
                // << 8 no longer fits the byte.
                p.Input((byte)(1 << i));
                p.Input(cells[i]);
            }
        }
        return p.Finish();
    }

    /// <summary>The heartbeat request every connection is sent; one instance serves them all.</summary>
    public static ServerMessage HeartbeatRequest() => new MessageWriter((ushort)SYSTEM.NG_HEARTBEAT_REQ).Finish();

    /// <summary>
    /// Accepts only TCP_ID values; the heartbeat identifier belongs to the SYSTEM enum, so
    /// HeartbeatRequest creates its writer directly.
    /// </summary>
    private static MessageWriter Start(TCP_ID id) => new((ushort)id);
}
