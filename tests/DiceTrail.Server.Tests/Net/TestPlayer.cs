using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Server.Tests.Net;

/// <summary>
/// One person as the protocol sees them: logs in, searches, enters, and plays their own turns with
/// the board they follow from the notices (first piece not home, with the pieces standing with it).
/// </summary>
public sealed class TestPlayer : IAsyncDisposable
{
    /// <summary>
    /// Dice values of the current turn not yet confirmed by a move notice, in the order they must
    /// be played.
    /// </summary>
    private readonly List<byte> _pending = new();

    /// <summary>
    /// Null once SearchAndEnterAsync has left the lobby.
    /// </summary>
    public RawClient? Lobby { get; private set; }

    public RawClient? Game { get; set; }

    /// <summary>The int64 the login answer gave: this login's entry key, sent back to enter the seat.</summary>
    public long EntryKey { get; private set; }

    /// <summary>The device this player logged in with.</summary>
    public string Device { get; private set; } = "";

    public int Gold { get; private set; }

    public int UserId { get; private set; }

    public int Key { get; private set; }

    /// <summary>The port of the game server the search named.</summary>
    public int GamePort { get; private set; }

    /// <summary>Every user's four positions as the notices tell them.</summary>
    public Dictionary<int, int[]> Board { get; } = new();

    public static async Task<TestPlayer> LoginAsync(System.Net.IPEndPoint lobby, string device)
    {
        var player = new TestPlayer { Lobby = await RawClient.ConnectAsync(lobby), Device = device };
        await player.Lobby.SendAsync(new LoginRequest(1, device));
        LoginAnswer ack = await player.Lobby.ExpectAsync<LoginAnswer>();
        Assert.Equal(LoginResult.Accepted, ack.Result);
        player.EntryKey = ack.EntryKey;
        player.Gold = ack.Gold;
        return player;
    }

    /// <summary>The player's account id, which only the servers know: found by the device in the store.</summary>
    public long AccountIn(DiceTrail.Server.Storage.IGameStore store) => store.FindDevice(Device)!.Id;

    /// <summary>Search, then move to the game server named and enter; returns the user list's ids.</summary>
    public async Task<int[]> SearchAndEnterAsync(byte size = 1, int character = 1, int bet = 500)
    {
        await Lobby!.SendAsync(new SearchGameRequest(size, character, bet));
        SearchGameAnswer search = await Lobby.ExpectAsync<SearchGameAnswer>();
        Assert.Equal(SearchResult.Found, search.Result);
        return await EnterAsync(search.Host, search.Port, character, bet);
    }

    /// <summary>Leave the lobby for the game server a seat was reserved on and enter; the user list's ids.</summary>
    public async Task<int[]> EnterAsync(string host, ushort port, int character, int bet)
    {
        GamePort = port;
        await Lobby!.DisposeAsync();
        Lobby = null;

        Game = await RawClient.ConnectAsync(host, port);
        await Game.SendAsync(new EnterRequest(EntryKey));
        EnterAnswer enter = await Game.ExpectAsync<EnterAnswer>();
        UserId = enter.UserId;
        Assert.True(UserId >= 1, $"entry refused with {UserId}");
        Assert.Equal(character, enter.Character);
        Assert.Equal(bet, enter.Bet);
        Key = enter.RoomKey;
        UserListNotice list = await Game.ExpectAsync<UserListNotice>();
        int[] ids = list.Users.Select(u => u.UserId).ToArray();
        foreach (int id in ids)
        {
            Board[id] = new[] { 1000, 1000, 1000, 1000 };
        }
        return ids;
    }

    /// <summary>Handle one game message; false once the game-end notice came.</summary>
    public async Task<(bool Running, int Winner, int Bonus)> StepAsync()
    {
        Packet m = await Game!.ExpectAnyAsync(TCP_ID.NG_ENTER_NOTICE, TCP_ID.NG_GAMESTART_NOTICE, TCP_ID.DG_NEXT_PLAY_NOTICE,
            TCP_ID.DG_DICE_VALUES_NOTICE, TCP_ID.DG_DICE_MOVE_NOTICE, TCP_ID.NG_GAMEEND_NOTICE);
        switch ((TCP_ID)m.Getid())
        {
            case TCP_ID.NG_ENTER_NOTICE:
                Board[m.Read<EnterNotice>().User.UserId] = new[] { 1000, 1000, 1000, 1000 };
                break;
            case TCP_ID.DG_NEXT_PLAY_NOTICE:
                if (m.Read<NextPlayNotice>().UserId == UserId)
                {
                    await Game.SendAsync(new DiceValuesRequest());
                }
                break;
            case TCP_ID.DG_DICE_VALUES_NOTICE:
                DiceValuesNotice roll = m.Read<DiceValuesNotice>();
                if (roll.UserId == UserId)
                {
                    _pending.Clear();
                    _pending.AddRange(roll.Values);
                    await MoveNextAsync();
                }
                break;
            case TCP_ID.DG_DICE_MOVE_NOTICE:
                DiceMoveNotice move = m.Read<DiceMoveNotice>();
                Apply(move.UserId, move.Pieces, move.Target, move.CapturedUserId, move.CapturedPieces);
                if (move.UserId == UserId && _pending.Count > 0 && _pending[0] == move.Value)
                {
                    _pending.RemoveAt(0);
                    await MoveNextAsync();
                }
                break;
            case TCP_ID.NG_GAMEEND_NOTICE:
                GameEndNotice end = m.Read<GameEndNotice>();
                return (false, end.WinnerUserId, end.Bonus);
        }
        return (true, -1, 0);
    }

    public async Task<(int Winner, int Bonus)> PlayToEndAsync()
    {
        // There is no limit on the number of steps, but each one throws a TimeoutException if no
        // message comes within RawClient.Patience.
        while (true)
        {
            (bool running, int winner, int bonus) = await StepAsync();
            if (!running)
            {
                return (winner, bonus);
            }
        }
    }

    public void Apply(int mover, byte pieces, int target, int capturedUser, byte captured)
    {
        // Bit i stands for piece i + 1, so 0b0101 moves pieces 1 and 3. A captured user of 0 means
        // no capture and has no entry in Board.
        for (int i = 0; i < 4; i++)
        {
            if ((pieces & (1 << i)) != 0)
            {
                Board[mover][i] = target;
            }
            if (capturedUser > 0 && (captured & (1 << i)) != 0)
            {
                Board[capturedUser][i] = 1000;
            }
        }
    }

    /// <summary>Piece bits and value of the move this player makes next (first piece not home, with its stack).</summary>
    public (byte Pieces, byte Value, int Target) NextMove(byte value)
    {
        // At least one piece must be unfinished, or FindIndex returns -1; MoveNextAsync checks
        // this first.
        int[] mine = Board[UserId];
        int first = Array.FindIndex(mine, p => p != 1);
        byte bits = (byte)(1 << first);
        // Pieces at home share position 1000 but are no stack, so only one of them may leave at a
        // time.
        if (mine[first] != 1000)
        {
            for (int i = 0; i < 4; i++)
            {
                if (mine[i] == mine[first])
                {
                    bits |= (byte)(1 << i);
                }
            }
        }
        // The target is the plain sum, for example 1003 with a 2 gives 1005. Board later takes its
        // position from the notice, not from this sum.
        return (bits, value, mine[first] + value);
    }

    public IReadOnlyList<byte> Pending => _pending;

    /// <summary>Drop the game connection (if any), connect to <paramref name="game"/> and re-enter with the
    /// seat and key; the accepted answer's snapshot, which also becomes the board this player follows.</summary>
    public async Task<ReentrySnapshot> ReenterAsync(System.Net.IPEndPoint game)
    {
        if (Game is not null)
        {
            await Game.DisposeAsync();
        }
        Game = await RawClient.ConnectAsync(game);
        await Game.SendAsync(new ReenterRequest(UserId, Key));
        ReenterAnswer ack = await Game.ExpectAsync<ReenterAnswer>();
        Assert.Equal(ReenterResult.Accepted, ack.Result);
        var cells = new Dictionary<int, int[]>();
        foreach (SnapshotUser user in ack.Users)
        {
            cells[user.UserId] = new int[user.Pieces.Count];
            foreach (SnapshotPiece piece in user.Pieces)
            {
                cells[user.UserId][System.Numerics.BitOperations.Log2(piece.Bits)] = piece.Cell;
            }
        }
        Board.Clear();
        foreach ((int user, int[] positions) in cells)
        {
            Board[user] = positions.ToArray();
        }
        _pending.Clear();
        return new ReentrySnapshot(ack.CurrentUserId, (int)ack.State, cells);
    }

    private async Task MoveNextAsync()
    {
        if (_pending.Count == 0 || Board[UserId].All(p => p == 1))
        {
            // The winning move drops the values left.
            _pending.Clear();
            return;
        }
        (byte bits, byte value, int target) = NextMove(_pending[0]);
        await Game!.SendAsync(new DiceMoveRequest(bits, value, target));
    }

    public async ValueTask DisposeAsync()
    {
        if (Lobby is not null)
        {
            await Lobby.DisposeAsync();
        }
        if (Game is not null)
        {
            await Game.DisposeAsync();
        }
    }
}
