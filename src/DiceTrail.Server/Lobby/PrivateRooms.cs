using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Game;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Logging;
using DiceTrail.Server.Net;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Timing;

namespace DiceTrail.Server.Lobby;

/// <summary>
/// The lobby's side of private rooms: creating one (the host's seat and bet held as a search holds
/// them, and a code), seating a friend who gives the code, and offering a rematch to the players of a
/// match that just ended. The rooms live in the store, so any lobby on the same database finds a code
/// wherever it was made. Every call runs on the store worker.
/// </summary>
internal sealed class PrivateRooms
{
    /// <summary>How long a private room's code takes seats.</summary>
    public static readonly TimeSpan Validity = TimeSpan.FromMinutes(10);

    private readonly IGameStore _store;
    private readonly StoreWorker _worker;
    private readonly ServerSettings _settings;
    private readonly IReadOnlyList<GameServerAddress> _gameServers;
    private readonly Func<GameServerAddress> _nextGameServer;
    private readonly IServerClock _clock;
    private readonly IServerLog _log;
    // Wrong codes are limited per address as re-entries with unknown room keys are.
    private readonly ReentryGuard _wrongCodes;
    private readonly RepeatedWarning _guessing;

    public PrivateRooms(IGameStore store, StoreWorker worker, ServerSettings settings, IReadOnlyList<GameServerAddress> gameServers,
        Func<GameServerAddress> nextGameServer, IServerClock clock, IServerLog log)
    {
        _store = store;
        _worker = worker;
        _settings = settings;
        _gameServers = gameServers;
        _nextGameServer = nextGameServer;
        _clock = clock;
        _log = log;
        _wrongCodes = new ReentryGuard(clock);
        _guessing = new RepeatedWarning(log, clock, TimeSpan.FromSeconds(10));
    }

    private long NowMs => _clock.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Open a private room with the host's seat in it and answer with its code.</summary>
    public void Create(PacketConnection connection, LobbySession session, byte size, int character, int bet)
    {
        Account? account = session.LoggedIn ? _store.FindAccount(session.AccountId) : null;
        string? refusal = account is null ? "not logged in"
            : size is < 1 or > 4 ? $"match size {size}"
            : bet < 0 || bet > _settings.MaxBet ? $"bet {bet}"
            : Refusal(account, character);
        if (refusal is not null)
        {
            connection.Warn($"private room refused: {refusal}");
            _worker.Reply(connection, ServerMessage.Of(PrivateCreateAnswer.Refused(PrivateRoomResult.Refused)));
            return;
        }
        if (account!.Gold < bet)
        {
            _worker.Reply(connection, ServerMessage.Of(PrivateCreateAnswer.Refused(PrivateRoomResult.GoldShort)));
            return;
        }
        GameServerAddress server = _nextGameServer();
        long now = NowMs;
        PrivateRoom? room = null;
        // A code held by a live room is drawn again; with a billion codes, twice is already unlikely.
        for (int attempt = 0; attempt < 8 && room is null; attempt++)
        {
            var candidate = new PrivateRoom(RoomCode.New(), server.Id, size, bet, InvitedOnly: false, now + (long)Validity.TotalMilliseconds);
            room = _store.OpenPrivateRoom(candidate, [], now) ? candidate : null;
        }
        if (room is null)
        {
            _log.Error("lobby: no free private room code after eight draws");
            _worker.Reply(connection, ServerMessage.Of(PrivateCreateAnswer.Refused(PrivateRoomResult.Refused)));
            return;
        }
        (PrivateSeatOutcome outcome, SeatReservation? seat, _) = Reserve(connection, session, room.Code, character, opening: true);
        if (outcome != PrivateSeatOutcome.Reserved)
        {
            // Only the gold can be short here: the room has just been made for this seat.
            _worker.Reply(connection, ServerMessage.Of(PrivateCreateAnswer.Refused(
                outcome == PrivateSeatOutcome.NotEnoughGold ? PrivateRoomResult.GoldShort : PrivateRoomResult.Refused)));
            return;
        }
        _log.Info($"lobby connection {connection.Id}: private room for {LogText.Account(session.AccountId)} on {server.Id}, size {size}, bet {bet}, seat {seat!.Id}");
        _worker.Reply(connection, ServerMessage.Of(new PrivateCreateAnswer(PrivateRoomResult.Found, room.Code, size, bet, Room.SeatsFor(size),
            server.Host, server.Port)));
    }

    /// <summary>Seat the player in the private room of the code they gave, or say why not.</summary>
    public void Join(PacketConnection connection, LobbySession session, string typed, int character)
    {
        string address = connection.RemoteAddress;
        Account? account = session.LoggedIn ? _store.FindAccount(session.AccountId) : null;
        string? refusal = account is null ? "not logged in" : Refusal(account, character);
        if (refusal is not null)
        {
            connection.Warn($"private room join refused: {refusal}");
            _worker.Reply(connection, ServerMessage.Of(PrivateJoinAnswer.Refused(PrivateRoomResult.Refused)));
            return;
        }
        if (!_wrongCodes.MayTry(address))
        {
            _guessing.Warn($"lobby: private room codes from {address} refused unchecked after too many that were wrong");
            _worker.Reply(connection, ServerMessage.Of(PrivateJoinAnswer.Refused(PrivateRoomResult.Wrong)));
            return;
        }
        string? code = RoomCode.Normalize(typed);
        (PrivateSeatOutcome outcome, SeatReservation? _, (PrivateRoom Room, GameServerAddress Server)? found) = code is null
            ? (PrivateSeatOutcome.Wrong, null, null)
            : Reserve(connection, session, code, character);
        if (outcome == PrivateSeatOutcome.Wrong)
        {
            _wrongCodes.Failed(address);
            connection.Warn($"private room code that names no room of the player's");
        }
        PrivateRoomResult result = outcome switch
        {
            PrivateSeatOutcome.Reserved => PrivateRoomResult.Found,
            PrivateSeatOutcome.Wrong => PrivateRoomResult.Wrong,
            PrivateSeatOutcome.Expired => PrivateRoomResult.Expired,
            PrivateSeatOutcome.Full => PrivateRoomResult.Full,
            PrivateSeatOutcome.Started => PrivateRoomResult.Started,
            PrivateSeatOutcome.NotEnoughGold => PrivateRoomResult.GoldShort,
            _ => PrivateRoomResult.Refused,
        };
        if (result != PrivateRoomResult.Found)
        {
            _worker.Reply(connection, ServerMessage.Of(PrivateJoinAnswer.Refused(result)));
            return;
        }
        (PrivateRoom room, GameServerAddress server) = found!.Value;
        _log.Info($"lobby connection {connection.Id}: {LogText.Account(session.AccountId)} joins private room on {server.Id}");
        _worker.Reply(connection, ServerMessage.Of(new PrivateJoinAnswer(PrivateRoomResult.Found, room.Code, room.Size, room.Bet,
            Room.SeatsFor(room.Size), server.Host, server.Port)));
    }

    /// <summary>Where to watch the match of a private room's code; with no code, the game server (each in
    /// turn) whose live public matches to list. Wrong codes count as they do for a seat.</summary>
    public void Locate(PacketConnection connection, LobbySession session, string typed)
    {
        if (!session.LoggedIn)
        {
            connection.Warn("watch find before a login; refused");
            _worker.Reply(connection, ServerMessage.Of(WatchFindAnswer.Refused(WatchResult.Refused)));
            return;
        }
        GameServerAddress? server;
        if (typed.Length == 0)
        {
            server = _nextGameServer();
        }
        else if (!_wrongCodes.MayTry(connection.RemoteAddress))
        {
            _guessing.Warn($"lobby: private room codes from {connection.RemoteAddress} refused unchecked after too many that were wrong");
            server = null;
        }
        else
        {
            server = RoomCode.Normalize(typed) is { } code && _store.FindPrivateRoom(code) is { } room ? AddressOf(room.GameServer) : null;
            if (server is null)
            {
                _wrongCodes.Failed(connection.RemoteAddress);
                connection.Warn("watch find with a code that names no room");
            }
        }
        _worker.Reply(connection, ServerMessage.Of(server is null ? WatchFindAnswer.Refused(WatchResult.NotFound)
            : new WatchFindAnswer(WatchResult.Accepted, server.Host, server.Port)));
    }

    /// <summary>After a login: the rematch this player is offered, if a match of theirs just ended.</summary>
    public void OfferRematch(PacketConnection connection, LobbySession session)
    {
        long now = NowMs;
        if (_store.RematchFor(session.AccountId, now) is not { } room)
        {
            return;
        }
        int seconds = (int)Math.Ceiling((room.ExpiresAtMs - now) / 1000.0);
        _worker.Reply(connection, ServerMessage.Of(new RematchNotice(room.Code, room.Size, room.Bet, seconds)));
    }

    /// <summary>Forget codes long expired; run now and then.</summary>
    public void ForgetExpired() => _store.ForgetPrivateRooms(NowMs - (long)Validity.TotalMilliseconds);

    /// <summary>Hold a seat in the room of the code; when held, the room and the game server to enter it at.</summary>
    private (PrivateSeatOutcome, SeatReservation?, (PrivateRoom, GameServerAddress)?) Reserve(PacketConnection connection, LobbySession session,
        string code, int character, bool opening = false)
    {
        long now = NowMs;
        PrivateSeatOutcome outcome = _store.ReservePrivate(code, session.AccountId, session.EntryKeyHash, character, connection.RemoteAddress,
            now, now + (long)(_settings.ReservationTime * 1000), out SeatReservation? seat, out PrivateRoom? room, opening);
        if (outcome != PrivateSeatOutcome.Reserved)
        {
            return (outcome, null, null);
        }
        if (AddressOf(room!.GameServer) is not { } server)
        {
            _log.Error($"lobby: private room on game server {LogText.Quote(room.GameServer)}, whose address is not known; its seat is given back");
            _store.Refund(seat!.Id, now);
            return (PrivateSeatOutcome.Wrong, null, null);
        }
        return (outcome, seat, (room, server));
    }

    // A game server names itself by the host and port it is reached at, so a room made through another
    // lobby is found even on a game server this lobby does not list.
    private GameServerAddress? AddressOf(string id)
    {
        if (_gameServers.FirstOrDefault(s => s.Id == id) is { } known)
        {
            return known;
        }
        int colon = id.LastIndexOf(':');
        return colon > 0 && ushort.TryParse(id[(colon + 1)..], out ushort port) ? new GameServerAddress(id, id[..colon].Trim('[', ']'), port) : null;
    }

    private static string? Refusal(Account account, int character) =>
        account.Items.All(i => i.ItemId != character) ? $"character {character} not owned" : null;
}
