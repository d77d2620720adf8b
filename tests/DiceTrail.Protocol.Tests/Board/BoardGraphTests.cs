/*
 * Pins down the board's cells, links and move rules as BoardGraph answers them. The first tests
 * check lookups, walks and destinations against fixed tables. The later ones start from
 * HeldPositions, which collects the positions a piece can come to hold, and check that
 * Destination, IndexWalk and the links agree for each of them. A position is the number a move
 * reports, and a walk is the list of cells a piece passes on the way there.
 */
using System.Numerics;
using DiceTrail.Protocol.Board;

namespace DiceTrail.Protocol.Tests.Board;

public class BoardGraphTests
{
    /// <summary>
    /// A cell shared by two routes has two indices, and the lower one is its primary Index: 2002
    /// finds the corner 1006, and 3005 finds the centre 2005.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(1006, 1006)]
    [InlineData(2002, 1006)]
    [InlineData(3002, 1012)]
    [InlineData(3005, 2005)]
    [InlineData(2008, 1018)]
    [InlineData(2013, 1023)]
    [InlineData(10000, 10000)]
    public void Cell_is_found_under_either_index(int index, int primary)
    {
        Assert.Equal(primary, BoardGraph.Cell(index)!.Index);
    }

    /// <summary>
    /// 1024 is a position that Destination reports, yet it has no cell, so code that looks up a
    /// held position must be ready for null.
    /// </summary>
    [Theory]
    [InlineData(1024)]
    [InlineData(2014)]
    [InlineData(3008)]
    [InlineData(2001)]
    [InlineData(3001)]
    [InlineData(999)]
    public void Indices_without_a_cell_answer_none(int index)
    {
        Assert.Null(BoardGraph.Cell(index));
    }

    [Fact]
    public void Only_the_centre_is_flagged_and_it_holds_both_diagonals()
    {
        BoardCell centre = Assert.Single(BoardGraph.Cells, c => c.IsCenter);
        Assert.Equal((2005, 3005, 2006, 3006), (centre.Index, centre.Index2, centre.Next0, centre.Next1));
        Assert.Equal(Vector2.Zero, centre.Position);
    }

    /// <summary>
    /// The walk leaves out the starting cell and includes the last one. The end index simply counts
    /// on from the start and may run past the route: 1020 to 1026 gives 1021, 1022, 1023 and then
    /// 1000, with the goal 10000 added only when isEnd is true. Shared cells come back under their
    /// primary index, so 3005 is listed as 2005.
    /// </summary>
    [Theory]
    [InlineData(1020, 1026, false, new[] { 1021, 1022, 1023, 1000 })]
    [InlineData(1020, 1026, true, new[] { 1021, 1022, 1023, 1000, 10000 })]
    [InlineData(2014, 2020, false, new[] { 10000 })]
    [InlineData(1024, 1025, true, new[] { 10000 })]
    [InlineData(3008, 3009, false, new[] { 10000 })]
    [InlineData(1000, 1003, false, new[] { 1001, 1002, 1003 })]
    [InlineData(1005, 1005, false, new int[0])]
    [InlineData(1005, 1005, true, new[] { 10000 })]
    [InlineData(2002, 2006, false, new[] { 2003, 2004, 2005, 2006 })]
    [InlineData(3004, 3008, false, new[] { 2005, 3006, 3007, 1000 })]
    public void Index_walk_lists_the_cells_passed(int from, int to, bool isEnd, int[] expected)
    {
        int[] walked = BoardGraph.IndexWalk(from, to, isEnd).Select(c => c.Index).ToArray();
        Assert.Equal(expected, walked);
    }

    /// <summary>
    /// Stopping on a corner switches to the shortcut's index, while passing it stays on the ring:
    /// 1000 + 6 gives 2002, but 1004 + 3 gives 1007. A stop on the start is reported as 1024 from
    /// any route, and going beyond it gives 1, the finished value.
    /// </summary>
    [Theory]
    // Leaving the start, and stopping on or passing the corners with a shortcut.
    [InlineData(1000, 3, 1003)]
    [InlineData(1000, 6, 2002)]
    [InlineData(1003, 3, 2002)]
    [InlineData(1004, 3, 1007)]
    [InlineData(1010, 2, 3002)]
    [InlineData(1009, 4, 1013)]
    // Across the centre: stopping turns onto route 3, passing keeps the route.
    [InlineData(2002, 3, 3005)]
    [InlineData(2002, 4, 2006)]
    [InlineData(3002, 3, 3005)]
    [InlineData(3004, 2, 3006)]
    [InlineData(3005, 1, 3006)]
    // Route 2 rejoins the ring and is reported with route 1's indices.
    [InlineData(2004, 3, 2007)]
    [InlineData(2007, 1, 1018)]
    [InlineData(2006, 3, 1019)]
    [InlineData(1018, 5, 1023)]
    // The start reached exactly, passed, and left again.
    [InlineData(1020, 4, 1024)]
    [InlineData(1018, 6, 1024)]
    [InlineData(3006, 2, 1024)]
    [InlineData(3005, 3, 1024)]
    [InlineData(1020, 5, 1)]
    [InlineData(3006, 3, 1)]
    [InlineData(1024, 1, 1)]
    [InlineData(1024, 6, 1)]
    public void Destination_follows_the_reporting_rule(int from, int steps, int expected)
    {
        Assert.Equal(expected, BoardGraph.Destination(from, steps));
    }

    /// <summary>
    /// 1006 and 2005 are real cells, but a piece that stops there holds 2002 or 3005 instead, so no
    /// move can begin from them.
    /// </summary>
    [Theory]
    [InlineData(1000, 0)]
    [InlineData(1006, 1)]
    [InlineData(2005, 1)]
    [InlineData(4000, 2)]
    public void Destination_refuses_what_no_move_can_be(int from, int steps)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardGraph.Destination(from, steps));
    }

    [Fact]
    public void Every_move_the_client_animates_follows_the_links_and_ends_where_the_server_reports()
    {
        foreach (int from in HeldPositions())
        {
            for (int steps = 1; steps <= 6; steps++)
            {
                int destination = BoardGraph.Destination(from, steps);
                IReadOnlyList<BoardCell> walk = BoardGraph.IndexWalk(from, from + steps, destination == BoardIndex.Finished);
                // A piece that stopped exactly on the start holds 1024, which has no cell, so its
                // walk is checked from the start cell.
                BoardCell previous = BoardGraph.Cell(from) ?? BoardGraph.StartCell;
                foreach (BoardCell cell in walk)
                {
                    // Both sides are compared as primary indices, so a link to a shared cell must
                    // be stored under that cell's primary index.
                    Assert.True(cell.Index == previous.Next0 || cell.Index == previous.Next1,
                        $"{from}+{steps}: {previous.Index} does not lead to {cell.Index}");
                    previous = cell;
                }
                int expectedLast = destination switch
                {
                    BoardIndex.Finished => BoardIndex.Goal,
                    BoardIndex.ExactStartRoute1 => BoardIndex.Start,
                    _ => BoardGraph.Cell(destination)!.Index,
                };
                Assert.Equal(expectedLast, walk[^1].Index);
            }
        }
    }

    /// <summary>
    /// If two held positions named the same cell, pieces standing together would look apart to code
    /// that compares positions. The position 1024 is filtered out first because it has no cell.
    /// </summary>
    [Fact]
    public void Pieces_only_ever_hold_one_index_per_cell()
    {
        var held = HeldPositions().Where(p => BoardGraph.Cell(p) is not null).ToList();
        Assert.Equal(held.Count, held.Select(p => BoardGraph.Cell(p)!.Index).Distinct().Count());
        Assert.DoesNotContain(1006, held);
        Assert.DoesNotContain(2005, held);
        Assert.DoesNotContain(held, p => p is >= 2008 and <= 2013);
        // Every board cell except the goal can be stood on.
        Assert.Equal(BoardGraph.Cells.Count - 1, held.Count);
    }

    [Fact]
    public void Links_join_neighbouring_cells_and_positions_are_distinct()
    {
        Assert.Equal(BoardGraph.Cells.Count, BoardGraph.Cells.Select(c => c.Position).Distinct().Count());
        foreach (BoardCell cell in BoardGraph.Cells)
        {
            foreach (int next in new[] { cell.Next0, cell.Next1 }.Where(n => n is not BoardIndex.None and not BoardIndex.Goal))
            {
                // Neighbours lie one unit apart along the ring and about 1.414 apart on a
                // diagonal; the range leaves a little room for rounding.
                float distance = Vector2.Distance(cell.Position, BoardGraph.Cell(next)!.Position);
                Assert.InRange(distance, 0.99f, 1.42f);
            }
        }
        Assert.Equal(new Vector3(3, 0, 3), BoardGraph.StartCell.Position3D);
    }

    /// <summary>
    /// Searches outward from the start, trying each throw from 1 to 6 at every position found, so
    /// the tests cover what play can reach rather than a list kept by hand.
    /// </summary>
    private static HashSet<int> HeldPositions()
    {
        var held = new HashSet<int> { BoardIndex.Start };
        var frontier = new Queue<int>(held);
        while (frontier.TryDequeue(out int from))
        {
            for (int steps = 1; steps <= 6; steps++)
            {
                int to = BoardGraph.Destination(from, steps);
                // Add returns false for a position already seen, which is what ends the search. A
                // finished piece has no further move, so that value is not followed.
                if (to != BoardIndex.Finished && held.Add(to))
                {
                    frontier.Enqueue(to);
                }
            }
        }
        return held;
    }
}
