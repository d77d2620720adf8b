using DiceTrail.Protocol.Board;

namespace DiceTrail.Server.Rules;

/// <summary>
/// The move a server-played seat makes: capture if it can (the bigger stack first), else finish
/// pieces, else advance the piece that is furthest along. Also plays for people whose time ran out.
/// </summary>
public static class BotStrategy
{
    /// <summary>Piece bits of the move to make with the next unplayed value of the current user.</summary>
    public static byte Choose(MatchRules rules)
    {
        int user = rules.CurrentUserId;
        byte value = rules.PendingValues[0];
        byte best = 0;
        int bestScore = int.MinValue;
        foreach (byte mask in rules.LegalMasks(user))
        {
            int score = Score(rules, user, mask, value);
            if (score > bestScore)
            {
                best = mask;
                bestScore = score;
            }
        }
        return best;
    }

    private static int Score(MatchRules rules, int user, byte mask, byte value)
    {
        int from = rules.PositionOf(user, LowestPiece(mask));
        int target = BoardGraph.Destination(from, value);
        int capture = 0;
        if (target != BoardIndex.Finished && !BoardIndex.IsExactStart(target))
        {
            foreach (int other in rules.UserIds.Where(u => u != user))
            {
                for (int piece = 1; piece <= MatchRules.PiecesPerUser; piece++)
                {
                    if (rules.PositionOf(other, piece) == target)
                    {
                        capture++;
                    }
                }
            }
        }
        if (capture > 0)
        {
            return 3000 + capture;
        }
        if (target == BoardIndex.Finished)
        {
            return 2000 + System.Numerics.BitOperations.PopCount(mask);
        }
        // The furthest piece first: fewer steps left to the start reached exactly.
        return 1000 - StepsLeft(from);
    }

    /// <summary>Steps from a position to the start reached exactly (home counts as the whole ring).</summary>
    public static int StepsLeft(int position)
    {
        if (position == BoardIndex.Start)
        {
            return 24;
        }
        if (BoardIndex.IsExactStart(position))
        {
            return 0;
        }
        return BoardIndex.LastOfRoute(BoardIndex.RouteOf(position)) + 1 - position;
    }

    private static int LowestPiece(byte mask) => System.Numerics.BitOperations.TrailingZeroCount(mask) + 1;
}
