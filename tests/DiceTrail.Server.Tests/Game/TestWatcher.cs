/*
 * Connects to a game server as a watcher and rebuilds the board from what the server sends, so
 * that a test can compare it with the room's own. WatchAsync makes the watcher and leaves the
 * connecting to WatchAgainAsync, which also serves for reconnecting and fills the board from the
 * snapshot. FollowToEndAsync then reads on from that same connection and applies the moves, so it
 * needs an accepted watch first.
 */
using System.Net;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Game;

/// <summary>A watcher as the protocol sees it: watches a room and follows its board from the snapshot and the notices.</summary>
public sealed class TestWatcher : IAsyncDisposable
{
    /// <summary>
    /// Null until the first watch, despite the declared type, which is why the methods below test
    /// it.
    /// </summary>
    public RawClient Game { get; private set; } = null!;

    /// <summary>
    /// Maps a user id to four cells, indexed by piece number.
    /// </summary>
    public Dictionary<int, int[]> Board { get; } = new();

    /// <summary>
    /// Changes only when an answer or notice is read, so it can lag behind the server.
    /// </summary>
    public int Watchers { get; private set; }

    /// <summary>Connect and watch; the answer, and when accepted the user list and the snapshot read.</summary>
    public static async Task<(TestWatcher Watcher, WatchAnswer Answer)> WatchAsync(IPEndPoint game, string room)
    {
        var watcher = new TestWatcher();
        WatchAnswer answer = await watcher.WatchAgainAsync(game, room);
        return (watcher, answer);
    }

    /// <summary>A new connection, watching the room again; the board is the new snapshot's.</summary>
    public async Task<WatchAnswer> WatchAgainAsync(IPEndPoint game, string room)
    {
        if (Game is not null)
        {
            await Game.DisposeAsync();
        }
        Game = await RawClient.ConnectAsync(game);
        await Game.SendAsync(new WatchRequest(room));
        WatchAnswer answer = await Game.ExpectAsync<WatchAnswer>();
        // A refusal has no user list or snapshot to read. Board and Watchers keep their earlier
        // values, and the connection stays open until the next watch or disposal.
        if (answer.Result != WatchResult.Accepted)
        {
            return answer;
        }
        Watchers = answer.Watchers;
        Assert.NotEmpty((await Game.ExpectAsync<UserListNotice>()).Users);
        ReenterAnswer snapshot = await Game.ExpectAsync<ReenterAnswer>();
        Board.Clear();
        foreach (SnapshotUser user in snapshot.Users)
        {
            int[] cells = new int[4];
            foreach (SnapshotPiece piece in user.Pieces)
            {
                for (int i = 0; i < 4; i++)
                {
                    // Bits is a mask of the pieces standing together on one cell: 5 (binary 0101)
                    // puts pieces 0 and 2 there. A piece in no mask keeps the cell 0.
                    if ((piece.Bits & (1 << i)) != 0)
                    {
                        cells[i] = piece.Cell;
                    }
                }
            }
            Board[user.UserId] = cells;
        }
        return answer;
    }

    /// <summary>Follow the notices to the game-end notice; the winner.</summary>
    public async Task<int> FollowToEndAsync()
    {
        while (true)
        {
            Packet m = await Game.ExpectAnyAsync(TCP_ID.DG_DICE_MOVE_NOTICE, TCP_ID.NG_GAMEEND_NOTICE, TCP_ID.NG_WATCHERS_NOTICE);
            switch ((TCP_ID)m.Getid())
            {
                case TCP_ID.DG_DICE_MOVE_NOTICE:
                    DiceMoveNotice move = m.Read<DiceMoveNotice>();
                    for (int i = 0; i < 4; i++)
                    {
                        // The same kind of mask: 3 moves pieces 0 and 1 to the target together.
                        if ((move.Pieces & (1 << i)) != 0)
                        {
                            Board[move.UserId][i] = move.Target;
                        }
                        // The id is tested first because without a capture there is no board entry
                        // to look up. Captured pieces go back to cell 1000.
                        if (move.CapturedUserId > 0 && (move.CapturedPieces & (1 << i)) != 0)
                        {
                            Board[move.CapturedUserId][i] = 1000;
                        }
                    }
                    break;
                case TCP_ID.NG_WATCHERS_NOTICE:
                    Watchers = m.Read<WatchersNotice>().Count;
                    break;
                // Just three ids were asked for, so what remains is the game-end notice.
                default:
                    return m.Read<GameEndNotice>().WinnerUserId;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Game is not null)
        {
            await Game.DisposeAsync();
        }
    }
}
