/*
 * Checks how a piece moves, finishes, stacks, scales and resets in a match scene with two teams.
 * MoveToTarget_Net hops along the cells in m_LstPath as simulated time passes, then leaves the
 * piece on the server's index and calls back; SetActorToBoardPosition puts a piece down at once.
 * The tests start one or the other, step the host and compare index, position, scale, tile colour
 * and jump sounds.
 */
using System.Numerics;
using DiceTrail.Client.Board;
using DiceTrail.Client.Tests.Scenes;

namespace DiceTrail.Client.Tests.Board;

public sealed class ActorTests : IDisposable
{
    // A step that divides the hop times, so arrival frames are exact.
    private const double Step = 0.05;

    private readonly MatchScene _match = new(Step);
    private readonly IReadOnlyList<Actor> _red;

    public ActorTests()
    {
        _red = _match.AddUser(0, 1, 4);
        _match.AddUser(1, 2, 9);
    }

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// The server's index can differ from the last cell's own: 2002 is a second index of cell 1006,
    /// so a throw of 3 from 1003 hops to 1006 but leaves the piece on 2002, and its next move goes
    /// on to 2003. A finish has index 1 and ends on the goal, 10000. Indices 1024 and 2014 have no
    /// cell and lead straight to the goal.
    /// </summary>
    public static TheoryData<int, int, int, int[], int> Moves => new()
    {
        // from, dice, the server's index, cells hopped, the cell coloured at the end (-1: none)
        { 1000, 3, 1003, [1001, 1002, 1003], 1003 },
        { 1003, 3, 2002, [1004, 1005, 1006], 1006 },
        { 2002, 3, 3005, [2003, 2004, 2005], 2005 },
        { 1024, 4, 1, [10000], -1 },
        { 2014, 2, 1, [10000], -1 },
        { 1020, 5, 1, [1021, 1022, 1023, 1000, 10000], -1 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void MoveOfKCells_TakesOneFrame_HalfASecond_AndAThirdOfASecondPerFurtherHop_OneJumpEach_EndingOnTheServersIndex(
        int from, int dice, int server, int[] cells, int colored)
    {
        var piece = _red[0];
        // The index is set directly because 1024 and 2014 have no cell on which the piece could be
        // placed.
        piece.m_currentBoardIdx = from;
        var hopped = new List<int>();
        double? endedAt = null;
        int endedIndex = 0;
        // Drops sounds played during set-up, so the later count covers this move alone.
        _match.Sounds.Played.Clear();
        double start = _match.Now;

        // The callback copies the index at the moment it runs, which proves that the server's
        // index is already in place by then.
        piece.MoveToTarget_Net(dice, server, () => { endedAt = _match.Now; endedIndex = piece.m_currentBoardIdx; }, 1);
        // The five second limit keeps a move that never calls back from looping for ever; the test
        // then fails on the missing end time.
        while (endedAt is null && _match.Now < start + 5)
        {
            // The path index moves on when a hop ends, so the value read before the frame names
            // the cell just reached. The last hop is caught by the callback's end time.
            int before = piece.m_iPathIdx;
            _match.Host.Step();
            if (piece.m_iPathIdx != before || endedAt is not null) hopped.Add(piece.m_LstPath[before].m_Index);
        }

        // For three cells this is one frame of 0.05 to start, FirstHopSeconds once and
        // NextHopSeconds twice.
        double expected = start + Step + Actor.FirstHopSeconds + Actor.NextHopSeconds * (cells.Length - 1);
        Assert.Equal(expected, endedAt!.Value, 6);
        Assert.Equal(cells, hopped);
        Assert.Equal(cells.Length, _match.Sounds.Count("jump"));
        Assert.Equal(server, endedIndex);
        Assert.False(piece.m_bMoving);
        if (colored != -1) Assert.Equal(Client.Board.BoardUnit.RedMaterialName, _match.Cell(colored).TileMaterial!.Name);
    }

    /// <summary>
    /// Leaving 2002 must clear cell 1006, which carries that index as its second. The start keeps
    /// whatever material it had.
    /// </summary>
    [Theory]
    [InlineData(1005, 1005)]
    [InlineData(2002, 1006)]
    [InlineData(1000, 1000)]
    public void AMove_TakesTheTeamColourOffTheCellItLeaves_ButNotOffTheStart(int from, int cell)
    {
        var piece = _red[0];
        if (from != 1000) piece.SetActorToBoardPosition(from);
        var before = _match.Cell(cell).TileMaterial!.Name;

        piece.MoveToTarget_Net(2, from == 1000 ? 1002 : from + 2, null, 1);
        _match.Host.Step();

        Assert.Equal(from == 1000 ? before : Client.Board.BoardUnit.NormalMaterialName, _match.Cell(cell).TileMaterial!.Name);
    }

    [Fact]
    public void Hop_EasesIn_FromWhereThePieceStood()
    {
        var piece = _red[0];
        var from = piece.Transform.Position;
        piece.MoveToTarget_Net(1, 1001, null, 1);
        // The first frame starts the hop and sets the destination, so m_vDestPosition is read only
        // after it, and the half hop below is timed from there.
        _match.Host.Step();
        var to = piece.m_vDestPosition;

        _match.Host.StepSeconds(Actor.FirstHopSeconds / 2);

        // Half the time, an eighth of the way: progress = t^3.
        Assert.Equal(0.125f, Vector3.Distance(from, piece.Transform.Position) / Vector3.Distance(from, to), 3);
        Assert.True(piece.GameObject.FindChild(Actor.FigureName)!.Transform.LocalPosition.Y > 0, "the figure rises over the hop");
    }

    [Fact]
    public void FinishingMove_MarksThePieceFinished_AndUpdatesTheOwnersCount_BeforeTheCallback()
    {
        var piece = _red[1];
        // From 1022 a throw of 3 passes 1023 and the start and ends on the goal.
        piece.SetActorToBoardPosition(1022);
        var hud = _match.Controller.m_scriptPlayerHud[0];
        // Null tells a callback that never ran from one that saw a wrong value.
        bool? finishedInCallback = null;
        int? shownInCallback = null;

        piece.MoveToTarget_Net(3, 1, () =>
        {
            finishedInCallback = piece.m_bGameClear;
            // The position of the first active object plus one is the number on show; with none
            // active, FindIndex gives -1 and the result is 0.
            shownInCallback = Array.FindIndex(hud.m_goRemainNum, o => o.ActiveSelf) + 1;
        }, 1);
        _match.Host.StepSeconds(2);

        Assert.True(finishedInCallback);
        Assert.Equal(3, shownInCallback);
        Assert.Equal(1, piece.m_currentBoardIdx);
        Assert.Equal(3, _match.Controller.GetAliveBotCNT(1));
    }

    /// <summary>
    /// A piece moving alone takes slot 1 at full scale. In a group the slot is the piece's own
    /// number plus one, whatever the group's size: piece 3 takes slot 4 and piece 4 takes slot 5.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "1", Actor.SoloScale)]
    [InlineData(2, 3, "4", Actor.StackScale)]
    [InlineData(2, 1, "2", Actor.StackScale)]
    [InlineData(4, 4, "5", Actor.StackScale)]
    public void PiecesMovingTogether_TakeTheirStackingSlots_AndScale(int together, int number, string slot, float scale)
    {
        var piece = _red[number - 1];
        piece.SetActorToBoardPosition(1005);
        piece.MoveToTarget_Net(2, 1007, null, together);
        _match.Host.StepSeconds(1);

        var guideSlot = _match.Scene.Find(Actor.GuideName + "/" + slot)!.Transform;
        VectorAssert.Near(guideSlot.Position, piece.Transform.Position);
        Assert.Equal(new Vector3(scale), piece.Transform.LocalScale);
    }

    [Fact]
    public void ResetActor_DuringAMove_StopsIt_SendsThePieceHome_AndNeverCallsTheCallback()
    {
        var piece = _red[2];
        var home = piece.Transform.LocalPosition;
        int calls = 0;
        piece.MoveToTarget_Net(3, 1003, () => calls++, 1);
        _match.Host.StepSeconds(0.7);
        Assert.True(piece.m_bMoving);

        piece.ResetActor();
        // Two seconds outlast the rest of a three-cell move, so a callback that survived the reset
        // would be counted.
        _match.Host.StepSeconds(2);

        Assert.Equal(0, calls);
        VectorAssert.Near(home, piece.Transform.LocalPosition);
        Assert.Equal(new Vector3(Actor.SoloScale), piece.Transform.LocalScale);
        Assert.Equal(1000, piece.m_currentBoardIdx);
        Assert.False(piece.m_bMoving);
        Assert.Equal(0, _match.Host.Tweens.RunningCount);
    }

    /// <summary>
    /// A reset stops hops of other teams as well: the other piece stays where it was in mid-hop and
    /// its callback is lost. Code that resets a piece must not count on another piece's move
    /// finishing.
    /// </summary>
    [Fact]
    public void ResetActor_StopsEveryRunningHop_NotOnlyItsOwn()
    {
        var other = _match.Pieces(2)[0];
        int calls = 0;
        other.MoveToTarget_Net(3, 1003, () => calls++, 1);
        _red[2].MoveToTarget_Net(3, 1003, null, 1);
        _match.Host.StepSeconds(0.3);
        var stoppedAt = other.Transform.Position;

        _red[2].ResetActor();
        _match.Host.StepSeconds(2);

        Assert.Equal(0, calls);
        Assert.Equal(stoppedAt, other.Transform.Position);
    }

    [Fact]
    public void AHopWhoseSlotCannotBeRead_FacesAFixedWay_KeepsItsDestination_AndTheMoveStillEnds()
    {
        var piece = _red[0];
        // Without stand points the last cell offers no slot to read, so only the final hop of the
        // three is affected.
        _match.Cell(1003).m_Pos = [];
        int calls = 0;

        piece.MoveToTarget_Net(3, 1003, () => calls++, 1);
        _match.Host.RunUntilSeconds(() => calls > 0, 3);

        Assert.Equal(1, calls);
        Assert.Equal(1003, piece.m_currentBoardIdx);
        Assert.Equal(3, _match.Sounds.Count("jump"));
        // The fixed direction is (1, 1, 1) normalised, about 0.577 on each axis.
        VectorAssert.Near(Vector3.Normalize(Vector3.One), piece.Transform.Forward);
        VectorAssert.Near(_match.Scene.Find(Actor.GuideName + "/1")!.Transform.Position, piece.Transform.Position);
    }

    /// <summary>
    /// No path means no callback, so a caller that waits for one must not ask for a move of zero
    /// cells.
    /// </summary>
    [Fact]
    public void MoveOfNoCells_StartsNothing_AndNeverCallsBack()
    {
        var piece = _red[0];
        piece.SetActorToBoardPosition(1005);
        int calls = 0;
        piece.MoveToTarget_Net(0, 1005, () => calls++, 1);
        _match.Host.StepSeconds(1);

        Assert.Equal(0, calls);
        Assert.Empty(_match.Sounds.Played);
    }

    /// <summary>
    /// On the board ScaleUp doubles the size, 1.5 to 3.0 or 0.8 to 1.6, while on the start 1.5
    /// becomes 2.5. ScaleDown has to undo the right one.
    /// </summary>
    [Theory]
    [InlineData(1000, false, 2.5f, 1.5f)]
    [InlineData(1009, false, 3.0f, 1.5f)]
    [InlineData(1009, true, 1.6f, 0.8f)]
    public void ScaleUpThenDown_RestoresExactly(int cell, bool stacked, float up, float down)
    {
        var piece = _red[0];
        if (cell != 1000) piece.SetActorToBoardPosition(cell);
        // Placing a second piece of the same owner restacks the first, which brings it down to 0.8
        // before the enlarging.
        if (stacked) _red[1].SetActorToBoardPosition(cell);

        piece.ScaleUp();
        Assert.Equal(new Vector3(up), piece.Transform.LocalScale);
        piece.ScaleDown();
        Assert.Equal(new Vector3(down), piece.Transform.LocalScale);
    }

    [Theory]
    [InlineData(1000, 1.5f)]
    [InlineData(1009, 1.5f)]
    public void ScaleDown_WithoutAnEarlierScaleUp_LeavesAPieceOnTheBoardVisible(int cell, float scale)
    {
        // A tap on a marked tile before the selector is first told to choose (a reconnected match
        // placed the pieces without moving them) shrinks pieces that were never enlarged.
        var piece = _red[0];
        if (cell != 1000) piece.SetActorToBoardPosition(cell);

        piece.ScaleDown();

        Assert.Equal(new Vector3(scale), piece.Transform.LocalScale);
    }

    [Fact]
    public void SetActorToBoardPosition_OnTheStartReachedExactly_StandsOnTheStart_AndColoursNothing()
    {
        var start = _match.Cell(1000);
        var look = start.TileMaterial;

        // Index 3008 follows 3007, the last cell before the start on that route, and has no cell
        // itself; the piece gets index 1000 instead.
        _red[0].SetActorToBoardPosition(3008);

        Assert.Equal(1000, _red[0].m_currentBoardIdx);
        Assert.Same(look, start.TileMaterial);
    }

    [Fact]
    public void SetActorToBoardPosition_ColoursTheCell_AndStacksTheOwnersPiecesThere()
    {
        _red[0].SetActorToBoardPosition(1007);
        Assert.Equal(Client.Board.BoardUnit.RedMaterialName, _match.Cell(1007).TileMaterial!.Name);
        Assert.Equal(new Vector3(Actor.SoloScale), _red[0].Transform.LocalScale);

        // Placing piece 4 also moves and shrinks piece 1, which stood there alone at full scale:
        // they now share the cell on slots 2 and 5.
        _red[3].SetActorToBoardPosition(1007);

        Assert.All(new[] { _red[0], _red[3] }, p => Assert.Equal(new Vector3(Actor.StackScale), p.Transform.LocalScale));
        VectorAssert.Near(_match.Scene.Find(Actor.GuideName + "/2")!.Transform.Position, _red[0].Transform.Position);
        VectorAssert.Near(_match.Scene.Find(Actor.GuideName + "/5")!.Transform.Position, _red[3].Transform.Position);
    }
}
