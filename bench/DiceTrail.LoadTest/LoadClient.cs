using System.Diagnostics;
using System.Net;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Board;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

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
    /// <summary>
    /// Pieces are also bits 0 to 3 of the masks in move messages, and NewPieces must create as
    /// many.
    /// </summary>
    private const int Pieces = 4;

    private static readonly TimeSpan s_connectTimeout = TimeSpan.FromSeconds(3);

    // Every roll request is the same frame; one array, only ever read, serves every client.
    private static readonly byte[] s_roll = MessageFrames.ToArray(new DiceValuesRequest());

    private readonly LoadSettings _settings;
    private readonly LoadStats _stats;
    private readonly string _deviceId;
    /// <summary>
    /// Positions of the pieces by user id. Notices create the entries and Apply alone moves the
    /// pieces, so this mirrors what the server announced, not what was asked for.
    /// </summary>
    private readonly Dictionary<int, int[]> _board = new();
    /// <summary>
    /// Rolled values not yet played, in roll order. The head is the one being asked for and stays
    /// until a move notice arrives.
    /// </summary>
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
                if (!await PlayOneMatchOrCountAsync(stop).ConfigureAwait(false))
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

    private async Task<bool> PlayOneMatchOrCountAsync(CancellationToken stop)
    {
        try
        {
            return await PlayOneMatchAsync(stop).ConfigureAwait(false);
        }
        catch (MessageFormatException e)
        {
            // A message no client could read: the connection it came on is closed with the match.
            _stats.Error("malformed message", e.Message);
            return false;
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
            LoginAnswer? loginAck = await RequestAsync<LoginAnswer>(lobby, MessageFrames.ToArray(new LoginRequest(ClientVersion, _deviceId)),
                RequestKind.Login, stop).ConfigureAwait(false);
            if (loginAck is not { } login)
            {
                return false;
            }
            if (login.Result != LoginResult.Accepted)
            {
                _stats.Error("login refused", $"{_deviceId}: result {(int)login.Result}");
                return false;
            }
            entryKey = login.EntryKey;

            var search = new SearchGameRequest((byte)(_settings.RoomSize - 1), Character, _settings.Bet);
            SearchGameAnswer? searchAck = await RequestAsync<SearchGameAnswer>(lobby, MessageFrames.ToArray(search), RequestKind.Search, stop)
                .ConfigureAwait(false);
            if (searchAck is not { } found)
            {
                return false;
            }
            if (found.Result != SearchResult.Found || !IPAddress.TryParse(found.Host, out IPAddress? address))
            {
                _stats.Error("search refused", $"{_deviceId}: result {(byte)found.Result}, host \"{found.Host}\" port {found.Port}");
                return false;
            }
            game = new IPEndPoint(address, found.Port);
        }

        FrameConnection? room = await ConnectAsync(game, "game server", stop).ConfigureAwait(false);
        if (room is null)
        {
            return false;
        }
        await using (room.ConfigureAwait(false))
        {
            EnterAnswer? enterAck = await RequestAsync<EnterAnswer>(room, MessageFrames.ToArray(new EnterRequest(entryKey)), RequestKind.Enter, stop)
                .ConfigureAwait(false);
            if (enterAck is not { } entered)
            {
                return false;
            }
            int userId = entered.UserId;
            if (userId < 1)
            {
                _stats.Error("entry refused", $"{_deviceId}: user id {userId}");
                return false;
            }
            return await PlayAsync(room, game, userId, entered.RoomKey, stop).ConfigureAwait(false);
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
            if (await SendAsync(connection, MessageFrames.ToArray(new ReenterRequest(me, key)), stop).ConfigureAwait(false) >= 0)
            {
                while (await connection.NextAsync(_settings.AnswerTimeout, stop).ConfigureAwait(false) is { } m)
                {
                    if (m.Id == (ushort)TCP_ID.NG_USERLIST_NOTICE || m.Id == (ushort)TCP_ID.NG_HOST_NOTICE)
                    {
                        continue;
                    }
                    if (m.Id != ReenterAnswer.Id)
                    {
                        _stats.Error("unexpected message", $"{Name(m.Id)} while waiting for NG_REENTER_ACK");
                        continue;
                    }
                    ReenterAnswer answer = m.Read<ReenterAnswer>();
                    if (answer.Result != ReenterResult.Accepted)
                    {
                        _stats.Error("re-entry refused", $"{_deviceId}: result {(int)answer.Result}");
                        await connection.DisposeAsync().ConfigureAwait(false);
                        return null;
                    }
                    ApplySnapshot(answer);
                    _rollAgain = answer.CurrentUserId == me && answer.State == SnapshotState.AwaitingRoll;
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

    /// <summary>Every user's pieces from a re-entry snapshot; the values still to be played come again in a
    /// dice notice.</summary>
    private void ApplySnapshot(ReenterAnswer snapshot)
    {
        _board.Clear();
        _pending.Clear();
        foreach (SnapshotUser user in snapshot.Users)
        {
            int[] cells = NewPieces();
            foreach (SnapshotPiece piece in user.Pieces)
            {
                cells[System.Numerics.BitOperations.Log2(piece.Bits)] = piece.Cell;
            }
            _board[user.UserId] = cells;
        }
    }

    // Set by a re-entry whose snapshot waits for this player's roll: it is asked again.
    private bool _rollAgain;

    // A connection lost in a match is re-entered (a run that restarts the server), rather than given up.
    private bool Reenters => _settings.ReenterWithin > TimeSpan.Zero;

    /// <summary>
    /// Turns a refused or timed-out connect into a counted error and null. A cancellation caused by
    /// stop is not caught and ends the run.
    /// </summary>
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

    /// <summary>Send a request and wait for its answer; anything else arriving first, but a notice of no use here, is an error.</summary>
    private async Task<T?> RequestAsync<T>(FrameConnection connection, byte[] request, RequestKind kind, CancellationToken stop)
        where T : struct, IMessage<T>
    {
        string answer = MessageFormatException.NameOf(T.Id);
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
            if (m.Id == T.Id)
            {
                _stats.Answered(kind, m.ArrivedAt - sentAt);
                return m.Read<T>();
            }
            if (!IsUnusedNotice(m.Id))
            {
                _stats.Error("unexpected message", $"{Name(m.Id)} while waiting for {answer}");
            }
        }
    }

    // Notices a server may send between a request and its answer that a simulated player has no use for:
    // the room's host, and the rematch the lobby offers after a match, which this player never takes
    // (it searches again), as a person may let the offer go.
    private static bool IsUnusedNotice(ushort id) => id is (ushort)TCP_ID.NG_HOST_NOTICE or (ushort)TCP_ID.DG_REMATCH_NOTICE;

    private async Task<long> SendAsync(FrameConnection connection, byte[] frame, CancellationToken stop)
    {
        try
        {
            return await connection.SendAsync(frame).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException && !stop.IsCancellationRequested)
        {
            _stats.Error("disconnected", $"sending {Name(System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(2)))}: {e.Message}");
            return -1;
        }
    }

    private void Lost(FrameConnection connection, string doing)
    {
        // NextAsync gives null both for an ended stream and for a timeout; a missing reason means
        // the connection was still open, so it is reported as no answer.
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
        // Re-entered: the match is counted as played on. Resent: the values still to be played come
        // once more, unasked, and a move the server made for this player while it was away is no fault.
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
            switch ((TCP_ID)m.Id)
            {
                case TCP_ID.NG_USERLIST_NOTICE:
                    foreach (RoomUser user in m.Read<UserListNotice>().Users)
                    {
                        _board[user.UserId] = NewPieces();
                    }
                    break;
                case TCP_ID.NG_ENTER_NOTICE:
                    _board[m.Read<EnterNotice>().User.UserId] = NewPieces();
                    break;
                case TCP_ID.NG_HOST_NOTICE:
                case TCP_ID.NG_GAMESTART_NOTICE:
                // The game client checks the dice against it; load has no use for it.
                case TCP_ID.DG_DICE_COMMIT_NOTICE:
                    break;
                case TCP_ID.DG_NEXT_PLAY_NOTICE:
                    if (m.Read<NextPlayNotice>().UserId == me)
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
                    DiceValuesNotice roll = m.Read<DiceValuesNotice>();
                    if (roll.UserId != me)
                    {
                        break;
                    }
                    if (rollSentAt > 0)
                    {
                        _stats.Answered(RequestKind.Roll, m.ArrivedAt - rollSentAt);
                        rollSentAt = 0;
                    }
                    else if (!resent)
                    {
                        _stats.Error("not as requested", "values for this player that it did not roll");
                    }
                    resent = false;
                    _pending.Clear();
                    foreach (byte value in roll.Values)
                    {
                        _pending.Enqueue(value);
                    }
                    (moveSentAt, asked) = await MoveNextAsync(room, me, stop).ConfigureAwait(false);
                    if (moveSentAt < 0 && !Reenters)
                    {
                        return false;
                    }
                    break;
                case TCP_ID.DG_DICE_MOVE_NOTICE:
                    DiceMoveNotice move = m.Read<DiceMoveNotice>();
                    if (!Apply(move))
                    {
                        return false;
                    }
                    if (move.UserId != me)
                    {
                        break;
                    }
                    if (moveSentAt > 0 && asked == (move.Pieces, move.Value))
                    {
                        _stats.Answered(RequestKind.Move, m.ArrivedAt - moveSentAt);
                    }
                    else if (!resent)
                    {
                        _stats.Error("not as requested", $"move of pieces {move.Pieces} by {move.Value}; asked {asked.Pieces} by {asked.Value}");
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
                    int winner = m.Read<GameEndNotice>().WinnerUserId;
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
                case TCP_ID.NG_WATCHERS_NOTICE:
                    // How many watch: nothing for a player to do.
                    break;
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
        // The server decides the target; this is only the client's guess, as a real client sends one.
        var move = new DiceMoveRequest(bits, value, mine[first] == BoardIndex.Start ? BoardIndex.Start + value : mine[first] + value);
        long sentAt = await SendAsync(room, MessageFrames.ToArray(move), stop).ConfigureAwait(false);
        return (sentAt, (bits, value));
    }

    private bool Apply(in DiceMoveNotice move)
    {
        (int mover, byte pieces, int target, int capturedUser, byte captured) =
            (move.UserId, move.Pieces, move.Target, move.CapturedUserId, move.CapturedPieces);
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

    /// <summary>
    /// Without a think time no timer is created, and the caller goes straight on to its send.
    /// </summary>
    private Task ThinkAsync(CancellationToken stop) =>
        _settings.Think > TimeSpan.Zero ? Task.Delay(_settings.Think, stop) : Task.CompletedTask;

    /// <summary>
    /// Each player needs an array of its own, because Apply changes it in place.
    /// </summary>
    private static int[] NewPieces() => new[] { BoardIndex.Start, BoardIndex.Start, BoardIndex.Start, BoardIndex.Start };

    /// <summary>
    /// Looks among the game ids first, then the system ids, and falls back to the bare number so
    /// that an unknown id can still be reported.
    /// </summary>
    private static string Name(ushort id) =>
        Enum.IsDefined((TCP_ID)id) ? ((TCP_ID)id).ToString() : Enum.IsDefined((SYSTEM)id) ? ((SYSTEM)id).ToString() : id.ToString();
}
