using DiceTrail.Protocol.Board;
using DiceTrail.Protocol.Dice;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Logging;
using DiceTrail.Server.Net;
using DiceTrail.Server.Rules;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Timing;

namespace DiceTrail.Server.Game;

/// <summary>
/// One room of a game server: seats people as they enter, gives the seats nobody takes to bots,
/// runs the match and pays it. Every public call takes the room's lock, so network threads and the
/// ticking thread never meet inside it. Time only comes from the clock, and deadlines are only acted
/// on in <see cref="Tick"/>.
/// </summary>
public sealed partial class Room
{
    private readonly object _gate = new();
    private readonly Seat?[] _seats;
    private readonly RoomTiming _timing;
    private readonly IServerClock _clock;
    private readonly IMatchDiceSource _diceSource;
    private readonly Action<Room, IReadOnlyList<SeatResult>, Action> _settle;
    private readonly IServerLog _log;
    private readonly DateTimeOffset _openedAt;
    private MatchRules? _rules;
    private ICommittedDice? _dice;
    private DateTimeOffset _startAt;
    private DateTimeOffset _actionAt;
    private DateTimeOffset _showUntil;
    private DateTimeOffset _latestActionAt;
    private DateTimeOffset _startedAt;
    private DateTimeOffset _overAt;
    private ServerMessage? _endAnnounced;
    private ServerMessage? _seedAnnounced;
    private bool _overtime;

    /// <summary>An empty room for a match size and bet; <paramref name="settle"/> pays the result and then
    /// runs the announcement it is given (the game-end notice), so that nobody hears of a result before
    /// it is paid.</summary>
    public Room(string id, byte size, int bet, RoomTiming timing, IServerClock clock, IMatchDiceSource dice,
        Action<Room, IReadOnlyList<SeatResult>, Action> settle, IServerLog log)
        : this(id, size, bet, timing, clock, dice, settle, log, clock.UtcNow)
    {
    }

    private Room(string id, byte size, int bet, RoomTiming timing, IServerClock clock, IMatchDiceSource dice,
        Action<Room, IReadOnlyList<SeatResult>, Action> settle, IServerLog log, DateTimeOffset openedAt)
    {
        Id = id;
        Size = size;
        Bet = bet;
        _seats = new Seat?[SeatsFor(size)];
        _timing = timing;
        _clock = clock;
        _diceSource = dice;
        _settle = settle;
        _log = log;
        _openedAt = openedAt;
    }

    /// <summary>Names the room (and its match in grant keys).</summary>
    public string Id { get; }

    /// <summary>The match size asked for (1 to 4).</summary>
    public byte Size { get; }

    /// <summary>Every seat's bet.</summary>
    public int Bet { get; }

    /// <summary>Called, under the room's lock, when its match starts.</summary>
    public Action? Started { get; init; }

    /// <summary>What the winner is paid: every seat's bet.</summary>
    public int Pot => (int)Math.Min(int.MaxValue, (long)Bet * _seats.Length);

    /// <summary>Where the room is.</summary>
    public RoomPhase Phase { get; private set; } = RoomPhase.Filling;

    /// <summary>Seats in a room for a match size: two for one against one, otherwise three (the most the client shows).</summary>
    public static int SeatsFor(byte size) => size <= 1 ? 2 : 3;

    /// <summary>The host: the person in the lowest seat, or -1.</summary>
    public int HostUserId => _seats.FirstOrDefault(s => s is { IsBot: false })?.UserId ?? BoardIndex.None;

    /// <summary>The room keys of its people, so the server can find the room by key.</summary>
    public IReadOnlyList<int> Keys
    {
        get
        {
            lock (_gate)
            {
                return _seats.Where(s => s is { IsBot: false }).Select(s => s!.Key).ToArray();
            }
        }
    }

    /// <summary>The reservations its people came with.</summary>
    public IReadOnlyList<long> ReservationIds
    {
        get
        {
            lock (_gate)
            {
                return _seats.Where(s => s is { IsBot: false }).Select(s => s!.ReservationId).ToArray();
            }
        }
    }

    /// <summary>Whether the room still takes people: filling, with a seat free.</summary>
    public bool TakesPeople
    {
        get
        {
            lock (_gate)
            {
                return Phase == RoomPhase.Filling && _seats.Any(s => s is null);
            }
        }
    }

    /// <summary>The earliest time at which <see cref="Tick"/> has something to do, as the room stands now:
    /// <see cref="DateTimeOffset.MaxValue"/> when only a call can change that; once the match is over,
    /// the end of its linger, after which the room is taken away (<see cref="IsClosable"/>).</summary>
    public DateTimeOffset NextDeadline
    {
        get
        {
            lock (_gate)
            {
                DateTimeOffset next = Phase switch
                {
                    RoomPhase.Filling => _openedAt + _timing.BotWait,
                    RoomPhase.Starting => _startAt,
                    RoomPhase.Playing when _overtime => _actionAt,
                    RoomPhase.Playing => Earliest(_actionAt, _startedAt + _timing.MatchTime),
                    _ => _overAt + RoomTiming.Linger,
                };
                foreach (Seat? seat in _seats)
                {
                    if (seat is { LostAt: { } lostAt, GivenUp: false })
                    {
                        next = Earliest(next, lostAt + _timing.Grace);
                    }
                }
                return next;
            }
        }
    }

    /// <summary>
    /// The match is over and <see cref="RoomTiming.Linger"/> has passed. Until then a player cut off
    /// near the end may still re-enter, to be shown the final board and the result.
    /// </summary>
    public bool IsClosable
    {
        get
        {
            lock (_gate)
            {
                return Phase == RoomPhase.Over && _clock.UtcNow >= _overAt + RoomTiming.Linger;
            }
        }
    }

    /// <summary>Whether a person with this reservation could sit here.</summary>
    public bool Accepts(SeatReservation reservation)
    {
        lock (_gate)
        {
            return Phase == RoomPhase.Filling && reservation.Size == Size && reservation.Bet == Bet
                && _seats.Any(s => s is null) && _seats.All(s => s is null || s.IsBot || s.AccountId != reservation.AccountId);
        }
    }

    /// <summary>Seat a person; <paramref name="seated"/> binds the seat to the connection before they are sent
    /// the enter answer and the user list (so a request sent the moment the answer arrives finds its
    /// seat), and the others the arrival. A person without a nickname is shown by seat: the account id is
    /// what lets one enter, so it is never shown to anybody else.</summary>
    public bool TryJoin(SeatReservation reservation, string nickname, int key, IMessageChannel channel, Action<int> seated, out int userId)
    {
        lock (_gate)
        {
            DateTimeOffset now = _clock.UtcNow;
            userId = BoardIndex.None;
            if (!Accepts(reservation))
            {
                return false;
            }
            int index = Array.FindIndex(_seats, s => s is null);
            var seat = new Seat
            {
                UserId = index + 1, IsBot = false, Nickname = nickname.Length > 0 ? nickname : $"Guest{index + 1}",
                Character = reservation.Character,
                AccountId = reservation.AccountId, ReservationId = reservation.Id, Key = key, Channel = channel,
            };
            _seats[index] = seat;
            Changed();
            userId = seat.UserId;
            seated(userId);
            channel.Send(ServerMessage.Of(new EnterAnswer(seat.UserId, seat.Nickname, seat.Character, Bet, HostUserId, key)));
            channel.Send(ServerMessage.Of(Roster()));
            BroadcastExcept(seat, ServerMessage.Of(new EnterNotice(new RoomUser(seat.UserId, seat.Nickname, seat.Character, Bet))));
            Broadcast(ServerMessage.Of(new HostNotice(HostUserId)));
            _log.Info($"room {Id}: {LogText.Account(reservation.AccountId)} sits in seat {seat.UserId}");
            if (_seats.All(s => s is not null))
            {
                BeginStarting(now);
            }
            return true;
        }
    }

    /// <summary>The player's connection ended; the seat is kept for the grace time and played for meanwhile.</summary>
    public void Lost(int userId, IMessageChannel channel)
    {
        lock (_gate)
        {
            Seat? seat = SeatOf(userId);
            if (seat is null || seat.Channel != channel)
            {
                return;
            }
            seat.Channel = null;
            seat.LostAt = _clock.UtcNow;
            _log.Info($"room {Id}: seat {userId} lost its connection");
            if (Phase == RoomPhase.Playing && _rules!.CurrentUserId == userId)
            {
                Reschedule();
            }
        }
    }

    /// <summary>The host's start request: bots take the empty seats and the match begins now.</summary>
    public void RequestStart(int userId)
    {
        lock (_gate)
        {
            if (Phase is not (RoomPhase.Filling or RoomPhase.Starting) || userId != HostUserId)
            {
                WarnAbout(userId, $"start request from seat {userId} ignored (host {HostUserId}, {Phase})");
                return;
            }
            FillWithBots();
            Start();
        }
    }

    /// <summary>A person's roll request.</summary>
    public void RequestRoll(int userId)
    {
        lock (_gate)
        {
            if (!Playing(userId, "roll"))
            {
                return;
            }
            Roll(userId);
        }
    }

    /// <summary>A person's move request; the client's target is not trusted, the board decides.</summary>
    public void RequestMove(int userId, byte pieces, byte value, int clientTarget)
    {
        lock (_gate)
        {
            if (!Playing(userId, "move"))
            {
                return;
            }
            if (_rules!.Check(userId, pieces, value) == RuleRefusal.None)
            {
                int from = _rules.PositionOf(userId, System.Numerics.BitOperations.TrailingZeroCount(pieces) + 1);
                if (clientTarget != from + value)
                {
                    // The client asks for where it thinks the piece goes; a different sum means its board
                    // is not the server's. The server's target is what counts either way.
                    WarnAbout(userId, $"seat {userId} asks for {clientTarget}, its pieces stand on {from}; moving by the server's board");
                }
            }
            Move(userId, pieces, value);
        }
    }

    /// <summary>Let the server play for a person (on), or give the seat back to them (off).</summary>
    public void SetAutoPlay(int userId, bool on)
    {
        lock (_gate)
        {
            if (SeatOf(userId) is { IsBot: false } seat)
            {
                seat.AutoPlay = on;
                Changed();
                if (Phase == RoomPhase.Playing && _rules!.CurrentUserId == userId)
                {
                    Reschedule();
                }
            }
        }
    }

    /// <summary>A player coming back with seat and key: 1 and the snapshot, -1 when the key is not that
    /// seat's, -2 for the seat's key when the seat was given up or the match is over. The answer is sent on the new channel, after <paramref name="seated"/>
    /// has bound the seat to it.</summary>
    public int Reenter(int userId, int key, IMessageChannel channel, Action seated)
    {
        lock (_gate)
        {
            Seat? seat = SeatOf(userId);
            if (seat is not null)
            {
                GiveUpIfAwayTooLong(seat, _clock.UtcNow);
            }
            // -1 whenever the key does not prove the seat (no such seat, a bot's, another seat's key), so
            // an answer never tells a guess that hit some room from one that hit nothing; -2 only to the
            // seat's own key when the seat is gone.
            ReenterResult result = seat is null || seat.IsBot || seat.Key != key ? ReenterResult.NoSeat
                : seat.GivenUp ? ReenterResult.SeatGivenUp
                : ReenterResult.Accepted;
            if (result != ReenterResult.Accepted)
            {
                channel.Warn($"room {Id}: re-entry to seat {userId} refused ({(int)result})");
                channel.Send(ServerMessage.Of(ReenterAnswer.Refused(result)));
                return (int)result;
            }
            IMessageChannel? old = seat!.Channel;
            seat.Channel = channel;
            seat.LostAt = null;
            if (old is not null && old != channel)
            {
                old.Close("replaced by a re-entry");
            }
            seated();
            // A player cut off while others entered never heard of them: the room's users come
            // again before the board, so every seat the snapshot names has its pieces.
            channel.Send(ServerMessage.Of(Roster()));
            channel.Send(Snapshot());
            if (_dice is not null)
            {
                channel.Send(Commitment(rolledAgain: Phase == RoomPhase.Playing && _rules!.Phase == TurnPhase.Move ? _rules.PendingValues.Count : 0));
            }
            if (_endAnnounced is not null)
            {
                // Cut off as the match ended: the final board above, and the result again.
                channel.Send(_endAnnounced);
                channel.Send(_seedAnnounced!);
            }
            if (Phase == RoomPhase.Playing)
            {
                // The client holds nothing after a snapshot and applies a move only after showing its
                // value, so the values still to be played come again, whoever plays them.
                if (_rules!.Phase == TurnPhase.Move)
                {
                    channel.Send(ServerMessage.Of(new DiceValuesNotice(_rules.CurrentUserId, _rules.PendingValues)));
                    ShowAtLeast(RoomTiming.Poll + _timing.DiceTime);
                }
                if (_rules.CurrentUserId == userId)
                {
                    Reschedule();
                }
            }
            _log.Info($"room {Id}: seat {userId} re-entered");
            return (int)ReenterResult.Accepted;
        }
    }

    /// <summary>End every person's connection (the match result could not be stored).</summary>
    public void CloseConnections(string reason)
    {
        lock (_gate)
        {
            foreach (Seat? seat in _seats)
            {
                seat?.Channel?.Close(reason);
            }
            _watchers.CloseAll(reason);
        }
    }

    /// <summary>Act on every deadline that has passed: bots filling seats, the start, server moves, lost seats given up.</summary>
    public void Tick()
    {
        lock (_gate)
        {
            DateTimeOffset now = _clock.UtcNow;
            foreach (Seat? seat in _seats)
            {
                if (seat is not null)
                {
                    GiveUpIfAwayTooLong(seat, now);
                }
            }
            switch (Phase)
            {
                case RoomPhase.Filling when now - _openedAt >= _timing.BotWait:
                    FillWithBots();
                    BeginStarting(now);
                    break;
                case RoomPhase.Starting when now >= _startAt:
                    Start();
                    break;
                case RoomPhase.Playing when !_overtime && now - _startedAt >= _timing.MatchTime:
                    _overtime = true;
                    Changed();
                    _log.Info($"room {Id}: {_timing.MatchTime.TotalMinutes:0.##} min are over; the server plays every seat to the end");
                    _actionAt = now;
                    break;
                case RoomPhase.Playing when now >= _actionAt:
                    ActForCurrent();
                    break;
            }
        }
    }

    /// <summary>Every piece's position per user, for tests and diagnostics.</summary>
    public IReadOnlyDictionary<int, int[]> Board()
    {
        lock (_gate)
        {
            return _seats.Where(s => s is not null).ToDictionary(s => s!.UserId, s => Cells(s!.UserId));
        }
    }

    /// <summary>The match's dice: its seed and how many values it drew; none before the start.</summary>
    public ICommittedDice? Dice
    {
        get
        {
            lock (_gate)
            {
                return _dice;
            }
        }
    }

    /// <summary>The user whose turn it is, or -1 before the start.</summary>
    public int CurrentUserId
    {
        get
        {
            lock (_gate)
            {
                return _rules?.CurrentUserId ?? BoardIndex.None;
            }
        }
    }

    private static DateTimeOffset Earliest(DateTimeOffset a, DateTimeOffset b) => a < b ? a : b;

    private void GiveUpIfAwayTooLong(Seat seat, DateTimeOffset now)
    {
        if (seat is { LostAt: { } lostAt, GivenUp: false } && now - lostAt >= _timing.Grace)
        {
            seat.GivenUp = true;
            Changed();
            _log.Info($"room {Id}: seat {seat.UserId} given up after {_timing.Grace.TotalSeconds:0.##} s away");
        }
    }

    private bool Playing(int userId, string what)
    {
        if (Phase != RoomPhase.Playing)
        {
            WarnAbout(userId, $"{what} request from seat {userId} while {Phase}; ignored");
            return false;
        }
        return true;
    }

    // From the moment the room was found full, read before the bots' or the last person's arrival
    // was sent, so the start's delay never begins after the players heard the room is full.
    private void BeginStarting(DateTimeOffset now)
    {
        Phase = RoomPhase.Starting;
        _startAt = now + _timing.StartDelay;
        Changed();
    }

    private void FillWithBots()
    {
        for (int i = 0; i < _seats.Length; i++)
        {
            if (_seats[i] is null)
            {
                var bot = new Seat { UserId = i + 1, IsBot = true, Nickname = $"Bot{i + 1}", Character = Random.Shared.Next(1, 22) };
                _seats[i] = bot;
                Changed();
                Broadcast(ServerMessage.Of(new EnterNotice(new RoomUser(bot.UserId, bot.Nickname, bot.Character, Bet))));
            }
        }
    }

    private void Start()
    {
        // The seed is fixed before anybody is told the match started: every value of the match comes from it.
        _dice = _diceSource.NewMatch();
        _rules = new MatchRules(_seats.Select(s => s!.UserId).ToArray(), _dice);
        Phase = RoomPhase.Playing;
        Changed();
        _showUntil = _clock.UtcNow;
        _startedAt = _showUntil;
        Broadcast(ServerMessage.Of(new GameStartNotice(true)));
        Broadcast(Commitment(rolledAgain: 0));
        Broadcast(ServerMessage.Of(new NextPlayNotice((byte)_rules.CurrentUserId)));
        Started?.Invoke();
        _log.Info($"room {Id}: match starts with {string.Join(", ", _seats.Select(s => s!.IsBot ? "bot" : LogText.Account(s.AccountId)))}");
        ScheduleAction();
    }

    private void ActForCurrent()
    {
        int user = _rules!.CurrentUserId;
        if (_rules.Phase == TurnPhase.Roll)
        {
            Roll(user);
        }
        else
        {
            Move(user, BotStrategy.Choose(_rules), _rules.PendingValues[0]);
        }
    }

    private void Roll(int userId)
    {
        RuleRefusal refusal = _rules!.Roll(userId, out IReadOnlyList<byte> values);
        if (refusal != RuleRefusal.None)
        {
            WarnAbout(userId, $"roll by seat {userId} refused: {refusal}");
            return;
        }
        Changed();
        Broadcast(ServerMessage.Of(new DiceValuesNotice(userId, values)));
        Pace(RoomTiming.Poll + _timing.DiceTime + RoomTiming.Frame);
        ScheduleAction();
    }

    private void Move(int userId, byte pieces, byte value)
    {
        RuleRefusal refusal = _rules!.Move(userId, pieces, value, out MoveOutcome? outcome);
        if (refusal != RuleRefusal.None)
        {
            WarnAbout(userId, $"move by seat {userId} (pieces {pieces}, value {value}) refused: {refusal}");
            return;
        }
        Changed();
        Broadcast(ServerMessage.Of(new DiceMoveNotice(userId, outcome!.Pieces, outcome.Value, outcome.Target, outcome.CapturedUserId, outcome.CapturedPieces)));
        int hops = BoardGraph.Hops(outcome.From, outcome.Value, outcome.Target);
        double shown = RoomTiming.Poll + RoomTiming.Frame + RoomTiming.FirstHop + RoomTiming.NextHop * Math.Max(0, hops - 1)
            + (outcome.Captured ? RoomTiming.Notice : 0);
        if (_rules.Phase == TurnPhase.Over)
        {
            Finish();
            return;
        }
        if (outcome.NextUserId != BoardIndex.None)
        {
            Broadcast(ServerMessage.Of(new NextPlayNotice((byte)outcome.NextUserId)));
        }
        else
        {
            shown += RoomTiming.Poll + RoomTiming.Notice + _timing.DiceTime;
        }
        Pace(shown);
        ScheduleAction();
    }

    private void Finish()
    {
        Phase = RoomPhase.Over;
        _overAt = _clock.UtcNow;
        int winner = _rules!.WinnerUserId;
        var results = _seats.Where(s => !s!.IsBot)
            .Select(s => new SeatResult(s!.ReservationId, s.AccountId, s.UserId == winner, s.UserId == winner ? Pot : 0))
            .ToArray();
        _log.Info($"room {Id}: seat {winner} wins {Pot}");
        ServerMessage end = ServerMessage.Of(new GameEndNotice(winner, Pot));
        ServerMessage seed = ServerMessage.Of(new DiceSeedNotice(_dice!.Seed, _dice.Drawn));
        // Told only once it is paid, so a player who looks at the balance next finds the result in it.
        _settle(this, results, () =>
        {
            lock (_gate)
            {
                _endAnnounced = end;
                _seedAnnounced = seed;
                Broadcast(end);
                Broadcast(seed);
            }
        });
    }

    /// <summary>The next action is due: its deadline, and the latest it may ever be moved to. Only what
    /// the match does (a start, a roll, a move) sets a new latest time, so that nothing a player does
    /// with its connection (leaving, coming back, switching automatic play) holds the room up.</summary>
    private void ScheduleAction()
    {
        _actionAt = DueAt();
        _latestActionAt = DueAt(asPerson: true) + TimeSpan.FromSeconds((RoomTiming.Poll + _timing.DiceTime) * _timing.AnimationScale);
    }

    /// <summary>Who plays the current seat changed: its deadline follows, but never past the latest.</summary>
    private void Reschedule()
    {
        DateTimeOffset due = DueAt();
        _actionAt = due < _latestActionAt ? due : _latestActionAt;
    }

    private DateTimeOffset DueAt(bool asPerson = false)
    {
        DateTimeOffset now = _clock.UtcNow;
        if (_overtime)
        {
            return now;
        }
        DateTimeOffset shown = _showUntil > now ? _showUntil : now;
        Seat seat = SeatOf(_rules!.CurrentUserId)!;
        return shown + (seat.ServerPlays && !asPerson ? _timing.BotThink : _timing.TurnTime);
    }

    /// <summary>A client that came back is shown something again: the room waits until it has been, but
    /// that wait does not add up over repeated re-entries.</summary>
    private void ShowAtLeast(double seconds)
    {
        DateTimeOffset until = _clock.UtcNow + TimeSpan.FromSeconds(seconds * _timing.AnimationScale);
        if (_showUntil < until)
        {
            _showUntil = until;
        }
    }

    /// <summary>Push back the time by which every watching client has shown what it was sent.</summary>
    private void Pace(double seconds)
    {
        DateTimeOffset now = _clock.UtcNow;
        if (_showUntil < now)
        {
            _showUntil = now;
        }
        // Shown to somebody, a player or a watcher: the match goes at the pace it is shown.
        if (_seats.Any(s => s?.Channel is not null) || _watchers.Count > 0)
        {
            _showUntil += TimeSpan.FromSeconds(seconds * _timing.AnimationScale);
        }
    }

    /// <summary>The commitment to the match's seed, with the place of the first value the client is sent
    /// next: the values drawn so far, less those of the current roll that it is sent again.</summary>
    private ServerMessage Commitment(int rolledAgain) =>
        ServerMessage.Of(new DiceCommitNotice(FairDice.Commitment(_dice!.Seed), _dice.Drawn - rolledAgain));

    private ServerMessage Snapshot()
    {
        int current = Phase == RoomPhase.Playing ? _rules!.CurrentUserId : BoardIndex.None;
        SnapshotState state = Phase != RoomPhase.Playing ? SnapshotState.Idle
            : _rules!.Phase == TurnPhase.Roll ? SnapshotState.AwaitingRoll
            : SnapshotState.AwaitingMove;
        SnapshotUser[] users = _seats.Where(s => s is not null).Select(s => SnapshotUser.Of(s!.UserId, Cells(s.UserId))).ToArray();
        return ServerMessage.Of(ReenterAnswer.Snapshot(current, state, users));
    }

    private int[] Cells(int userId) =>
        Enumerable.Range(1, MatchRules.PiecesPerUser)
            .Select(piece => _rules?.PositionOf(userId, piece) ?? BoardIndex.Start)
            .ToArray();

    private UserListNotice Roster() =>
        new(_seats.Where(s => s is not null).Select(s => new RoomUser(s!.UserId, s.Nickname, s.Character, Bet)).ToArray());

    /// <summary>A warning about what a seat's client sent, through its connection so that repeated ones
    /// are summed up there; to the log when nobody is connected to the seat.</summary>
    private void WarnAbout(int userId, string message)
    {
        if (SeatOf(userId)?.Channel is { } channel)
        {
            channel.Warn($"room {Id}: {message}");
        }
        else
        {
            _log.Warn($"room {Id}: {message}");
        }
    }

    private Seat? SeatOf(int userId) => userId >= 1 && userId <= _seats.Length ? _seats[userId - 1] : null;

    private void Broadcast(ServerMessage message)
    {
        foreach (Seat? seat in _seats)
        {
            seat?.Channel?.Send(message);
        }
        _watchers.Send(message);
    }

    private void BroadcastExcept(Seat except, ServerMessage message)
    {
        foreach (Seat? seat in _seats)
        {
            if (seat is not null && seat != except)
            {
                seat.Channel?.Send(message);
            }
        }
        _watchers.Send(message);
    }
}
