using System.Numerics;

namespace DiceTrail.Protocol.Board;

/// <summary>
/// The one board of the game: a square ring of 24 cells with the start at the bottom-right corner,
/// route 1 counter-clockwise around it, and two diagonals that cross at the centre cell.
/// Route 2 leaves the ring at the top-right corner (2002) and rejoins it at the bottom-left corner;
/// route 3 leaves at the top-left corner (3002) and runs straight to the start.
/// </summary>
public static class BoardGraph
{
    private const int None = BoardIndex.None;

    private static readonly BoardCell[] s_cells = BuildCells();
    private static readonly Dictionary<int, BoardCell> s_byIndex = BuildIndex(s_cells);

    /// <summary>Every cell, the goal included, each once.</summary>
    public static IReadOnlyList<BoardCell> Cells => s_cells;

    /// <summary>The start cell (1000).</summary>
    public static BoardCell StartCell => s_byIndex[BoardIndex.Start];

    /// <summary>The goal cell (10000).</summary>
    public static BoardCell GoalCell => s_byIndex[BoardIndex.Goal];

    /// <summary>The cell known under an index (primary or second), or null; 1024, 2014 and 3008 name no cell.</summary>
    public static BoardCell? Cell(int index) => s_byIndex.GetValueOrDefault(index);

    /// <summary>The cells a piece passes over when it moves from <paramref name="from"/> to the index
    /// <paramref name="to"/> (the index walk): the cell it stands on is excluded, an index with no cell
    /// ends the walk on the start cell, a finishing move ends on the goal, and a piece holding the start
    /// reached exactly goes to the goal in one hop.</summary>
    public static IReadOnlyList<BoardCell> IndexWalk(int from, int to, bool isEnd)
    {
        var path = new List<BoardCell>();
        if (BoardIndex.IsExactStart(from))
        {
            path.Add(GoalCell);
            return path;
        }
        for (int k = from + 1; k <= to; k++)
        {
            BoardCell? cell = Cell(k);
            if (cell is null)
            {
                path.Add(StartCell);
                break;
            }
            path.Add(cell);
        }
        if (isEnd)
        {
            path.Add(GoalCell);
        }
        return path;
    }

    /// <summary>
    /// Where a piece ends that moves <paramref name="steps"/> cells from the position it holds, as the
    /// server reports it: one index per physical cell, <see cref="BoardIndex.ExactStartRoute1"/> when
    /// the start is reached exactly, and <see cref="BoardIndex.Finished"/> when the move passes the start
    /// or leaves from the start reached exactly.
    /// </summary>
    public static int Destination(int from, int steps)
    {
        if (steps < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(steps), steps, "a move has at least one step");
        }
        if (BoardIndex.IsExactStart(from))
        {
            return BoardIndex.Finished;
        }
        if (!CanHold(from))
        {
            throw new ArgumentOutOfRangeException(nameof(from), from, "no piece can stand there");
        }
        int route = from == BoardIndex.Start ? 1 : BoardIndex.RouteOf(from);
        int pastLast = BoardIndex.LastOfRoute(route) + 1;
        int target = from + steps;
        if (target > pastLast)
        {
            return BoardIndex.Finished;
        }
        if (target == pastLast)
        {
            return BoardIndex.ExactStartRoute1;
        }
        return ReportedIndex(Cell(target)!);
    }

    /// <summary>Whether a piece can hold the position between moves: the start, the start reached
    /// exactly, or a cell under the index it is reported with.</summary>
    public static bool CanHold(int position) =>
        position == BoardIndex.Start
        || BoardIndex.IsExactStart(position)
        || (Cell(position) is { } cell && cell.Index != BoardIndex.Goal && ReportedIndex(cell) == position);

    /// <summary>
    /// The index under which a piece that stops on the cell is reported: a piece stopping where a route
    /// branches continues on the branch (1006 → 2002, 1012 → 3002, centre → 3005); every other cell is
    /// reported with its primary index (the bottom side with route 1's).
    /// </summary>
    public static int ReportedIndex(BoardCell cell)
    {
        if (!cell.HasBranch)
        {
            return cell.Index;
        }
        int branchRoute = BoardIndex.RouteOf(cell.Next1);
        return BoardIndex.RouteOf(cell.Index) == branchRoute ? cell.Index : cell.Index2;
    }

    /// <summary>The number of hops the client animates for a move (the length of its index walk).</summary>
    public static int Hops(int from, int steps, int destination) =>
        IndexWalk(from, from + steps, destination == BoardIndex.Finished).Count;

    private static BoardCell[] BuildCells()
    {
        var cells = new List<BoardCell>
        {
            new(BoardIndex.Start, None, false, 1001, BoardIndex.Goal, new Vector2(3, -3)),
        };
        // Right side, going up.
        for (int k = 1; k <= 5; k++)
        {
            cells.Add(new BoardCell(1000 + k, None, false, 1001 + k, None, new Vector2(3, -3 + k)));
        }
        cells.Add(new BoardCell(1006, 2002, false, 1007, 2003, new Vector2(3, 3)));
        // Top side, going left.
        for (int k = 1; k <= 5; k++)
        {
            cells.Add(new BoardCell(1006 + k, None, false, 1007 + k, None, new Vector2(3 - k, 3)));
        }
        cells.Add(new BoardCell(1012, 3002, false, 1013, 3003, new Vector2(-3, 3)));
        // Left side, going down.
        for (int k = 1; k <= 5; k++)
        {
            cells.Add(new BoardCell(1012 + k, None, false, 1013 + k, None, new Vector2(-3, 3 - k)));
        }
        cells.Add(new BoardCell(1018, 2008, false, 1019, None, new Vector2(-3, -3)));
        // Bottom side, going right, shared with route 2.
        for (int k = 1; k <= 5; k++)
        {
            int next = k == 5 ? BoardIndex.Start : 1019 + k;
            cells.Add(new BoardCell(1018 + k, 2008 + k, false, next, None, new Vector2(-3 + k, -3)));
        }
        // Diagonal A, top-right to bottom-left.
        cells.Add(new BoardCell(2003, None, false, 2004, None, new Vector2(2, 2)));
        cells.Add(new BoardCell(2004, None, false, 2005, None, new Vector2(1, 1)));
        cells.Add(new BoardCell(2005, 3005, true, 2006, 3006, new Vector2(0, 0)));
        cells.Add(new BoardCell(2006, None, false, 2007, None, new Vector2(-1, -1)));
        cells.Add(new BoardCell(2007, None, false, 1018, None, new Vector2(-2, -2)));
        // Diagonal B, top-left to bottom-right.
        cells.Add(new BoardCell(3003, None, false, 3004, None, new Vector2(-2, 2)));
        cells.Add(new BoardCell(3004, None, false, 2005, None, new Vector2(-1, 1)));
        cells.Add(new BoardCell(3006, None, false, 3007, None, new Vector2(1, -1)));
        cells.Add(new BoardCell(3007, None, false, BoardIndex.Start, None, new Vector2(2, -2)));
        // Finished pieces gather beside the start, off the board.
        cells.Add(new BoardCell(BoardIndex.Goal, None, false, None, None, new Vector2(4.5f, -4.5f)));
        return cells.ToArray();
    }

    private static Dictionary<int, BoardCell> BuildIndex(BoardCell[] cells)
    {
        var byIndex = new Dictionary<int, BoardCell>();
        foreach (BoardCell cell in cells)
        {
            byIndex.Add(cell.Index, cell);
            if (cell.Index2 != None)
            {
                byIndex.Add(cell.Index2, cell);
            }
        }
        return byIndex;
    }
}
