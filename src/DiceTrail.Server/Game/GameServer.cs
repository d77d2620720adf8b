using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Logging;
using DiceTrail.Server.Monitoring;
using DiceTrail.Server.Net;
using DiceTrail.Server.Rules;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Timing;

namespace DiceTrail.Server.Game;

/// <summary>
/// A game server: lets in players whose seat the lobby reserved for it, groups them into rooms by
/// match size and bet, forwards their requests to their room and finds their room again by key when
/// they come back. After every call that may change a room it notes the room's next deadline, so
/// that a tick acts only on the rooms that have one due, and stores the room if it changed: a game
/// server started at the same address after this one stopped or died plays its rooms on.
/// </summary>
public sealed class GameServer : IPacketHandler
{
    /// <summary>How long the lease by which a game server says it is alive lasts, beyond the grace time
    /// of its seats: the seats of a server whose lease ran out (it died and was not started again at its
    /// address in time) are given back by the next game server that looks. Until then a server started
    /// at its address takes its rooms over.</summary>
    public static readonly TimeSpan Lease = TimeSpan.FromSeconds(30);

    /// <summary>How often a game server renews its lease and looks for seats of servers that died.</summary>
    public static readonly TimeSpan LeaseRenewal = TimeSpan.FromSeconds(5);

    private readonly string _serverId;
    // Its own identity, new at every start: several game servers can share an address name (free ports)
    // and a restarted one is not the one that died, whose seats the leases take care of.
    private readonly string _holder = Guid.NewGuid().ToString("N");
    private DateTimeOffset _renewLeaseAt;
    private readonly ReentryGuard _reentries;
    private readonly RepeatedWarning _guessing;
    private readonly IGameStore _store;
    private readonly RoomTiming _timing;
    private readonly IServerClock _clock;
    private readonly IMatchDiceSource _dice;
    private readonly IServerLog _log;
    private readonly StoreWorker _worker;
    private readonly ServerMetrics _metrics;
    private readonly object _placing = new();
    private readonly ConcurrentDictionary<string, Room> _rooms = new();
    private readonly ConcurrentDictionary<int, Room> _byKey = new();
    private readonly FillingRooms _filling = new();
    private readonly PrivateSeating _private = new();
    private readonly RoomSchedule _schedule = new();
    private readonly RoomKeeper _keeper;
    private readonly TimeSpan _leaseLength;
    private readonly WatchDirectory _watch = new();
    private long _matchesFinished;
    private volatile bool _stopping;

    /// <summary>A game server known to the lobby as <paramref name="serverId"/>. It takes a lease of its
    /// own, gives back the seats of game servers whose lease ran out, since their rooms are gone, and
    /// takes over the rooms that the game server known by the same name stored (it stopped or died).
    /// Rooms, matches and answers are counted in <paramref name="metrics"/>.</summary>
    public GameServer(string serverId, IGameStore store, StoreWorker worker, RoomTiming timing, IServerClock clock, IMatchDiceSource dice, IServerLog log,
        ServerMetrics? metrics = null)
    {
        _worker = worker;
        _metrics = metrics ?? ServerMetrics.None;
        _metrics.WatchRooms(() => _rooms.Count);
        _serverId = serverId;
        _store = store;
        _timing = timing;
        _clock = clock;
        _dice = dice;
        _log = log;
        _reentries = new ReentryGuard(clock);
        _guessing = new RepeatedWarning(log, clock, TimeSpan.FromSeconds(10));
        _keeper = new RoomKeeper(serverId, _holder, store, worker, log);
        _leaseLength = Lease + timing.Grace;
        DateTimeOffset now = clock.UtcNow;
        _renewLeaseAt = now + LeaseRenewal;
        store.HoldServer(_holder, (now + _leaseLength).ToUnixTimeMilliseconds());
        RefundOrphaned(now);
        TakeOverRooms(now);
    }

    /// <summary>Rooms open now.</summary>
    public IReadOnlyCollection<Room> Rooms => (IReadOnlyCollection<Room>)_rooms.Values;

    /// <summary>Matches played to the end since start.</summary>
    public long MatchesFinished => Interlocked.Read(ref _matchesFinished);

    /// <summary>Let every room whose deadline has come act on it; rooms whose match is over are closed.
    /// Now and then the lease is renewed.</summary>
    public void Tick()
    {
        DateTimeOffset now = _clock.UtcNow;
        if (now >= _renewLeaseAt)
        {
            _renewLeaseAt = now + LeaseRenewal;
            _worker.Post(() =>
            {
                DateTimeOffset at = _clock.UtcNow;
                _store.HoldServer(_holder, (at + _leaseLength).ToUnixTimeMilliseconds());
                RefundOrphaned(at);
            });
        }
        var due = new List<Room>();
        _schedule.TakeDue(now, due);
        foreach (Room room in due)
        {
            if (_private.ExpiredAlone(room, now))
            {
                CloseAlone(room);
                continue;
            }
            try
            {
                room.Tick();
            }
            catch (Exception e)
            {
                // A room that cannot go on is closed and its bets given back; the others play on.
                _log.Error($"game server {_serverId}: room {room.Id} failed and is closed: {e}");
                foreach (long reservation in room.ReservationIds)
                {
                    _store.Refund(reservation, now.ToUnixTimeMilliseconds());
                }
                Close(room, forgetStored: true);
                continue;
            }
            if (room.IsClosable)
            {
                Close(room);
            }
            else
            {
                Schedule(room);
            }
        }
    }

    private void Schedule(Room room)
    {
        if (!_rooms.ContainsKey(room.Id))
        {
            // Closed already (a connection of it closing afterwards): nothing more to do or store.
            return;
        }
        _keeper.Changed(room, NowMs);
        _schedule.Enter(room, room.NextDeadline);
        MarkBegun(_private.Begun(room));
    }

    private long NowMs() => _clock.UtcNow.ToUnixTimeMilliseconds();

    /// <param name="forgetStored">Remove what it stored (a room closed with its match over was removed
    /// when its result was stored).</param>
    private void Close(Room room, bool forgetStored = false)
    {
        MarkBegun(_private.Begun(room, closing: true));
        _keeper.Forget(room, forgetStored);
        _watch.Forget(room);
        room.CloseWatchers("the match is over");
        _schedule.Remove(room);
        lock (_placing)
        {
            _filling.Remove(room);
        }
        if (_rooms.TryRemove(room.Id, out _))
        {
            foreach (int key in room.Keys)
            {
                _byKey.TryRemove(key, out _);
            }
        }
    }

    /// <summary>Give back the bets of matches that will not finish (the server is stopping for good)
    /// and forget their rooms. Nothing else may run meanwhile.</summary>
    public void RefundUnfinished()
    {
        int refunded = 0;
        _store.Batch(() =>
        {
            refunded = _store.RefundClaimed(_holder, NowMs());
            foreach (Room room in _rooms.Values)
            {
                _store.DeleteRoom(room.Id);
            }
        });
        if (refunded > 0)
        {
            _log.Info($"game server {_serverId}: refunded {refunded} seat(s) of unfinished matches");
        }
    }

    /// <summary>Take no more requests (the server is stopping to be started again): the rooms stand
    /// still, so that what is stored is the last thing anybody was shown.</summary>
    public void StopTakingRequests() => _stopping = true;

    /// <summary>
    /// Store every room as it stands, for the game server started next at this address, and keep their
    /// seats for the grace time from now: the server is stopping to be started again (an upgrade, a
    /// move). Nothing else may run meanwhile: no tick, no connection, no store work.
    /// </summary>
    public void Suspend()
    {
        DateTimeOffset now = _clock.UtcNow;
        int stored = 0;
        try
        {
            _store.Batch(() =>
            {
                stored = _keeper.StoreAll(_rooms.Values, now.ToUnixTimeMilliseconds());
                _store.HoldServer(_holder, (now + _leaseLength).ToUnixTimeMilliseconds());
            });
        }
        catch (Exception e)
        {
            // What each room stored after its last step stays, and its seats with the lease as it was.
            _log.Error($"game server {_serverId}: storing the rooms at the stop failed: {e.Message}");
            return;
        }
        _log.Info($"game server {_serverId}: stored {stored} unfinished room(s) for the next start at this address");
    }

    /// <inheritdoc />
    public void OnConnected(PacketConnection connection) => connection.State = new GameSession();

    /// <inheritdoc />
    public void OnClosed(PacketConnection connection)
    {
        var session = (GameSession)connection.State!;
        if (session.Room is { } room)
        {
            room.Lost(session.UserId, connection);
            Schedule(room);
        }
        session.Watched?.StopWatching(connection);
    }

    /// <inheritdoc />
    public void OnPacket(PacketConnection connection, MessageReader message)
    {
        if (_stopping)
        {
            // The rooms are being stored: what a player asks now is asked again of the next server.
            return;
        }
        long started = _metrics.Enabled ? Stopwatch.GetTimestamp() : 0;
        var session = (GameSession)connection.State!;
        var id = (TCP_ID)message.Id;
        if (session.Watched is { } watched)
        {
            // A watcher only watches: whatever it asks for is refused, and changes nothing.
            watched.RefuseWatcher(connection, id.ToString());
            _metrics.Refused(ServerMetrics.Caps.WatcherRequests);
            return;
        }
        switch (id)
        {
            case TCP_ID.NG_WATCH_LIST_REQ:
                connection.Send(ServerMessage.Of(new WatchListAnswer(_watch.List(_rooms.Values))));
                _metrics.Answered(message.Id, started);
                return;
            case TCP_ID.NG_WATCH_REQ:
                Watch(connection, session, MessageFrames.Read<WatchRequest>(ref message).Room);
                _metrics.Answered(message.Id, started);
                return;
            case TCP_ID.NG_ENTER_REQ:
                long entryKey = MessageFrames.Read<EnterRequest>(ref message).EntryKey;
                _worker.Post(connection, message.Id, () => Enter(connection, session, entryKey));
                return;
            case TCP_ID.NG_REENTER_REQ:
                ReenterRequest reentry = MessageFrames.Read<ReenterRequest>(ref message);
                Reenter(connection, session, reentry.UserId, reentry.RoomKey);
                _metrics.Answered(message.Id, started);
                return;
        }
        if (session.Room is not { } room)
        {
            connection.Warn($"{id} before entering a room; ignored");
            return;
        }
        switch (id)
        {
            case TCP_ID.NG_GAMESTART_REQ:
                room.RequestStart(session.UserId);
                break;
            case TCP_ID.DG_DICE_VALUES_REQ:
                room.RequestRoll(session.UserId);
                break;
            case TCP_ID.DG_DICE_MOVE_REQ:
                DiceMoveRequest move = MessageFrames.Read<DiceMoveRequest>(ref message);
                room.RequestMove(session.UserId, move.Pieces, move.Value, move.Target);
                break;
            case TCP_ID.NG_AIMODE_ONOFF_REQ:
                room.SetAutoPlay(session.UserId, MessageFrames.Read<AutoPlayRequest>(ref message).IsOn);
                break;
            default:
                connection.Warn($"{id} is not a game request; ignored");
                return;
        }
        _metrics.Answered(message.Id, started);
        Schedule(room);
    }

    private void Enter(PacketConnection connection, GameSession session, long entryKey)
    {
        if (session.Room is not null)
        {
            connection.Warn($"second enter request; ignored");
            return;
        }
        // The seat is the one the login that was given this key searched for, from this address.
        SeatReservation? reservation = _store.Claim(Lobby.EntryKey.Hash(entryKey), _serverId, _holder, connection.RemoteAddress,
            _clock.UtcNow.ToUnixTimeMilliseconds());
        if (reservation is null)
        {
            connection.Warn($"enter without a seat reserved for its key from {connection.RemoteAddress}");
            _worker.Reply(connection, ServerMessage.Of(EnterAnswer.Refused));
            return;
        }
        // Seated, and told so, only once the claim is stored: otherwise the player would play a match
        // whose seat the database does not have.
        _worker.AfterCommit(() => Seat(connection, session, reservation),
            () => connection.Close("the server could not store its seat"));
    }

    private void Seat(PacketConnection connection, GameSession session, SeatReservation reservation)
    {
        if (session.Room is not null)
        {
            // A second enter request queued behind the first one found a second seat: it is given back.
            connection.Warn("second enter request; its seat is given back");
            _store.Refund(reservation.Id, _clock.UtcNow.ToUnixTimeMilliseconds());
            return;
        }
        Room? seatedIn;
        lock (_placing)
        {
            seatedIn = Place(connection, session, reservation);
        }
        if (seatedIn is null)
        {
            _log.Error($"game server {_serverId}: a new room refused the seat of {LogText.Account(reservation.AccountId)}");
            _store.Refund(reservation.Id, _clock.UtcNow.ToUnixTimeMilliseconds());
            connection.Send(ServerMessage.Of(EnterAnswer.Refused));
            return;
        }
        if (!connection.IsOpen)
        {
            // It closed while its seat was being found, perhaps too early to tell the room: the seat is
            // then lost like any other, and played for.
            seatedIn.Lost(session.UserId, connection);
        }
        Schedule(seatedIn);
    }

    /// <summary>Seat the reservation in the oldest room of its kind still taking people, or in a new one;
    /// the room it sits in, or null if even a new room refused it.</summary>
    private Room? Place(PacketConnection connection, GameSession session, SeatReservation reservation)
    {
        int key = NewKey();
        if (reservation.RoomCode is not null)
        {
            // A private seat sits in its code's room or nowhere; matchmaking never sees that room.
            Room own = _private.RoomFor(reservation, _clock.UtcNow, wait => OpenRoom(reservation, wait));
            _watch.Name(own, reservation.RoomCode);
            return TryJoin(own, key, connection, session, reservation) ? own : null;
        }
        List<Room> candidates = _filling.Of(reservation.Size, reservation.Bet);
        for (int i = 0; i < candidates.Count;)
        {
            Room room = candidates[i];
            bool joined = TryJoin(room, key, connection, session, reservation);
            if (!room.TakesPeople)
            {
                candidates.RemoveAt(i);
            }
            else
            {
                i++;
            }
            if (joined)
            {
                return room;
            }
        }
        Room fresh = OpenRoom(reservation);
        candidates.Add(fresh);
        return TryJoin(fresh, key, connection, session, reservation) ? fresh : null;
    }

    private bool TryJoin(Room room, int key, PacketConnection connection, GameSession session, SeatReservation reservation)
    {
        // The key finds the room before the enter answer carrying it goes out, so that a re-entry made the
        // moment it arrives finds its seat.
        _byKey[key] = room;
        if (room.TryJoin(reservation, reservation.Nickname, key, connection, seat => Seated(connection, session, room, seat), out _))
        {
            return true;
        }
        _byKey.TryRemove(key, out _);
        return false;
    }

    private void Reenter(PacketConnection connection, GameSession session, int userId, int key)
    {
        string address = connection.RemoteAddress;
        if (!_reentries.MayTry(address))
        {
            _guessing.Warn($"game server {_serverId}: re-entries from {address} refused unchecked after too many that failed");
            _metrics.Refused(ServerMetrics.Caps.Reentries);
            connection.Send(ServerMessage.Of(ReenterAnswer.Refused(ReenterResult.NoSeat)));
            return;
        }
        int result = (int)ReenterResult.NoSeat;
        if (session.Room is not null && (session.UserId != userId || !_byKey.TryGetValue(key, out Room? found) || found != session.Room))
        {
            connection.Warn("re-entry to another seat than its own; refused");
            connection.Send(ServerMessage.Of(ReenterAnswer.Refused(ReenterResult.NoSeat)));
        }
        else if (!_byKey.TryGetValue(key, out Room? room))
        {
            connection.Warn("re-entry with an unknown room key");
            connection.Send(ServerMessage.Of(ReenterAnswer.Refused(ReenterResult.NoSeat)));
        }
        else
        {
            result = room.Reenter(userId, key, connection, () => Seated(connection, session, room, userId));
            Schedule(room);
        }
        if (result == (int)ReenterResult.NoSeat)
        {
            _reentries.Failed(address);
        }
    }

    private void Watch(PacketConnection connection, GameSession session, string name)
    {
        string address = connection.RemoteAddress;
        if (session.Room is not null)
        {
            connection.Warn("watch request from a player; refused");
            connection.Send(ServerMessage.Of(new WatchAnswer(WatchResult.Refused, 0)));
            return;
        }
        // Codes are short: guessing them is limited per address as guessing room keys is.
        if (!_reentries.MayTry(address))
        {
            _guessing.Warn($"game server {_serverId}: watch requests from {address} refused unchecked after too many that failed");
            _metrics.Refused(ServerMetrics.Caps.Reentries);
            connection.Send(ServerMessage.Of(new WatchAnswer(WatchResult.NotFound, 0)));
            return;
        }
        if (_watch.Find(name, _rooms) is not { } room)
        {
            _reentries.Failed(address);
            connection.Warn("watch request for a room not open here");
            connection.Send(ServerMessage.Of(new WatchAnswer(WatchResult.NotFound, 0)));
            return;
        }
        room.Watch(connection, () =>
        {
            session.Watch(room);
            connection.Admit();
        });
        if (!connection.IsOpen)
        {
            // Closed while it was being let in, perhaps before its close could find the room.
            room.StopWatching(connection);
        }
    }

    private static void Seated(PacketConnection connection, GameSession session, Room room, int userId)
    {
        session.Seat(room, userId);
        connection.Admit();
    }

    /// <summary>A new room for the reservation's size and bet; a private one waits for its people as long
    /// as its code lives (<paramref name="privateWait"/>) before bots take the empty seats.</summary>
    private Room OpenRoom(SeatReservation reservation, TimeSpan? privateWait = null)
    {
        RoomTiming timing = privateWait is { } wait ? _timing with { BotWait = wait } : _timing;
        var room = new Room(Guid.NewGuid().ToString("N"), reservation.Size, reservation.Bet, timing, _clock, _dice, Settle, _log)
        {
            Started = _metrics.MatchStarted,
        };
        _rooms[room.Id] = room;
        _log.Info($"game server {_serverId}: {(privateWait is null ? "room" : "private room")} {room.Id} opens for size {reservation.Size}, bet {reservation.Bet}");
        return room;
    }

    private void MarkBegun(string? code)
    {
        if (code is not null)
        {
            _worker.Post(() => _store.StartPrivateRoom(code));
        }
    }

    // A private room whose code expired before anybody joined its host is not played: the bet comes back.
    private void CloseAlone(Room room)
    {
        _log.Info($"game server {_serverId}: private room {room.Id} closes, nobody joined before its code expired; its bet is given back");
        IReadOnlyList<long> seats = room.ReservationIds;
        // Gone before its player hears of it, so the connection's close finds no room to schedule or store.
        Close(room, forgetStored: true);
        _worker.PostFor(room, () =>
        {
            foreach (long seat in seats)
            {
                _store.Refund(seat, _clock.UtcNow.ToUnixTimeMilliseconds());
            }
        });
        room.CloseConnections("nobody joined the private room before its code expired");
    }

    // The people of a match with more than one of them, whether they met by a code or by searching, are
    // offered a new private room at its size and bet, which the lobby tells them of when they are back
    // (bots are not in the results, so never invited). A client that does not know the notice lets it
    // pass. Without the offer the result still stands.
    private void OfferRematch(Room room, IReadOnlyList<SeatResult> results, long nowMs)
    {
        if (results.Count < 2)
        {
            return;
        }
        long[] players = results.Select(r => r.AccountId).ToArray();
        try
        {
            for (int attempt = 0; attempt < 8; attempt++)
            {
                var rematch = new PrivateRoom(Lobby.RoomCode.New(), _serverId, room.Size, room.Bet, InvitedOnly: true,
                    nowMs + (long)PrivateSeating.RematchTime.TotalMilliseconds);
                if (_store.OpenPrivateRoom(rematch, players, nowMs))
                {
                    _log.Info($"game server {_serverId}: room {room.Id} offers its {players.Length} players a rematch");
                    return;
                }
            }
            _log.Error($"game server {_serverId}: no free code for the rematch of room {room.Id}");
        }
        catch (Exception e)
        {
            _log.Error($"game server {_serverId}: the rematch of room {room.Id} could not be stored: {e.Message}");
        }
    }

    // Keys are only handed out under the placing lock, so one that is free here is still free when used.
    private int NewKey()
    {
        while (true)
        {
            int key = RandomNumberGenerator.GetInt32(1, int.MaxValue);
            if (!_byKey.ContainsKey(key))
            {
                return key;
            }
        }
    }

    private void RefundOrphaned(DateTimeOffset now)
    {
        int refunded = _store.RefundOrphaned(now.ToUnixTimeMilliseconds());
        _store.DropOrphanedRooms();
        if (refunded > 0)
        {
            _log.Info($"game server {_serverId}: refunded {refunded} seat(s) of matches lost in a restart or crash of a game server");
        }
    }

    private void TakeOverRooms(DateTimeOffset now)
    {
        var privateRooms = new Dictionary<string, PrivateRoom>(StringComparer.Ordinal);
        List<Room> rooms = _keeper.TakeOver(
            record => Room.Resume(record, TimingOf(record, privateRooms), _clock, _dice, Settle, _log), now.ToUnixTimeMilliseconds());
        foreach (Room room in rooms)
        {
            _rooms[room.Id] = room;
            foreach (int key in room.Keys)
            {
                _byKey[key] = room;
            }
            if (privateRooms.TryGetValue(room.Id, out PrivateRoom? own))
            {
                // A private room stays private across the restart: matchmaking never sees it.
                _private.Adopt(room, own.Code, DateTimeOffset.FromUnixTimeMilliseconds(own.ExpiresAtMs));
                _watch.Name(room, own.Code);
            }
            else if (room.TakesPeople)
            {
                _filling.Of(room.Size, room.Bet).Add(room);
            }
            Schedule(room);
        }
        if (rooms.Count > 0)
        {
            _log.Info($"game server {_serverId}: plays on {rooms.Count} room(s) stored by the server here before");
        }
    }

    // A stored room whose people came by a code waits for the rest of them as long as the code lives,
    // counted from when it opened; it is noted in privateRooms.
    private RoomTiming TimingOf(RoomRecord record, Dictionary<string, PrivateRoom> privateRooms)
    {
        if (record.Seats.FirstOrDefault(s => s is { IsBot: false }) is not { } person || _store.PrivateRoomOfSeat(person.ReservationId) is not { } own)
        {
            return _timing;
        }
        privateRooms[record.Id] = own;
        return _timing with { BotWait = TimeSpan.FromMilliseconds(Math.Max(0, own.ExpiresAtMs - record.OpenedAtMs)) };
    }

    // The result is announced only once every seat of it is stored as settled: a seat given back in the
    // meantime (this server's lease ran out while it stalled) or a failed commit ends the players'
    // connections instead, so nobody is told of a win that was never paid.
    private void Settle(Room room, IReadOnlyList<SeatResult> results, Action announce)
    {
        long now = _clock.UtcNow.ToUnixTimeMilliseconds();
        // Results of different rooms need no order among themselves: on a store with several lanes,
        // they spread over them.
        _worker.PostFor(room, () =>
        {
            int settled;
            try
            {
                settled = _store.Settle(room.Id, results, now);
                // In the commit of the result: a match paid is never played on after a restart.
                _store.DeleteRoom(room.Id);
            }
            catch (Exception e)
            {
                Unannounced(room, $"storing it failed: {e.Message}");
                return;
            }
            if (settled != results.Count)
            {
                Unannounced(room, $"{results.Count - settled} of its {results.Count} seat(s) were given back before it was stored");
                return;
            }
            // In the result's commit, so that a player back at the lobby the moment the result is out finds it.
            OfferRematch(room, results, now);
            _worker.AfterCommit(() =>
            {
                Interlocked.Increment(ref _matchesFinished);
                _metrics.MatchFinished();
                announce();
            }, () => Unannounced(room, "its commit failed; its seats are given back once this server's lease runs out"));
        });
    }

    private void Unannounced(Room room, string why)
    {
        _log.Error($"game server {_serverId}: the result of room {room.Id} is not announced: {why}");
        room.CloseConnections("the result of the match could not be stored");
    }
}
