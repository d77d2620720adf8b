using System.Diagnostics;
using System.Net;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Board;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.LoadTest;

/// <summary>
/// One simulated player: logs in with its own device id, searches a match, moves to the game server
/// named, enters and plays its turns (the first unfinished piece with its stack, for every value)
/// until the end notice, then goes back to the lobby and searches again, until the run stops.
/// Whatever the server does that a client could not accept is counted as a protocol error.
/// </summary>
public sealed class LoadClient
{
    private const int ClientVersion = 1;
    private const int Character = 1;
    private const int Pieces = 4;

    private static readonly TimeSpan s_connectTimeout = TimeSpan.FromSeconds(3);

    // Every roll request is the same frame; one packet, only ever read, serves every client.
    private static readonly Packet s_roll = NewRoll();

    private readonly LoadSettings _settings;
    private readonly LoadStats _stats;
    private readonly string _deviceId;
    private readonly Dictionary<int, int[]> _board = new();
    private readonly Queue<byte> _pending = new();

    /// <summary>A player with its own device id.</summary>
    public LoadClient(LoadSettings settings, LoadStats stats, string deviceId)
    {
        _settings = settings;
        _stats = stats;
        _deviceId = deviceId;
    }

    /// <summary>Play matches until <paramref name="stop"/> fires; never throws for the server's faults.</summary>
    public async Task RunAsync(CancellationToken run)
    {
        // A token of its own, linked once to the run's: every wait registers with the token it is given,
        // and thousands of clients registering with the one shared token queued up on its lock.
        using var own = CancellationTokenSource.CreateLinkedTokenSource(run);
        CancellationToken stop = own.Token;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (!await PlayOneMatchAsync(stop).ConfigureAwait(false))
                {
                    // Back off a little so a refusing server is not hammered in a tight loop.
                    await Task.Delay(TimeSpan.FromSeconds(1), stop).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    private async Task<bool> PlayOneMatchAsync(CancellationToken stop)
    {
        long entryKey; // the login answer's int64: this login's key to enter with
        IPEndPoint game;
        FrameConnection? lobby = await ConnectAsync(_settings.Lobby, "lobby", stop).ConfigureAwait(false);
        if (lobby is null)
        {
            return false;
        }
        await using (lobby.ConfigureAwait(false))
        {
            var login = new Packet();
            login.setid(TCP_ID.DG_LOGIN_REQ);
            login.Input(ClientVersion);
            login.Input(_deviceId);
            Packet? loginAck = await RequestAsync(lobby, login, TCP_ID.DG_LOGIN_ACK, RequestKind.Login, stop).ConfigureAwait(false);
            if (loginAck is null)
            {
                return false;
            }
            loginAck.Output(out int result);
            if (result != 1)
            {
                _stats.Error("login refused", $"{_deviceId}: result {result}");
                return false;
            }
            loginAck.Output(out entryKey);

            var search = new Packet();
            search.setid(TCP_ID.NG_SEARCHGAME_REQ);
            search.Input((byte)(_settings.RoomSize - 1));
            search.Input(Character);
            search.Input(_settings.Bet);
            Packet? searchAck = await RequestAsync(lobby, search, TCP_ID.NG_SEARCHGAME_ACK, RequestKind.Search, stop).ConfigureAwait(false);
            if (searchAck is null)
            {
                return false;
            }
            searchAck.Output(out byte accepted);
            searchAck.Output(out int _);
            searchAck.Output(out string host);
            searchAck.Output(out ushort port);
            if (accepted != 1 || !IPAddress.TryParse(host, out IPAddress? address))
            {
                _stats.Error("search refused", $"{_deviceId}: result {accepted}, host \"{host}\" port {port}");
                return false;
            }
            game = new IPEndPoint(address, port);
        }

        FrameConnection? room = await ConnectAsync(game, "game server", stop).ConfigureAwait(false);
        if (room is null)
        {
            return false;
        }
        await using (room.ConfigureAwait(false))
        {
            var enter = new Packet();
            enter.setid(TCP_ID.NG_ENTER_REQ);
            enter.Input(entryKey);
            Packet? enterAck = await RequestAsync(room, enter, TCP_ID.NG_ENTER_ACK, RequestKind.Enter, stop).ConfigureAwait(false);
            if (enterAck is null)
            {
                return false;
            }
            enterAck.Output(out int userId);
            if (userId < 1)
            {
                _stats.Error("entry refused", $"{_deviceId}: user id {userId}");
                return false;
            }
            enterAck.Output(out string _);
            enterAck.Output(out int _);
            enterAck.Output(out int _);
            enterAck.Output(out int _);
            enterAck.Output(out int key);
            return await PlayAsync(room, game, userId, key, stop).ConfigureAwait(false);
        }
    }

    /// <summary>Connect again to the game server and re-enter the room with the seat and its key, as the
    /// client does after a lost connection: the new connection once the snapshot is applied to the
    /// board, or null when the server did not come back in time or refused.</summary>
    private async Task<FrameConnection?> ReenterAsync(IPEndPoint game, int me, int key, CancellationToken stop)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < _settings.ReenterWithin)
        {
            FrameConnection connection;
            try
            {
                connection = await FrameConnection.ConnectAsync(game, _stats, s_connectTimeout, stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException || (e is OperationCanceledException && !stop.IsCancellationRequested))
            {
                // Not listening yet: the next process is starting.
                await Task.Delay(TimeSpan.FromMilliseconds(200), stop).ConfigureAwait(false);
                continue;
            }
            var request = new Packet();
            request.setid(TCP_ID.NG_REENTER_REQ);
            request.Input(me);
            request.Input(key);
            if (await SendAsync(connection, request, stop).ConfigureAwait(false) >= 0)
            {
                while (await connection.NextAsync(_settings.AnswerTimeout, stop).ConfigureAwait(false) is { } m)
                {
                    if (m.Id == (ushort)TCP_ID.NG_USERLIST_NOTICE || m.Id == (ushort)TCP_ID.NG_HOST_NOTICE)
                    {
                        continue;
                    }
                    if (m.Id != (ushort)TCP_ID.NG_REENTER_ACK)
                    {
                        _stats.Error("unexpected message", $"{Name(m.Id)} while waiting for NG_REENTER_ACK");
                        continue;
                    }
                    m.Packet.Output(out int result);
                    if (result != 1)
                    {
                        _stats.Error("re-entry refused", $"{_deviceId}: result {result}");
                        await connection.DisposeAsync().ConfigureAwait(false);
                        return null;
                    }
                    ApplySnapshot(m.Packet, me);
                    _stats.ReenteredRoom();
                    return connection;
                }
            }
            Lost(connection, "re-entering");
            await connection.DisposeAsync().ConfigureAwait(false);
        }
        _stats.Error("re-entry failed", $"{_deviceId}: no game server took the re-entry within {_settings.ReenterWithin.TotalSeconds:0} s");
        return null;
    }

    /// <summary>Every user's pieces from a re-entry snapshot; the values still to be played come again in
    /// a dice notice, and a roll waited for is asked again.</summary>
    private void ApplySnapshot(Packet snapshot, int me)
    {
        snapshot.Output(out int current);
        snapshot.Output(out byte state);
        snapshot.Output(out byte users);
        _board.Clear();
        _pending.Clear();
        for (int u = 0; u < users; u++)
        {
            snapshot.Output(out int user);
            snapshot.Output(out byte count);
            int[] cells = NewPieces();
            for (int i = 0; i < count; i++)
            {
                snapshot.Output(out byte bits);
                snapshot.Output(out int cell);
                cells[System.Numerics.BitOperations.Log2(bits)] = cell;
            }
            _board[user] = cells;
        }
        _rollAgain = current == me && state == 0;
    }

    private bool _rollAgain;

    // A connection lost in a match is re-entered (a run that restarts the server), rather than given up.
    private bool Reenters => _settings.ReenterWithin > TimeSpan.Zero;

    private async Task<FrameConnection?> ConnectAsync(IPEndPoint endPoint, string what, CancellationToken stop)
    {
        try
        {
            return await FrameConnection.ConnectAsync(endPoint, _stats, s_connectTimeout, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException || (e is OperationCanceledException && !stop.IsCancellationRequested))
        {
            _stats.Error($"connect to the {what} failed", $"{endPoint}: {e.Message}");
            return null;
        }
    }

    /// <summary>Send a request and wait for its answer; anything else arriving first is an error.</summary>
    private async Task<Packet?> RequestAsync(FrameConnection connection, Packet request, TCP_ID answer, RequestKind kind, CancellationToken stop)
    {
        long sentAt = await SendAsync(connection, request, stop).ConfigureAwait(false);
        if (sentAt < 0)
        {
            return null;
        }
        while (true)
        {
            ReceivedMessage? message = await connection.NextAsync(_settings.AnswerTimeout, stop).ConfigureAwait(false);
            if (message is not { } m)
            {
                Lost(connection, $"waiting for {answer}");
                return null;
            }
            if (m.Id == (ushort)answer)
            {
                _stats.Answered(kind, m.ArrivedAt - sentAt);
                return m.Packet;
            }
            if (m.Id != (ushort)TCP_ID.NG_HOST_NOTICE)
            {
                _stats.Error("unexpected message", $"{Name(m.Id)} while waiting for {answer}");
            }
        }
    }

    private async Task<long> SendAsync(FrameConnection connection, Packet packet, CancellationToken stop)
    {
        try
        {
            return await connection.SendAsync(packet).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException && !stop.IsCancellationRequested)
        {
            _stats.Error("disconnected", $"sending {Name(packet.Getid())}: {e.Message}");
            return -1;
        }
    }

    private void Lost(FrameConnection connection, string doing)
    {
        if (connection.EndReason is { } reason)
        {
            _stats.Error("disconnected", $"{reason} while {doing}");
        }
        else
        {
            _stats.Error("no answer", $"nothing within {_settings.AnswerTimeout.TotalSeconds:0.#} s while {doing}");
        }
    }

    /// <summary>Play from the entry to the end notice; false if the match could not be played to its end.</summary>
    private async Task<bool> PlayAsync(FrameConnection first, IPEndPoint game, int me, int key, CancellationToken stop)
    {
        _board.Clear();
        _pending.Clear();
        long rollSentAt = 0;
        long moveSentAt = 0;
        (byte Pieces, byte Value) asked = default;
        FrameConnection room = first;
        bool reentered = false;
        bool resent = false;
        try
        {
        while (true)
        {
            ReceivedMessage? next = await room.NextAsync(_settings.SilenceTimeout, stop).ConfigureAwait(false);
            if (next is null && Reenters && room.EndReason is not null && !stop.IsCancellationRequested)
            {
                _stats.LostMatchConnection();
                if (room != first)
                {
                    await room.DisposeAsync().ConfigureAwait(false);
                }
                room = first;
                if (await ReenterAsync(game, me, key, stop).ConfigureAwait(false) is not { } again)
                {
                    return false;
                }
                room = again;
                reentered = true;
                resent = true;
                rollSentAt = 0;
                moveSentAt = 0;
                asked = default;
                if (_rollAgain)
                {
                    rollSentAt = await SendAsync(room, s_roll, stop).ConfigureAwait(false);
                }
                continue;
            }
            if (next is not { } m)
            {
                Lost(room, "playing");
                return false;
            }
            Packet p = m.Packet;
            switch ((TCP_ID)m.Id)
            {
                case TCP_ID.NG_USERLIST_NOTICE:
                    p.Output(out byte count);
                    for (int i = 0; i < count; i++)
                    {
                        p.Output(out int user);
                        p.Output(out string _);
                        p.Output(out int _);
                        p.Output(out int _);
                        _board[user] = NewPieces();
                    }
                    break;
                case TCP_ID.NG_ENTER_NOTICE:
                    p.Output(out int arrived);
                    _board[arrived] = NewPieces();
                    break;
                case TCP_ID.NG_HOST_NOTICE:
                case TCP_ID.NG_GAMESTART_NOTICE:
                    break;
                case TCP_ID.DG_NEXT_PLAY_NOTICE:
                    p.Output(out byte current);
                    if (current == me)
                    {
                        await ThinkAsync(stop).ConfigureAwait(false);
                        rollSentAt = await SendAsync(room, s_roll, stop).ConfigureAwait(false);
                        if (rollSentAt < 0 && !Reenters)
                        {
                            return false;
                        }
                    }
                    break;
                case TCP_ID.DG_DICE_VALUES_NOTICE:
                    p.Output(out int roller);
                    p.Output(out byte values);
                    if (roller != me)
                    {
                        break;
                    }
                    if (rollSentAt != 0)
                    {
                        _stats.Answered(RequestKind.Roll, m.ArrivedAt - rollSentAt);
                        rollSentAt = 0;
                    }
                    else if (!resent)
                    {
                        _stats.Error("not as requested", "values for this player that it did not roll");
                    }
                    // After a re-entry the values still to be played come once more, unasked.
                    resent = false;
                    _pending.Clear();
                    for (int i = 0; i < values; i++)
                    {
                        p.Output(out byte value);
                        _pending.Enqueue(value);
                    }
                    (moveSentAt, asked) = await MoveNextAsync(room, me, stop).ConfigureAwait(false);
                    if (moveSentAt < 0 && !Reenters)
                    {
                        return false;
                    }
                    break;
                case TCP_ID.DG_DICE_MOVE_NOTICE:
                    p.Output(out int mover);
                    p.Output(out byte pieces);
                    p.Output(out byte moved);
                    p.Output(out int target);
                    p.Output(out int capturedUser);
                    p.Output(out byte captured);
                    if (!Apply(mover, pieces, target, capturedUser, captured))
                    {
                        return false;
                    }
                    if (mover != me)
                    {
                        break;
                    }
                    if (moveSentAt != 0 && asked == (pieces, moved))
                    {
                        _stats.Answered(RequestKind.Move, m.ArrivedAt - moveSentAt);
                    }
                    else if (!resent)
                    {
                        _stats.Error("not as requested", $"move of pieces {pieces} by {moved}; asked {asked.Pieces} by {asked.Value}");
                    }
                    resent = false;
                    moveSentAt = 0;
                    if (_pending.Count > 0)
                    {
                        _pending.Dequeue();
                    }
                    (moveSentAt, asked) = await MoveNextAsync(room, me, stop).ConfigureAwait(false);
                    if (moveSentAt < 0 && !Reenters)
                    {
                        return false;
                    }
                    break;
                case TCP_ID.NG_GAMEEND_NOTICE:
                    p.Output(out int winner);
                    if (!_board.TryGetValue(winner, out int[]? home) || home.Any(c => c != BoardIndex.Finished))
                    {
                        _stats.Error("end too early", $"winner {winner} has pieces at {(home is null ? "?" : string.Join(",", home))}");
                    }
                    _stats.MatchEnded(winner == me);
                    if (reentered)
                    {
                        _stats.EndedReentered();
                    }
                    return true;
                default:
                    _stats.Error("unexpected message", $"{Name(m.Id)} during the match");
                    break;
            }
        }
        }
        finally
        {
            if (room != first)
            {
                await room.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>Ask to move for the next unplayed value, if any is left and a piece can still move.</summary>
    private async Task<(long SentAt, (byte, byte) Asked)> MoveNextAsync(FrameConnection room, int me, CancellationToken stop)
    {
        int[] mine = _board[me];
        int first = Array.FindIndex(mine, c => c != BoardIndex.Finished);
        if (_pending.Count == 0 || first < 0)
        {
            // The move that brings the last piece home drops the values left.
            _pending.Clear();
            return (0, default);
        }
        byte bits = (byte)(1 << first);
        if (mine[first] != BoardIndex.Start)
        {
            // Pieces standing together move together.
            for (int i = 0; i < Pieces; i++)
            {
                if (mine[i] == mine[first])
                {
                    bits |= (byte)(1 << i);
                }
            }
        }
        byte value = _pending.Peek();
        await ThinkAsync(stop).ConfigureAwait(false);
        var move = new Packet();
        move.setid(TCP_ID.DG_DICE_MOVE_REQ);
        move.Input(bits);
        move.Input(value);
        // The server decides the target; this is only the client's guess, as a real client sends one.
        move.Input(mine[first] == BoardIndex.Start ? BoardIndex.Start + value : mine[first] + value);
        long sentAt = await SendAsync(room, move, stop).ConfigureAwait(false);
        return (sentAt, (bits, value));
    }

    private bool Apply(int mover, byte pieces, int target, int capturedUser, byte captured)
    {
        if (!_board.TryGetValue(mover, out int[]? moving) || (capturedUser > 0 && !_board.ContainsKey(capturedUser)))
        {
            _stats.Error("unexpected message", $"move notice for user {mover} (captured {capturedUser}) not in the room");
            return false;
        }
        for (int i = 0; i < Pieces; i++)
        {
            if ((pieces & (1 << i)) != 0)
            {
                moving[i] = target;
            }
            if (capturedUser > 0 && (captured & (1 << i)) != 0)
            {
                _board[capturedUser][i] = BoardIndex.Start;
            }
        }
        return true;
    }

    private Task ThinkAsync(CancellationToken stop) =>
        _settings.Think > TimeSpan.Zero ? Task.Delay(_settings.Think, stop) : Task.CompletedTask;

    private static Packet NewRoll()
    {
        var roll = new Packet();
        roll.setid(TCP_ID.DG_DICE_VALUES_REQ);
        return roll;
    }

    private static int[] NewPieces() => new[] { BoardIndex.Start, BoardIndex.Start, BoardIndex.Start, BoardIndex.Start };

    private static string Name(ushort id) =>
        Enum.IsDefined((TCP_ID)id) ? ((TCP_ID)id).ToString() : Enum.IsDefined((SYSTEM)id) ? ((SYSTEM)id).ToString() : id.ToString();
}
