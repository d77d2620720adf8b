using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Match;

/// <summary>The game server's match messages, built field by field as the wire defines them.</summary>
internal static class MatchPackets
{
    public static Packet UserList(params (int User, string Name, int Character)[] users)
    {
        var p = New(TCP_ID.NG_USERLIST_NOTICE);
        p.Input((byte)users.Length);
        foreach (var (user, name, character) in users)
        {
            p.Input(user);
            p.Input(name);
            p.Input(character);
            p.Input(500);
        }
        return p;
    }

    public static Packet Enter(int user, string name, int character)
    {
        var p = New(TCP_ID.NG_ENTER_NOTICE);
        p.Input(user);
        p.Input(name);
        p.Input(character);
        p.Input(500);
        return p;
    }

    public static Packet NextPlay(int user)
    {
        var p = New(TCP_ID.DG_NEXT_PLAY_NOTICE);
        p.Input((byte)user);
        return p;
    }

    public static Packet DiceValues(int user, params byte[] values)
    {
        var p = New(TCP_ID.DG_DICE_VALUES_NOTICE);
        p.Input(user);
        p.Input((byte)values.Length);
        foreach (var value in values) p.Input(value);
        return p;
    }

    public static Packet Move(int user, byte pieces, byte value, int target, int capturedUser = 0, byte capturedPieces = 0)
    {
        var p = New(TCP_ID.DG_DICE_MOVE_NOTICE);
        p.Input(user);
        p.Input(pieces);
        p.Input(value);
        p.Input(target);
        p.Input(capturedUser);
        p.Input(capturedPieces);
        return p;
    }

    public static Packet GameEnd(int winner, int bonus)
    {
        var p = New(TCP_ID.NG_GAMEEND_NOTICE);
        p.Input(winner);
        p.Input(bonus);
        return p;
    }

    public static Packet New(TCP_ID id)
    {
        var p = new Packet();
        p.setid(id);
        return p;
    }
}
