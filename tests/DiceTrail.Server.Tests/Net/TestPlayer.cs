using DiceTrail.Protocol.Ids;

namespace DiceTrail.Server.Tests.Net;

/// <summary>
/// One person as the protocol sees them: logs in, searches, enters, and plays their own turns with
/// the board they follow from the notices (first piece not home, with the pieces standing with it).
/// </summary>
public sealed class TestPlayer : IAsyncDisposable
{
    private readonly List<byte> _pending = new();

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
        await player.Lobby.SendAsync(TCP_ID.DG_LOGIN_REQ, 1, device);
        Message ack = await player.Lobby.ExpectAsync(TCP_ID.DG_LOGIN_ACK);
        Assert.Equal(1, ack.I32());
        player.EntryKey = ack.I64();
        ack.Text();
        player.Gold = ack.I32();
        return player;
    }

    /// <summary>The player's account id, which only the servers know: found by the device in the store.</summary>
    public long AccountIn(DiceTrail.Server.Storage.IGameStore store) => store.FindDevice(Device)!.Id;

    /// <summary>Search, then move to the game server named and enter; returns the user list's ids.</summary>
    public async Task<int[]> SearchAndEnterAsync(byte size = 1, int character = 1, int bet = 500)
    {
        await Lobby!.SendAsync(TCP_ID.NG_SEARCHGAME_REQ, size, character, bet);
        Message search = await Lobby.ExpectAsync(TCP_ID.NG_SEARCHGAME_ACK);
        Assert.Equal(1, search.U8());
        search.I32();
        string host = search.Text();
        ushort port = search.U16();
        GamePort = port;
        await Lobby.DisposeAsync();
        Lobby = null;

        Game = await RawClient.ConnectAsync(host, port);
        await Game.SendAsync(TCP_ID.NG_ENTER_REQ, EntryKey);
        Message enter = await Game.ExpectAsync(TCP_ID.NG_ENTER_ACK);
        UserId = enter.I32();
        Assert.True(UserId >= 1, $"entry refused with {UserId}");
        enter.Text();
        Assert.Equal(character, enter.I32());
        Assert.Equal(bet, enter.I32());
        enter.I32();
        Key = enter.I32();
        Message list = await Game.ExpectAsync(TCP_ID.NG_USERLIST_NOTICE);
        int count = list.U8();
        var ids = new int[count];
        for (int i = 0; i < count; i++)
        {
            ids[i] = list.I32();
            list.Text();
            list.I32();
            list.I32();
            Board[ids[i]] = new[] { 1000, 1000, 1000, 1000 };
        }
        return ids;
    }

    /// <summary>Handle one game message; false once the game-end notice came.</summary>
    public async Task<(bool Running, int Winner, int Bonus)> StepAsync()
    {
        Message m = await Game!.ExpectAnyAsync(TCP_ID.NG_ENTER_NOTICE, TCP_ID.NG_GAMESTART_NOTICE, TCP_ID.DG_NEXT_PLAY_NOTICE,
            TCP_ID.DG_DICE_VALUES_NOTICE, TCP_ID.DG_DICE_MOVE_NOTICE, TCP_ID.NG_GAMEEND_NOTICE);
        switch ((TCP_ID)m.Id)
        {
            case TCP_ID.NG_ENTER_NOTICE:
                Board[m.I32()] = new[] { 1000, 1000, 1000, 1000 };
                break;
            case TCP_ID.DG_NEXT_PLAY_NOTICE:
                if (m.U8() == UserId)
                {
                    await Game.SendAsync(TCP_ID.DG_DICE_VALUES_REQ);
                }
                break;
            case TCP_ID.DG_DICE_VALUES_NOTICE:
                if (m.I32() == UserId)
                {
                    int n = m.U8();
                    _pending.Clear();
                    for (int i = 0; i < n; i++)
                    {
                        _pending.Add(m.U8());
                    }
                    await MoveNextAsync();
                }
                break;
            case TCP_ID.DG_DICE_MOVE_NOTICE:
                int mover = m.I32();
                byte pieces = m.U8();
                byte value = m.U8();
                int target = m.I32();
                int capturedUser = m.I32();
                byte captured = m.U8();
                Apply(mover, pieces, target, capturedUser, captured);
                if (mover == UserId && _pending.Count > 0 && _pending[0] == value)
                {
                    _pending.RemoveAt(0);
                    await MoveNextAsync();
                }
                break;
            case TCP_ID.NG_GAMEEND_NOTICE:
                return (false, m.I32(), m.I32());
        }
        return (true, -1, 0);
    }

    public async Task<(int Winner, int Bonus)> PlayToEndAsync()
    {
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
        int[] mine = Board[UserId];
        int first = Array.FindIndex(mine, p => p != 1);
        byte bits = (byte)(1 << first);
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
        await Game.SendAsync(TCP_ID.NG_REENTER_REQ, UserId, Key);
        Message ack = await Game.ExpectAsync(TCP_ID.NG_REENTER_ACK);
        Assert.Equal(1, ack.I32());
        int current = ack.I32();
        int state = ack.U8();
        var cells = new Dictionary<int, int[]>();
        int users = ack.U8();
        for (int u = 0; u < users; u++)
        {
            int user = ack.I32();
            int pieces = ack.U8();
            cells[user] = new int[pieces];
            for (int p = 0; p < pieces; p++)
            {
                int bits = ack.U8();
                cells[user][System.Numerics.BitOperations.Log2((uint)bits)] = ack.I32();
            }
        }
        Board.Clear();
        foreach ((int user, int[] positions) in cells)
        {
            Board[user] = positions.ToArray();
        }
        _pending.Clear();
        return new ReentrySnapshot(current, state, cells);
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
        await Game!.SendAsync(TCP_ID.DG_DICE_MOVE_REQ, bits, value, target);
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
