using DiceTrail.Client.Board;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol.Board;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Match;

/// <summary>
/// Puts the pieces of a re-entry snapshot where the server has them. Every listed piece goes home
/// first, so that placing one never stacks it with another piece's old cell; then each is placed.
/// A record that names no piece, or a piece this board does not have, is skipped with a warning;
/// pieces not listed keep their place and state.
/// </summary>
public static class SnapshotPiecePlacer
{
    /// <summary>Places the listed pieces; returns the users whose pieces were placed.</summary>
    public static IReadOnlySet<int> Place(IReadOnlyList<SnapshotUser> users, Func<int, int, Actor?> getActor, Log log)
    {
        var placed = new List<(Actor Actor, int Cell)>();
        foreach (var (userId, pieces) in users)
        {
            foreach (var record in pieces)
            {
                int number = PieceBits.Highest(record.Bits);
                if (number < 0)
                {
                    Helper.LogErrorShow("UserID: User None", false);
                    log.Warning($"Match: the re-entry snapshot lists a piece of user {userId} with no piece bit ({record.Bits}); skipped.");
                    continue;
                }
                if (getActor(userId, number) is not { } actor)
                {
                    log.Warning($"Match: the re-entry snapshot names piece {number} of user {userId}, which this board does not have; skipped.");
                    continue;
                }
                actor.ResetActor();
                placed.Add((actor, record.Cell));
            }
        }
        var owners = new HashSet<int>();
        foreach (var (actor, cell) in placed)
        {
            bool finished = cell == BoardIndex.Finished;
            actor.SetActorToBoardPosition(finished ? BoardIndex.Goal : cell);
            // A piece that went round and stopped on the start stands there under the index that
            // says so, as after its own move: its next move takes it home, not round again.
            if (BoardIndex.IsExactStart(cell)) actor.m_currentBoardIdx = cell;
            // The server's word on a piece stands both ways: one it has back in play is not finished.
            actor.m_bGameClear = finished;
            owners.Add(actor.m_iTeamIDX);
            Helper.LogErrorShow("UserID: " + actor.m_iTeamIDX + "BotID: " + actor.m_Index + "PositionID: " + cell, false);
        }
        return owners;
    }
}
