using DiceTrail.Client.Lobby;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>The server's messages as the lobby receives them.</summary>
internal static class Packets
{
    public static Packet LoginAck(int result, long accountId = 0, string nickname = "", int gold = 0, int wins = 0, int losses = 0, params Item[] items) =>
        PricedLoginAck(0, result, accountId, nickname, gold, wins, losses, items);

    /// <summary>A login answer that also tells the price of a character box.</summary>
    public static Packet PricedLoginAck(int boxPrice, int result, long accountId = 0, string nickname = "", int gold = 0, int wins = 0, int losses = 0, params Item[] items)
    {
        var p = New(TCP_ID.DG_LOGIN_ACK);
        p.Input(result);
        if (result != 1) return p;
        p.Input(accountId);
        p.Input(nickname);
        p.Input(gold);
        p.Input(boxPrice);
        p.Input(wins);
        p.Input(losses);
        p.Input(items.Length);
        foreach (var item in items)
        {
            p.Input(item.ItemDBID);
            p.Input(item.ItemID);
            p.Input(item.ItemLvl);
        }
        return p;
    }

    public static Packet NickAck(int result, string nickname)
    {
        var p = New(TCP_ID.DG_NICK_REGISTER_ACK);
        p.Input(result);
        p.Input(nickname);
        return p;
    }

    public static Packet JoinAck(int result)
    {
        var p = New(TCP_ID.DG_JOIN_ACK);
        p.Input(result);
        return p;
    }

    public static Packet GoldAck(int balance)
    {
        var p = New(TCP_ID.DG_GOLD_MINING_ACK);
        p.Input(balance);
        return p;
    }

    public static Packet HostNotice(int hostUserId)
    {
        var p = New(TCP_ID.NG_HOST_NOTICE);
        p.Input(hostUserId);
        return p;
    }

    /// <summary>The lobby's search answer naming a game server.</summary>
    public static Packet SearchAck(string host, ushort port)
    {
        var p = New(TCP_ID.NG_SEARCHGAME_ACK);
        p.Input((byte)1);
        p.Input(2);
        p.Input(host);
        p.Input(port);
        return p;
    }

    /// <summary>The room's enter answer.</summary>
    public static Packet EnterAck(int userId, string nickname = "", int character = 0, int bet = 0, int hostUserId = 0, int roomKey = 0)
    {
        var p = New(TCP_ID.NG_ENTER_ACK);
        p.Input(userId);
        p.Input(nickname);
        p.Input(character);
        p.Input(bet);
        p.Input(hostUserId);
        p.Input(roomKey);
        return p;
    }

    /// <summary>A purchase answer; only a result of 1 carries the rest.</summary>
    public static Packet ItemBuyAck(int result, byte kind = 1, int itemId = 0, int itemLevel = 1, int balance = 0)
    {
        var p = New(TCP_ID.DG_ITEM_BUY_ACK);
        p.Input(result);
        if (result != 1) return p;
        p.Input(kind);
        p.Input(itemId);
        p.Input(itemLevel);
        p.Input(balance);
        p.Input(0);
        return p;
    }

    /// <summary>A search request's match size, character and bet, read as the server would.</summary>
    public static (byte Size, int Character, int Bet) ReadSearch(Packet request)
    {
        var p = Copy(request);
        p.Output(out byte size);
        p.Output(out int character);
        p.Output(out int bet);
        return (size, character, bet);
    }

    public static long ReadLong(Packet request)
    {
        var p = Copy(request);
        p.Output(out long value);
        return value;
    }

    public static Packet Notice(SYSTEM id)
    {
        var p = new Packet();
        p.setid(id);
        return p;
    }

    public static Packet New(TCP_ID id)
    {
        var p = new Packet();
        p.setid(id);
        return p;
    }

    /// <summary>A login request's version and token, read as the server would.</summary>
    public static (int Version, string Token) ReadLogin(Packet request)
    {
        var p = Copy(request);
        p.Output(out int version);
        p.Output(out string token);
        return (version, token);
    }

    public static (string First, string Second) ReadTwoTexts(Packet request)
    {
        var p = Copy(request);
        p.Output(out string first);
        p.Output(out string second);
        return (first, second);
    }

    public static string ReadText(Packet request)
    {
        var p = Copy(request);
        p.Output(out string text);
        return text;
    }

    /// <summary>A fresh copy to read from the start.</summary>
    public static Packet Copy(Packet packet) => new(packet.GetData().AsSpan(0, packet.GetSize()));
}
