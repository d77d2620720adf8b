/*
 * Turns client packets into jobs on the store worker. `OnConnected` gives each connection a
 * `LobbySession`; `OnPacket` reads the message's fields and posts a job that checks the session,
 * asks the store and answers through the worker. `Login` fills the session with the account id,
 * device id and entry key digest, and the other requests rely on these, so a client has to log in
 * first. Private room requests take the same path into `PrivateRooms`, which is handed the same
 * store, worker and choice of game server. `RefundExpiredSeats` must be called from outside at
 * intervals, as nothing here schedules it.
 */
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Logging;
using DiceTrail.Server.Monitoring;
using DiceTrail.Server.Net;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Timing;

namespace DiceTrail.Server.Lobby;

/// <summary>
/// The lobby: logs devices in, registers nicknames, sells character boxes, pays advert rewards and
/// hands out seats on game servers, the bet taken when the seat is reserved.
/// </summary>
public sealed class LobbyServer : IPacketHandler
{
    /// <summary>Characters a box can hold.</summary>
    public const int CharacterCount = 21;

    private readonly IGameStore _store;
    private readonly ServerSettings _settings;
    private readonly IReadOnlyList<GameServerAddress> _gameServers;
    private readonly IServerClock _clock;
    private readonly IServerLog _log;
    private readonly StoreWorker _worker;
    private readonly NewAccountLimit _newAccounts;
    private readonly RepeatedWarning _refusedAccounts;
    private readonly PrivateRooms _privateRooms;
    private readonly ServerMetrics _metrics;
    /// <summary>
    /// Count of the picks made so far, changed only through `Interlocked`: with several store
    /// lanes, jobs of different connections can run side by side.
    /// </summary>
    private int _nextGameServer;

    /// <summary>A lobby over the store that seats players on the given game servers in turn, counting
    /// logins and searches in <paramref name="metrics"/>.</summary>
    public LobbyServer(IGameStore store, StoreWorker worker, ServerSettings settings, IReadOnlyList<GameServerAddress> gameServers,
        IServerClock clock, IServerLog log, ServerMetrics? metrics = null)
    {
        _worker = worker;
        // With no metrics given, `ServerMetrics.None` stands in, so the handlers count without a
        // null check.
        _metrics = metrics ?? ServerMetrics.None;
        // `NextGameServer` takes a remainder by this count, so an empty list would otherwise
        // surface only at the first search, as a division by zero.
        if (gameServers.Count == 0)
        {
            throw new ArgumentException("the lobby needs a game server", nameof(gameServers));
        }
        _store = store;
        _settings = settings;
        _gameServers = gameServers;
        _clock = clock;
        _log = log;
        _newAccounts = new NewAccountLimit(clock, settings.NewAccountsPerHour);
        _refusedAccounts = new RepeatedWarning(log, clock, TimeSpan.FromSeconds(10));
        // Handing over the method rather than an address lets private rooms and searches advance
        // one rotation.
        _privateRooms = new PrivateRooms(store, worker, settings, gameServers, NextGameServer, clock, log);
    }

    /// <summary>Give back the bets of seats whose player never came; run now and then.</summary>
    public void RefundExpiredSeats() => _worker.Post(() =>
    {
        // The time is read when the job runs, not when it was posted, so a seat that expires while
        // the job waits in the queue is judged by the later time.
        int refunded = _store.RefundExpired(NowMs);
        if (refunded > 0)
        {
            _log.Info($"lobby: refunded {refunded} seat(s) nobody entered");
        }
        // Runs on each pass, also when no seat was refunded.
        _privateRooms.ForgetExpired();
    });

    /// <inheritdoc />
    public void OnConnected(PacketConnection connection) => connection.State = new LobbySession();

    /// <inheritdoc />
    public void OnClosed(PacketConnection connection)
    {
    }

    /// <inheritdoc />
    public void OnPacket(PacketConnection connection, MessageReader message)
    {
        // Relies on `OnConnected` having set the state. The jobs below capture this one session
        // object and look at it only when they run, so a search sent right behind a login, without
        // waiting for the answer, sees what `Login` stored.
        var session = (LobbySession)connection.State!;
        // Fields are read here, while the message is at hand; the work that needs the database runs
        // on the store worker, in the order the connection sent it.
        switch ((TCP_ID)message.Id)
        {
            case TCP_ID.DG_LOGIN_REQ:
            {
                LoginRequest login = MessageFrames.Read<LoginRequest>(ref message);
                _worker.Post(connection, message.Id, () => Login(connection, session, login.Version, login.DeviceId));
                break;
            }
            case TCP_ID.DG_JOIN_REQ:
            {
                JoinRequest join = MessageFrames.Read<JoinRequest>(ref message);
                _worker.Post(connection, message.Id, () => Join(connection, session, join.DeviceId, join.Token));
                break;
            }
            case TCP_ID.DG_NICK_REGISTER_REQ:
            {
                string nickname = MessageFrames.Read<NicknameRequest>(ref message).Nickname;
                _worker.Post(connection, message.Id, () => RegisterNickname(connection, session, nickname));
                break;
            }
            case TCP_ID.DG_ITEM_BUY_REQ:
            {
                byte kind = MessageFrames.Read<ItemBuyRequest>(ref message).Kind;
                _worker.Post(connection, message.Id, () => BuyItem(connection, session, kind));
                break;
            }
            case TCP_ID.DG_GOLD_MINING_REQ:
            {
                string rewardType = MessageFrames.Read<GoldMiningRequest>(ref message).RewardType;
                _worker.Post(connection, message.Id, () => MineGold(connection, session, rewardType));
                break;
            }
            case TCP_ID.NG_SEARCHGAME_REQ:
            {
                SearchGameRequest search = MessageFrames.Read<SearchGameRequest>(ref message);
                _worker.Post(connection, message.Id, () => Search(connection, session, search.Size, search.Character, search.Bet));
                break;
            }
            case TCP_ID.DG_PRIVATE_CREATE_REQ:
            {
                PrivateCreateRequest create = MessageFrames.Read<PrivateCreateRequest>(ref message);
                _worker.Post(connection, message.Id, () => _privateRooms.Create(connection, session, create.Size, create.Character, create.Bet));
                break;
            }
            case TCP_ID.DG_PRIVATE_JOIN_REQ:
            {
                PrivateJoinRequest join = MessageFrames.Read<PrivateJoinRequest>(ref message);
                _worker.Post(connection, message.Id, () => _privateRooms.Join(connection, session, join.Code, join.Character));
                break;
            }
            case TCP_ID.DG_WATCH_FIND_REQ:
            {
                string code = MessageFrames.Read<WatchFindRequest>(ref message).Code;
                _worker.Post(connection, message.Id, () => _privateRooms.Locate(connection, session, code));
                break;
            }
            // An id without a case is neither posted nor answered, so a new request needs its own
            // case here or its client waits in vain.
            default:
                connection.Warn($"message {message.Id} is not a lobby request; ignored");
                break;
        }
    }

    private long NowMs => _clock.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// With three servers the counter gives 1, 2, 3 and so the indexes 1, 2, 0: the first pick is
    /// the second server. The cast to `uint` keeps the index from going negative once the counter
    /// passes `int.MaxValue` and wraps.
    /// </summary>
    private GameServerAddress NextGameServer() => _gameServers[(int)((uint)Interlocked.Increment(ref _nextGameServer) % _gameServers.Count)];

    /// <summary>
    /// The checks that need no database come first. Each way out counts the login once and sends
    /// one answer, and a refusal leaves the session as it was.
    /// </summary>
    private void Login(PacketConnection connection, LobbySession session, int version, string deviceId)
    {
        if (_settings.Maintenance)
        {
            _metrics.Login(accepted: false);
            _worker.Reply(connection, ServerMessage.Of(LoginAnswer.Refused(LoginResult.Maintenance)));
            return;
        }
        if (version < _settings.MinClientVersion)
        {
            _log.Info($"lobby connection {connection.Id}: client version {version} is below {_settings.MinClientVersion}");
            _metrics.Login(accepted: false);
            _worker.Reply(connection, ServerMessage.Of(LoginAnswer.Refused(LoginResult.UpdateRequired)));
            return;
        }
        // The device id is what an account is found by, so with an empty one, clients that send
        // none would all land in the same account.
        if (deviceId.Length == 0 || deviceId.Any(char.IsControl))
        {
            connection.Warn($"login without a usable device id");
            _metrics.Login(accepted: false);
            _worker.Reply(connection, ServerMessage.Of(LoginAnswer.Refused(LoginResult.Refused)));
            return;
        }
        // Looked up before the limit on new accounts is asked, so a device that already has an
        // account can log in however many were created from its address.
        Account? account = _store.FindDevice(deviceId);
        if (account is null)
        {
            if (!_newAccounts.TryCreate(connection.RemoteAddress))
            {
                _refusedAccounts.Warn($"lobby: new account refused to {connection.RemoteAddress}: more than {_settings.NewAccountsPerHour} an hour from that address");
                _metrics.Refused(ServerMetrics.Caps.NewAccounts);
                _metrics.Login(accepted: false);
                _worker.Reply(connection, ServerMessage.Of(LoginAnswer.Refused(LoginResult.Refused)));
                return;
            }
            account = _store.LoginOrCreate(deviceId, _settings.StartingGold, _settings.FreeCharacter, (int)Rules.AdTicketRule.MaxTickets, NowMs);
        }
        // A client back at the lobby has given up the seats it searched for and not entered (the
        // game server could not be reached, the room refused it, the connection broke on the way):
        // their bets come back now, so the balance it is shown is whole and a search resumed after
        // a reconnection does not pay twice.
        int refunded = _store.RefundUnclaimed(account.Id, NowMs);
        if (refunded > 0)
        {
            _log.Info($"lobby connection {connection.Id}: refunded {refunded} seat(s) {LogText.Account(account.Id)} did not enter");
            // The copy read above still has the balance from before the refund: 19,500, say, where
            // a returned bet of 500 makes it 20,000. Should the account not be found again, the
            // older copy is used and the login goes on.
            account = _store.FindAccount(account.Id) ?? account;
        }
        // Every login gets a new entry key, and the account keeps only the latest one's digest: a key
        // given to an earlier login enters no seat any more.
        long entryKey = EntryKey.New();
        string entryKeyHash = EntryKey.Hash(entryKey);
        // Stored before the answer leaves, so the client does not hold a key whose digest the
        // store has yet to learn.
        _store.IssueEntryKey(account.Id, entryKeyHash);
        // Filled in only once the store calls are done: if one of them throws, the session does
        // not pass for this login.
        session.AccountId = account.Id;
        session.DeviceId = deviceId;
        // `Search` puts this digest on the seats it reserves, which ties them to this login's key.
        session.EntryKeyHash = entryKeyHash;
        connection.Admit();
        _log.Info($"lobby connection {connection.Id}: {LogText.Account(account.Id)} logged in");
        _metrics.Login(accepted: true);
        _worker.Reply(connection, ServerMessage.Of(AccountMessages.LoginAccepted(account, entryKey, _settings.BoxPrice)));
        // Comes after the login answer and needs the session filled in above.
        _privateRooms.OfferRematch(connection, session);
    }

    /// <summary>
    /// Accepted only if the device id and the token both equal the device id of the login: after a
    /// login as "a1", the pair "a1", "a1" passes and "a1", "b2" does not. The store is not asked,
    /// but going through the worker keeps a join behind the login sent before it.
    /// </summary>
    private void Join(PacketConnection connection, LobbySession session, string deviceId, string token)
    {
        bool matches = session.LoggedIn && deviceId == session.DeviceId && token == session.DeviceId;
        if (!matches)
        {
            connection.Warn($"join for a device other than the one logged in");
        }
        _worker.Reply(connection, ServerMessage.Of(new JoinAnswer(matches ? JoinResult.Accepted : JoinResult.Refused)));
    }

    private void RegisterNickname(PacketConnection connection, LobbySession session, string requested)
    {
        if (!session.LoggedIn)
        {
            _worker.Reply(connection, ServerMessage.Of(new NicknameAnswer(NicknameResult.Refused, requested)));
            return;
        }
        string? nickname = NicknameRule.Normalize(requested);
        if (nickname is null)
        {
            // A name the rule turns down is sent back as the client wrote it; past this point the
            // answer carries the normalized name, the one given to the store.
            _worker.Reply(connection, ServerMessage.Of(new NicknameAnswer(NicknameResult.Refused, requested)));
            return;
        }
        NicknameOutcome outcome = _store.SetNickname(session.AccountId, nickname);
        // Any outcome other than `Registered` is told to the client as taken.
        _worker.Reply(connection, ServerMessage.Of(new NicknameAnswer(outcome == NicknameOutcome.Registered ? NicknameResult.Registered : NicknameResult.Taken, nickname)));
    }

    private void BuyItem(PacketConnection connection, LobbySession session, byte kind)
    {
        // Both cases get the same answer and differ only in the warning. A lack of gold is found
        // later, by the store, and has its own result.
        if (!session.LoggedIn || kind != ItemBuyRequest.CharacterBox)
        {
            connection.Warn($"box of kind {kind} {(session.LoggedIn ? "does not exist" : "before login")}");
            _worker.Reply(connection, ServerMessage.Of(ItemBuyAnswer.Refused(ItemBuyResult.Refused)));
            return;
        }
        // The upper bound of `Next` is exclusive, so this draws 1 to 21. The draw does not look at
        // what the account already owns.
        int character = Random.Shared.Next(1, CharacterCount + 1);
        GoldOutcome outcome = _store.BuyItem(session.AccountId, _settings.BoxPrice, character, session.NextGrantKey("box"), NowMs,
            out OwnedItem? item, out long balance);
        // `item` is read only when the purchase was applied. The other outcomes are all answered
        // as too little gold.
        _worker.Reply(connection, outcome == GoldOutcome.Applied
            ? ServerMessage.Of(ItemBuyAnswer.Bought(kind, item!.ItemId, item.Level, WireGold.From(balance)))
            : ServerMessage.Of(ItemBuyAnswer.Refused(ItemBuyResult.GoldShort)));
    }

    private void MineGold(PacketConnection connection, LobbySession session, string rewardType)
    {
        // Unlike the other requests made before login, this one gets no answer.
        if (!session.LoggedIn)
        {
            connection.Warn($"advert reward before login; ignored");
            return;
        }
        // The default is only for types missing from the table: an entry of 0 pays 0, not
        // `AdvertGold`.
        int amount = _settings.AdvertRewards.GetValueOrDefault(rewardType, _settings.AdvertGold);
        GoldOutcome outcome = _store.MineGold(session.AccountId, amount, NowMs, session.NextGrantKey("advert"), out long balance);
        if (outcome != GoldOutcome.Applied)
        {
            connection.Warn($"advert reward {LogText.Quote(rewardType)} beyond the ad-view tickets; not paid");
        }
        // Sent whether or not the reward was paid, so the client can tell a refusal only by a
        // balance that has not grown.
        _worker.Reply(connection, ServerMessage.Of(new GoldMiningAnswer(WireGold.From(balance))));
    }

    private void Search(PacketConnection connection, LobbySession session, byte size, int character, int bet)
    {
        // Stays null only if all checks pass. The first one that fails gives the reason, so size 0
        // with bet -1 is reported as the size. The reason goes to the warning alone; the client
        // gets the same refusal for each.
        string? refusal = null;
        // Read from the store again rather than kept since login, so a character won from a box in
        // the meantime can be played.
        Account? account = session.LoggedIn ? _store.FindAccount(session.AccountId) : null;
        if (account is null)
        {
            refusal = "not logged in";
        }
        else if (size is < 1 or > 4)
        {
            refusal = $"match size {size}";
        }
        else if (bet < 0 || bet > _settings.MaxBet)
        {
            // Both ends are allowed: with the default `MaxBet`, 0 and 100000 pass while -1 and
            // 100001 are refused.
            refusal = $"bet {bet}";
        }
        else if (account.Items.All(i => i.ItemId != character))
        {
            // `All` is true for an empty list, so an account that owns nothing is refused here as
            // well.
            refusal = $"character {character} not owned";
        }
        if (refusal is null)
        {
            // Picked only after the checks, so a search they refuse does not use up a turn; one
            // the store then refuses does.
            GameServerAddress server = NextGameServer();
            // One reading serves as both start and basis of the expiry, which makes the gap
            // exactly the reservation time: 30 seconds become 30000 ms.
            long now = NowMs;
            GoldOutcome outcome = _store.Reserve(session.AccountId, session.EntryKeyHash, bet, size, character, server.Id, connection.RemoteAddress,
                now, now + (long)(_settings.ReservationTime * 1000), out SeatReservation? seat);
            // The bet is already taken here. If the answer does not reach the client, the gold
            // comes back at the account's next login or, after the expiry, through
            // `RefundExpiredSeats`.
            if (outcome == GoldOutcome.Applied)
            {
                _log.Info($"lobby connection {connection.Id}: seat {seat!.Id} for {LogText.Account(session.AccountId)} on {server.Id}, bet {bet}");
                _metrics.Search(seated: true);
                _worker.Reply(connection, ServerMessage.Of(new SearchGameAnswer(SearchResult.Found, Game.Room.SeatsFor(size), server.Host, server.Port)));
                return;
            }
            // Reached for any outcome other than `Applied`; no seat was handed out.
            refusal = $"bet {bet} is more than the balance";
        }
        connection.Warn($"search refused: {refusal}");
        _metrics.Search(seated: false);
        _worker.Reply(connection, ServerMessage.Of(SearchGameAnswer.Refused));
    }
}
