/*
 * Checks the board manager's path walks, index lookup and registration, and the colours, markers
 * and colliders of the tiles. A cell where routes meet is registered under two indices, both
 * leading to the same BoardUnit. GetBoardPathObject_Net counts through indices up to a target,
 * while GetBoardPathObject follows the links between cells for a number of steps. The tests use a
 * fresh MatchScene, and only the one for duplicate indices loads another board into its host.
 */
using DiceTrail.Client.Board;
using DiceTrail.Client.Scenes;
using DiceTrail.Client.Tests.Scenes;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Physics;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol.Board;

namespace DiceTrail.Client.Tests.Board;

public sealed class BoardManagerTests : IDisposable
{
    private readonly MatchScene _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Columns are from, to, whether the move finishes, and the own index of each cell on the path.
    /// From 1020 to 1026 the walk takes 1021 to 1023, finds no cell at 1024, adds the start and
    /// stops; a finish then adds 10000. Beginning on an index without a cell gives the goal alone,
    /// even without a finish. From 3002 to 3005 the last cell shows as 2005, its own index.
    /// </summary>
    public static TheoryData<int, int, bool, int[]> IndexWalks => new()
    {
        { 1020, 1026, false, [1021, 1022, 1023, 1000] },
        { 1020, 1026, true, [1021, 1022, 1023, 1000, 10000] },
        { 2014, 2019, false, [10000] },
        { 1024, 1030, true, [10000] },
        { 3008, 3008, false, [10000] },
        { 1000, 1003, false, [1001, 1002, 1003] },
        { 1005, 1005, false, [] },
        { 1005, 1005, true, [10000] },
        { 2002, 2005, false, [2003, 2004, 2005] },
        { 3002, 3005, false, [3003, 3004, 2005] },
        { 2011, 2014, false, [1022, 1023, 1000] },
    };

    [Theory]
    [MemberData(nameof(IndexWalks))]
    public void IndexWalk_FollowsTheIndices_EndsOnTheStartWhereNoCellIs_AndAddsTheGoalForAFinish(int from, int to, bool isEnd, int[] expected) =>
        Assert.Equal(expected, _match.Board.GetBoardPathObject_Net(from, to, isEnd).Select(u => u.m_Index));

    /// <summary>
    /// The second value is a number of steps, not a target. A walk from 1000 includes the cell it
    /// begins on, so three steps return four cells there but three from 1005. Steps left over after
    /// the goal are dropped: from 1022, both 2 and 4 give 1023, 1000, 10000.
    /// </summary>
    public static TheoryData<int, int, bool, int[]> LinkWalks => new()
    {
        // From the start: the start cell first, then along element 0.
        { 1000, 3, false, [1000, 1001, 1002, 1003] },
        { 1000, 3, true, [1000, 1001, 1002, 1003] },
        // Ending on the start, and passing it with steps left: one goal either way.
        { 1022, 2, false, [1023, 1000, 10000] },
        { 1022, 4, false, [1023, 1000, 10000] },
        { 3007, 1, false, [1000, 10000] },
        // A branch cell takes its branch only with the first step and only when asked.
        { 1006, 3, true, [2003, 2004, 2005] },
        { 1006, 3, false, [1007, 1008, 1009] },
        { 1005, 3, true, [1006, 1007, 1008] },
        // Through the centre: onto element 1 only when coming along route 3.
        { 3003, 3, false, [3004, 2005, 3006] },
        { 2003, 3, false, [2004, 2005, 2006] },
        // A walk that begins on the centre turns onto element 1 when asked.
        { 2005, 1, true, [3006] },
        { 2005, 1, false, [2006] },
    };

    [Theory]
    [MemberData(nameof(LinkWalks))]
    public void LinkWalk_FollowsTheLinks(int from, int plus, bool isFastWay, int[] expected) =>
        Assert.Equal(expected, _match.Board.GetBoardPathObject(from, plus, isFastWay).Select(u => u.m_Index));

    /// <summary>
    /// The first four are second indices of cells shared by two routes, so each must find the cell
    /// under its own index; the goal has just one.
    /// </summary>
    [Theory]
    [InlineData(2002, 1006)]
    [InlineData(3002, 1012)]
    [InlineData(3005, 2005)]
    [InlineData(2013, 1023)]
    [InlineData(10000, 10000)]
    public void EveryIndex_OfACell_FindsThatCell(int index, int primary) =>
        Assert.Equal(primary, _match.Cell(index).m_Index);

    /// <summary>
    /// 1024, 2014 and 3008 each follow the highest index in their range that has a cell; 1 is the
    /// index of a finished piece.
    /// </summary>
    [Theory]
    [InlineData(1024)]
    [InlineData(2014)]
    [InlineData(3008)]
    [InlineData(1)]
    [InlineData(4000)]
    public void IndexWithoutACell_FindsNone(int index) => Assert.Null(_match.Board.GetBoardUnit(index));

    [Fact]
    public void Registration_HoldsEveryIndexOfTheSharedGraph()
    {
        // A cell without a second index adds one entry, others two. Comparing both sorted lists in
        // full catches missing indices as well as extra ones.
        var indices = BoardGraph.Cells.SelectMany(c => c.Index2 == BoardIndex.None ? [c.Index] : new[] { c.Index, c.Index2 });
        Assert.Equal(indices.Order(), _match.Board.m_dicBoardStruct.Keys.Order());
        Assert.Empty(_match.Log.Unexpected);
    }

    [Fact]
    public void Registration_RefusesADuplicateIndex_NamesIt_AndStopsAtThatCell()
    {
        var host = _match.Host;
        // The expectation has to be in place before the scene loads, because the error is written
        // while the board registers its cells.
        var log = _match.Log.Expect(LogLevel.Error, "Board data error");
        var glow = new Material("glow", Color.Yellow);
        BoardManager? manager = null;
        host.LoadScene("Duplicate", scene =>
        {
            var board = scene.CreateObject(BoardManager.ObjectName);
            manager = board.AddComponent<BoardManager>();
            // The third tile, Tile2, repeats 1001. Registration stops there, so 1003 is left out
            // although it is valid, and only 1001 and 1002 remain.
            int[] indices = [1001, 1002, 1001, 1003];
            for (int i = 0; i < indices.Length; i++)
            {
                var unit = InGameBoardBuilder.BuildCell(board, "Tile" + i, new System.Numerics.Vector3(i, 0, 0), 0.9f, glow, glow, glow);
                unit.m_Index = indices[i];
            }
        });
        host.Step();

        var line = Assert.Single(log.Find(LogLevel.Error, "Board data error"));
        Assert.Contains("1001", line.Message);
        Assert.Contains("Tile2", line.Message);
        Assert.Equal([1001, 1002], manager!.m_dicBoardStruct.Keys.Order());
    }

    [Fact]
    public void GetPos_CyclesThroughTheEightStandPoints()
    {
        var cell = _match.Cell(1007);
        // GetPos changes the cell: each call hands out the next stand point. Nine calls over eight
        // points show that the ninth returns to the first.
        var points = Enumerable.Range(0, 9).Select(_ => cell.GetPos()).ToList();

        Assert.Equal(cell.m_Pos.Concat([cell.m_Pos[0]]), points);
        Assert.Equal(8, points.Take(8).Distinct().Count());
    }

    /// <summary>
    /// On a fresh tile, leaving the material alone and resetting it look the same, so the rows for
    /// 0 and 5 cannot tell them apart; the test that colours the tile first does.
    /// </summary>
    [Theory]
    [InlineData(1, BoardUnit.RedMaterialName)]
    [InlineData(2, BoardUnit.GreenMaterialName)]
    [InlineData(3, BoardUnit.BlueMaterialName)]
    [InlineData(0, BoardUnit.NormalMaterialName)]
    [InlineData(5, BoardUnit.NormalMaterialName)]
    public void ChangeTeamColor_ChoosesTheTeamsMaterial_AndAnyOtherValueLeavesTheTile(int color, string material)
    {
        var cell = _match.Cell(1010);
        cell.ChangeTeamColor(color);
        Assert.Equal(material, cell.TileMaterial!.Name);

        cell.ResetTeamColor();
        Assert.Equal(BoardUnit.NormalMaterialName, cell.TileMaterial!.Name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void ChangeTeamColor_WithNoTeamsColour_LeavesAColouredTileColoured(int color)
    {
        var cell = _match.Cell(1011);
        cell.ChangeTeamColor((int)Team_COLOR.COLOR_BLUE);

        cell.ChangeTeamColor(color);

        Assert.Equal(BoardUnit.BlueMaterialName, cell.TileMaterial!.Name);
    }

    [Fact]
    public void RestBoardUnitColor_ResetsEveryCellButTheStart_AndHidesEveryMarker()
    {
        var start = _match.Cell(1000);
        var startLook = start.TileMaterial;
        // The start is coloured and marked too, to show that the reset clears its marker but keeps
        // its colour.
        foreach (var index in new[] { 1000, 1003, 2005, 10000 })
        {
            _match.Cell(index).ChangeTeamColor(2);
            _match.Cell(index).ShowNextEffect(1);
        }

        _match.Board.RestBoardUnitColor();

        Assert.Equal(BoardUnit.GreenMaterialName, start.TileMaterial!.Name);
        // Shows that the start was not green to begin with, so the green seen above comes from
        // this test.
        Assert.NotEqual(BoardUnit.GreenMaterialName, startLook!.Name);
        Assert.All(new[] { 1003, 2005, 10000 }, i => Assert.Equal(BoardUnit.NormalMaterialName, _match.Cell(i).TileMaterial!.Name));
        Assert.All(_match.Board.m_dicBoardStruct.Values, u =>
        {
            // -1 means that no piece number is set on the tile.
            Assert.Equal(-1, u.GetNextBoardOwnedID());
            Assert.False(u.m_goFXNextPosition!.ActiveSelf);
        });
    }

    [Fact]
    public void Markers_AreHiddenAtStart_ShowThePieceNumber_AndHideAgain()
    {
        var cell = _match.Cell(3003);
        Assert.False(cell.m_goFXNextPosition!.ActiveSelf);
        Assert.Equal(-1, cell.GetNextBoardOwnedID());

        cell.ShowNextEffect(3);
        // ActiveInHierarchy also needs every parent to be active, so it proves more than the
        // marker's own flag.
        Assert.True(cell.m_goFXNextPosition.ActiveInHierarchy);
        Assert.Equal(3, cell.GetNextBoardOwnedID());

        _match.Board.HideNextPositionEffect();
        Assert.False(cell.m_goFXNextPosition.ActiveSelf);
        Assert.Equal(-1, cell.GetNextBoardOwnedID());
    }

    [Fact]
    public void BoardClick_SwitchesEveryTilesCollider()
    {
        // The collider sits on the parent of the unit's object. Cells with two indices appear
        // twice in this list, which does no harm to the checks.
        var colliders = _match.Board.m_dicBoardStruct.Values.Select(u => u.GameObject.Parent!.GetComponent<BoxCollider>()!).ToList();

        _match.Board.DisableBoardClick();
        Assert.All(colliders, c => Assert.False(c.Enabled));
        _match.Board.EnableBoarrdClick();
        Assert.All(colliders, c => Assert.True(c.Enabled));
    }

    [Fact]
    public void PlayJumpSound_PlaysTheHopSoundOnce()
    {
        // The sound list is compared whole, so a second sound or one left from set-up would fail
        // the test.
        _match.Board.PlayJumpSound();
        Assert.Equal(["jump"], _match.Sounds.Played);
    }
}
