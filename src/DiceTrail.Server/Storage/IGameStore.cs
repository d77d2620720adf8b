namespace DiceTrail.Server.Storage;

/// <summary>
/// Everything the servers keep: accounts by device, gold with a ledger row for every change written in
/// the same transaction as the balance, owned items, and seat reservations. Grants carry a key so that
/// none is applied twice; and the rooms of game servers (<see cref="IRoomStore"/>). Times are Unix
/// milliseconds given by the caller.
/// </summary>
public interface IGameStore : IRoomStore, IDisposable
{
    /// <summary>Run several calls as one commit (each still all or nothing on its own); nothing they
    /// wrote is kept if the commit fails.</summary>
    void Batch(Action work);

    /// <summary>Throws unless the database answers a query on a connection opened for it, apart from
    /// the ones serving requests: so a database file removed or moved away under the open store, or a
    /// database server that went away, is told.</summary>
    void Ping();

    /// <summary>The account of a device; an unknown device gets a new one with the starting gold and
    /// the free character, and no nickname.</summary>
    Account LoginOrCreate(string deviceId, long startingGold, int freeCharacter, int adTickets, long nowMs);

    /// <summary>The account of a device, or null when the device has none yet.</summary>
    Account? FindDevice(string deviceId);

    /// <summary>The account with this id, or null.</summary>
    Account? FindAccount(long accountId);

    /// <summary>Give the account a nickname, unique by its skeleton (without regard to case and to Cyrillic
    /// and Greek look-alikes of Latin letters, see <see cref="Lobby.NicknameSkeleton"/>).</summary>
    NicknameOutcome SetNickname(long accountId, string nickname);

    /// <summary>Pay <paramref name="price"/> for an item and add it to the account's items.</summary>
    GoldOutcome BuyItem(long accountId, long price, int itemId, string grantKey, long nowMs, out OwnedItem? item, out long balance);

    /// <summary>Spend one ad-view ticket (refilled by the ticket rule) and credit <paramref name="amount"/>.</summary>
    GoldOutcome MineGold(long accountId, long amount, long nowMs, string grantKey, out long balance);

    /// <summary>Keep the digest of the entry key the account's latest login was given; the keys of
    /// earlier logins no longer claim a seat.</summary>
    void IssueEntryKey(long accountId, string entryKeyHash);

    /// <summary>Take the bet and hold a seat on a game server until <paramref name="expiresAtMs"/>, for the
    /// entry key (its digest) of the login that searched.</summary>
    GoldOutcome Reserve(long accountId, string entryKeyHash, int bet, byte size, int character, string gameServer, string remoteAddress,
        long nowMs, long expiresAtMs, out SeatReservation? reservation);

    /// <summary>Take the oldest unexpired seat on this game server (as the lobby names it) reserved for this
    /// entry key (its digest), made from this address, if the key is still that of the account's latest
    /// login; the seat is then held by <paramref name="holder"/>, the game server's identity.</summary>
    SeatReservation? Claim(string entryKeyHash, string gameServer, string holder, string remoteAddress, long nowMs);

    /// <summary>Pay a finished match in one transaction: the winner's payout, wins and losses.
    /// A seat already settled or refunded is skipped; how many seats were settled now.</summary>
    int Settle(string matchKey, IReadOnlyList<SeatResult> results, long nowMs);

    /// <summary>Take or renew the lease by which the game server <paramref name="holder"/> says it is alive.</summary>
    void HoldServer(string holder, long leaseUntilMs);

    /// <summary>Give back the bets of every claimed seat whose game server holds no lease any more (it
    /// died, or stalled past its lease); how many.</summary>
    int RefundOrphaned(long nowMs);

    /// <summary>Give back the bet of a seat that came to nothing; false if it was settled or refunded before.</summary>
    bool Refund(long reservationId, long nowMs);

    /// <summary>Give back the bets of every seat that expired unclaimed; how many.</summary>
    int RefundExpired(long nowMs);

    /// <summary>Give back the bets of the account's seats that no game server has claimed yet; how many.
    /// A player who logs in to the lobby again has left those searches behind.</summary>
    int RefundUnclaimed(long accountId, long nowMs);

    /// <summary>Give back the bets of every seat the game server <paramref name="holder"/> claimed (it is
    /// stopping before its matches end) and end its lease; how many.</summary>
    int RefundClaimed(string holder, long nowMs);

    /// <summary>Keep a new private room under its code; false when a room that has not expired holds the code
    /// (an expired one is replaced). <paramref name="invited"/> are the only accounts it seats when
    /// <see cref="PrivateRoom.InvitedOnly"/>.</summary>
    bool OpenPrivateRoom(PrivateRoom room, IReadOnlyCollection<long> invited, long nowMs);

    /// <summary>Take the room's bet and hold a seat in the private room of this code, on its game server,
    /// until <paramref name="seatExpiresAtMs"/>, if the room is live, not begun and has a seat no live
    /// reservation holds; the room is given whenever one has the code. A room made by a host (not a
    /// rematch) whose seats all went (the host never came) counts as expired, but for the host's own
    /// seat, asked for with <paramref name="opening"/> as the room is made.</summary>
    PrivateSeatOutcome ReservePrivate(string code, long accountId, string entryKeyHash, int character, string remoteAddress,
        long nowMs, long seatExpiresAtMs, out SeatReservation? seat, out PrivateRoom? room, bool opening = false);

    /// <summary>The private room a seat was reserved in, or null for a seat matchmaking placed.</summary>
    PrivateRoom? PrivateRoomOfSeat(long reservationId);

    /// <summary>The room's match has begun: its code seats nobody more.</summary>
    void StartPrivateRoom(string code);

    /// <summary>The live rematch room the account is invited to and holds no seat in, or null.</summary>
    PrivateRoom? RematchFor(long accountId, long nowMs);

    /// <summary>The private room of this code, live or not, while the store keeps it; null when none has it.</summary>
    PrivateRoom? FindPrivateRoom(string code);

    /// <summary>Forget the private rooms that expired before <paramref name="beforeMs"/>; how many.</summary>
    int ForgetPrivateRooms(long beforeMs);

    /// <summary>Every gold change of an account, oldest first.</summary>
    IReadOnlyList<LedgerEntry> Ledger(long accountId);
}
