/*
 * Builds the server packets that the match tests feed to the client. Typed notices go through
 * MessageFrames.ToPacket, while New returns a packet with only its id set, for a caller that
 * appends the fields itself. Arguments are not checked here, which lets tests name users, pieces
 * or cells that a match does not have.
 */
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Tests.Match;

/// <summary>The game server's match messages.</summary>
internal static class MatchPackets
{
    /// <summary>The user list; every user bets 500.</summary>
    public static Packet UserList(params (int User, string Name, int Character)[] users) =>
        MessageFrames.ToPacket(new UserListNotice([.. users.Select(u => new RoomUser(u.User, u.Name, u.Character, 500))]));

    public static Packet Enter(int user, string name, int character) =>
        MessageFrames.ToPacket(new EnterNotice(new RoomUser(user, name, character, 500)));

    public static Packet NextPlay(int user) => MessageFrames.ToPacket(new NextPlayNotice((byte)user));

    public static Packet DiceValues(int user, params byte[] values) => MessageFrames.ToPacket(new DiceValuesNotice(user, values));

    /// <summary>
    /// Piece n is bit n-1 of the mask: 5 names pieces 1 and 3. The captured pieces use the same
    /// form.
    /// </summary>
    public static Packet Move(int user, byte pieces, byte value, int target, int capturedUser = 0, byte capturedPieces = 0) =>
        MessageFrames.ToPacket(new DiceMoveNotice(user, pieces, value, target, capturedUser, capturedPieces));

    public static Packet GameEnd(int winner, int bonus) => MessageFrames.ToPacket(new GameEndNotice(winner, bonus));

    /// <summary>An empty message of <paramref name="id"/>, for payloads written by hand.</summary>
    public static Packet New(TCP_ID id)
    {
        var p = new Packet();
        p.setid(id);
        return p;
    }
}
