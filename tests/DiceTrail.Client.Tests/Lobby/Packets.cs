using DiceTrail.Client.Lobby;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>The server's messages as the lobby receives them, and the lobby's requests as a server reads them.</summary>
internal static class Packets
{
    public static Packet LoginAck(int result, long accountId = 0, string nickname = "", int gold = 0, int wins = 0, int losses = 0, params Item[] items) =>
        PricedLoginAck(0, result, accountId, nickname, gold, wins, losses, items);

    /// <summary>A login answer that also tells the price of a character box; a refusal is its result alone.</summary>
    public static Packet PricedLoginAck(int boxPrice, int result, long accountId = 0, string nickname = "", int gold = 0, int wins = 0, int losses = 0, params Item[] items) =>
        MessageFrames.ToPacket((LoginResult)result != LoginResult.Accepted
            ? LoginAnswer.Refused((LoginResult)result)
            : new LoginAnswer(LoginResult.Accepted, accountId, nickname, gold, boxPrice, wins, losses,
                [.. items.Select(item => new ItemRecord(item.ItemDBID, item.ItemID, item.ItemLvl))]));

    public static Packet NickAck(int result, string nickname) => MessageFrames.ToPacket(new NicknameAnswer((NicknameResult)result, nickname));

    public static Packet JoinAck(int result) => MessageFrames.ToPacket(new JoinAnswer((JoinResult)result));

    public static Packet GoldAck(int balance) => MessageFrames.ToPacket(new GoldMiningAnswer(balance));

    public static Packet HostNotice(int hostUserId) => MessageFrames.ToPacket(new HostNotice(hostUserId));

    /// <summary>The lobby's search answer naming a game server.</summary>
    public static Packet SearchAck(string host, ushort port) => MessageFrames.ToPacket(new SearchGameAnswer(SearchResult.Found, 2, host, port));

    /// <summary>The room's enter answer.</summary>
    public static Packet EnterAck(int userId, string nickname = "", int character = 0, int bet = 0, int hostUserId = 0, int roomKey = 0) =>
        MessageFrames.ToPacket(new EnterAnswer(userId, nickname, character, bet, hostUserId, roomKey));

    /// <summary>A purchase answer; only a result of 1 carries the rest.</summary>
    public static Packet ItemBuyAck(int result, byte kind = 1, int itemId = 0, int itemLevel = 1, int balance = 0) =>
        MessageFrames.ToPacket((ItemBuyResult)result != ItemBuyResult.Bought
            ? ItemBuyAnswer.Refused((ItemBuyResult)result)
            : ItemBuyAnswer.Bought(kind, itemId, itemLevel, balance));

    /// <summary>A search request's match size, character and bet, read as the server would.</summary>
    public static (byte Size, int Character, int Bet) ReadSearch(Packet request)
    {
        var search = request.Read<SearchGameRequest>();
        return (search.Size, search.Character, search.Bet);
    }

    /// <summary>An enter request's entry key, read as the server would.</summary>
    public static long ReadEntryKey(Packet request) => request.Read<EnterRequest>().EntryKey;

    /// <summary>A notice the client makes itself, or the server's heartbeat request.</summary>
    public static Packet Notice(SYSTEM id) => id switch
    {
        SYSTEM.NG_SYSTEM_CONNECT_NOTICE => MessageFrames.ToPacket(new ConnectNotice("127.0.0.1", 0)),
        SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE => MessageFrames.ToPacket(new DisconnectNotice()),
        SYSTEM.NG_HEARTBEAT_REQ => MessageFrames.ToPacket(new HeartbeatRequest()),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "No such notice."),
    };

    /// <summary>An empty message of <paramref name="id"/>, for payloads written by hand that no type would write (malformed ones).</summary>
    public static Packet New(TCP_ID id)
    {
        var p = new Packet();
        p.setid(id);
        return p;
    }

    /// <summary>A login request's version and token, read as the server would.</summary>
    public static (int Version, string Token) ReadLogin(Packet request)
    {
        var login = request.Read<LoginRequest>();
        return (login.Version, login.DeviceId);
    }

    /// <summary>A join request's device id and token, read as the server would.</summary>
    public static (string First, string Second) ReadJoin(Packet request)
    {
        var join = request.Read<JoinRequest>();
        return (join.DeviceId, join.Token);
    }

    /// <summary>A nickname request's nickname, read as the server would.</summary>
    public static string ReadNickname(Packet request) => request.Read<NicknameRequest>().Nickname;

    /// <summary>A gold request's reward type, read as the server would.</summary>
    public static string ReadRewardType(Packet request) => request.Read<GoldMiningRequest>().RewardType;

    /// <summary>A fresh copy to read from the start.</summary>
    public static Packet Copy(Packet packet) => new(packet.GetData().AsSpan(0, packet.GetSize()));
}
