using System.Diagnostics;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.LoadTest;

/// <summary>
/// One simulated player: logs in, searches, enters the game server it is sent to and plays its
/// turns (first piece not home, with the pieces standing with it) after a short think, like a
/// client that shows nothing.
/// </summary>
internal sealed class LoadClient(int number, string lobbyHost, int lobbyPort, TimeSpan think, Stats stats)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Dictionary<int, int[]> _board = new();
    private readonly List<byte> _pending = new();
    private long _accountId;
    private int _userId;
    private long _askedAt;
    private TCP_ID _awaiting;

    public async Task RunAsync(int matches, byte size)
    {
        try
        {
            for (int match = 0; match < matches; match++)
            {
                (string host, ushort port) = await LobbyAsync(size);
                await PlayAsync(host, port);
                stats.MatchFinished();
            }
        }
        catch (ProtocolError e)
        {
            stats.Error($"client {number}: {e.Message}");
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException)
        {
            stats.Error($"client {number}: {e.Message}");
        }
    }

    private async Task<(string, ushort)> LobbyAsync(byte size)
    {
        await using Wire lobby = await Wire.ConnectAsync(lobbyHost, lobbyPort, stats);
        Ask(TCP_ID.DG_LOGIN_ACK);
        await lobby.SendAsync(TCP_ID.DG_LOGIN_REQ, 1, $"load-device-{number}");
        Packet login = await ExpectAsync(lobby, TCP_ID.DG_LOGIN_ACK);
        login.Output(out int result);
        if (result != 1)
        {
            throw new ProtocolError($"login answered {result}");
        }
        login.Output(out _accountId);

        Ask(TCP_ID.NG_SEARCHGAME_ACK);
        await lobby.SendAsync(TCP_ID.NG_SEARCHGAME_REQ, size, 1, 500);
        Packet search = await ExpectAsync(lobby, TCP_ID.NG_SEARCHGAME_ACK);
        search.Output(out byte found);
        search.Output(out int _);
        search.Output(out string host);
        search.Output(out ushort port);
        if (found != 1)
        {
            throw new ProtocolError("search refused");
        }
        return (host, port);
    }

    private async Task PlayAsync(string host, ushort port)
    {
        await using Wire game = await Wire.ConnectAsync(host, port, stats);
        Ask(TCP_ID.NG_ENTER_ACK);
        await game.SendAsync(TCP_ID.NG_ENTER_REQ, _accountId);
        Packet enter = await ExpectAsync(game, TCP_ID.NG_ENTER_ACK);
        enter.Output(out _userId);
        if (_userId < 1)
        {
            throw new ProtocolError($"entry refused with {_userId}");
        }
        _board.Clear();
        _pending.Clear();
        while (true)
        {
            Packet m = await game.ReceiveAsync(Patience) ?? throw new ProtocolError("no message for 30 s or connection lost");
            switch ((TCP_ID)m.Getid())
            {
                case TCP_ID.NG_USERLIST_NOTICE:
                    m.Output(out byte count);
                    for (int i = 0; i < count; i++)
                    {
                        m.Output(out int user);
                        m.Output(out string _);
                        m.Output(out int _);
                        m.Output(out int _);
                        _board[user] = new[] { 1000, 1000, 1000, 1000 };
                    }
                    break;
                case TCP_ID.NG_ENTER_NOTICE:
                    m.Output(out int arrived);
                    _board[arrived] = new[] { 1000, 1000, 1000, 1000 };
                    break;
                case TCP_ID.DG_NEXT_PLAY_NOTICE:
                    m.Output(out byte next);
                    if (next == _userId)
                    {
                        await Task.Delay(think);
                        Ask(TCP_ID.DG_DICE_VALUES_NOTICE);
                        await game.SendAsync(TCP_ID.DG_DICE_VALUES_REQ);
                    }
                    break;
                case TCP_ID.DG_DICE_VALUES_NOTICE:
                    m.Output(out int roller);
                    if (roller == _userId)
                    {
                        Answered(TCP_ID.DG_DICE_VALUES_NOTICE);
                        m.Output(out byte n);
                        _pending.Clear();
                        for (int i = 0; i < n; i++)
                        {
                            m.Output(out byte value);
                            _pending.Add(value);
                        }
                        await MoveAsync(game);
                    }
                    break;
                case TCP_ID.DG_DICE_MOVE_NOTICE:
                    m.Output(out int mover);
                    m.Output(out byte pieces);
                    m.Output(out byte moved);
                    m.Output(out int target);
                    m.Output(out int capturedUser);
                    m.Output(out byte captured);
                    Apply(mover, pieces, target, capturedUser, captured);
                    if (mover == _userId && _pending.Count > 0 && _pending[0] == moved)
                    {
                        Answered(TCP_ID.DG_DICE_MOVE_NOTICE);
                        _pending.RemoveAt(0);
                        await MoveAsync(game);
                    }
                    break;
                case TCP_ID.NG_GAMEEND_NOTICE:
                    return;
            }
        }
    }

    private async Task MoveAsync(Wire game)
    {
        int[] mine = _board[_userId];
        int first = Array.FindIndex(mine, p => p != 1);
        if (_pending.Count == 0 || first < 0)
        {
            return;
        }
        byte bits = (byte)(1 << first);
        for (int i = 0; i < 4 && mine[first] != 1000; i++)
        {
            if (mine[i] == mine[first])
            {
                bits |= (byte)(1 << i);
            }
        }
        await Task.Delay(think);
        Ask(TCP_ID.DG_DICE_MOVE_NOTICE);
        await game.SendAsync(TCP_ID.DG_DICE_MOVE_REQ, bits, _pending[0], mine[first] + _pending[0]);
    }

    private void Apply(int mover, byte pieces, int target, int capturedUser, byte captured)
    {
        for (int i = 0; i < 4; i++)
        {
            if ((pieces & (1 << i)) != 0 && _board.TryGetValue(mover, out int[]? moving))
            {
                moving[i] = target;
            }
            if (capturedUser > 0 && (captured & (1 << i)) != 0 && _board.TryGetValue(capturedUser, out int[]? home))
            {
                home[i] = 1000;
            }
        }
    }

    private void Ask(TCP_ID answer)
    {
        _awaiting = answer;
        _askedAt = Stopwatch.GetTimestamp();
    }

    private void Answered(TCP_ID answer)
    {
        if (_awaiting == answer && _askedAt != 0)
        {
            stats.Latency(answer.ToString(), _askedAt);
            _askedAt = 0;
        }
    }

    private async Task<Packet> ExpectAsync(Wire wire, TCP_ID id)
    {
        while (true)
        {
            Packet m = await wire.ReceiveAsync(Patience) ?? throw new ProtocolError($"no {id} within 30 s");
            if (m.Getid() == (ushort)id)
            {
                Answered(id);
                return m;
            }
        }
    }

    private sealed class ProtocolError(string message) : Exception(message);
}
