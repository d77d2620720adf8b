/*
 * Checks how a player's touch, or the lack of one, becomes the choice of a piece to move. OnRay
 * starts a choice with a five-second countdown; a tap on a marked tile or on a piece that may move
 * answers it, and otherwise the automatic choice does. Answers arrive through the controller's
 * ActorChosen event and are collected in one list, so a test compares both which choice came and
 * how many. Taps are aimed by projecting world positions to the screen.
 */
using System.Numerics;
using DiceTrail.Client.Board;
using DiceTrail.Client.Match;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;
using DiceTrail.Client.Tests.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Tests.Board;

public sealed class ActorSelectorTests : IDisposable
{
    private readonly MatchScene _match = new();
    private readonly List<int> _chosen = new();

    private readonly IReadOnlyList<Actor> _mine;
    private readonly IReadOnlyList<Actor> _rivals;

    public ActorSelectorTests()
    {
        _mine = _match.AddUser(0, 1, 2);
        _rivals = _match.AddUser(1, 2, 4);
        // Subscribed before any test acts, so a choice made too early or twice shows up in the
        // list.
        _match.Controller.ActorChosen += _chosen.Add;
        // Marks tile 1004 as the next cell of piece 3, which is why a tap on it reports 3.
        _match.Cell(1004).ShowNextEffect(3);
    }

    public void Dispose() => _match.Dispose();

    /// <summary>What the player does once the selector is choosing.</summary>
    public enum Touch
    {
        /// <summary>
        /// The countdown alone decides, which gives the baseline the ignored touches are compared
        /// with.
        /// </summary>
        Nothing,
        TapMarkedTile,
        TapUnmarkedTile,
        TapOwnPieceThatMayMove,
        TapOwnFinishedPiece,
        TapRivalsPiece,
        TapBesideTheBoard,
        /// <summary>
        /// A press on a marked tile is not yet a tap: without the release the countdown goes on to
        /// the automatic choice.
        /// </summary>
        PressWithoutRelease,
        Pause,
        /// <summary>
        /// Shows that a pause ends the choice for good: after resuming, even a tap on a marked tile
        /// reports nothing.
        /// </summary>
        PauseThenTapMarkedTile,
    }

    /// <summary>
    /// In the expected lists 3 is the owner of the marked tile, 2 the tapped piece, and 1000 the
    /// automatic choice, which is no piece number. An empty list means that neither a touch nor the
    /// countdown chose.
    /// </summary>
    [Theory]
    [InlineData(Touch.Nothing, new[] { 1000 })]
    [InlineData(Touch.TapMarkedTile, new[] { 3 })]
    [InlineData(Touch.TapUnmarkedTile, new[] { 1000 })]
    [InlineData(Touch.TapOwnPieceThatMayMove, new[] { 2 })]
    [InlineData(Touch.TapOwnFinishedPiece, new[] { 1000 })]
    [InlineData(Touch.TapRivalsPiece, new[] { 1000 })]
    [InlineData(Touch.TapBesideTheBoard, new[] { 1000 })]
    [InlineData(Touch.PressWithoutRelease, new[] { 1000 })]
    [InlineData(Touch.Pause, new int[0])]
    [InlineData(Touch.PauseThenTapMarkedTile, new int[0])]
    public void AfterOnRay_ATouchChoosesOrLeavesTheFiveSecondChoiceRunning(Touch touch, int[] expected)
    {
        // User 1 has rolled: their unfinished pieces grow and take touches, as after the local roll.
        _mine[0].m_bGameClear = true;
        _match.Controller.m_iCurrentPlayUserID = 1;
        // A choice sends a move request, so a message source has to be in place before the touch.
        _match.Controller.Messages = new Offline();
        _match.Controller.ActorScaleUpAndDown(true);
        _match.Selector.OnRay();
        // One second in, the countdown is under way but four seconds from its end, so the touch
        // falls inside the choice.
        _match.Host.StepSeconds(1);
        switch (touch)
        {
            case Touch.TapMarkedTile: _match.Host.Click(TileOnScreen(1004)); break;
            case Touch.TapUnmarkedTile: _match.Host.Click(TileOnScreen(1010)); break;
            case Touch.TapOwnPieceThatMayMove: _match.Host.Click(PieceOnScreen(_mine[1])); break;
            case Touch.TapOwnFinishedPiece: _match.Host.Click(PieceOnScreen(_mine[0])); break;
            case Touch.TapRivalsPiece: _match.Host.Click(PieceOnScreen(_rivals[1])); break;
            // Eight pixels from the left edge at half height, a point that meets neither tile nor
            // piece.
            case Touch.TapBesideTheBoard: _match.Host.Click(new Vector2(8, UiScreen.Height / 2)); break;
            case Touch.PressWithoutRelease: _match.Host.PressPointer(TileOnScreen(1004)); break;
            case Touch.Pause:
            case Touch.PauseThenTapMarkedTile:
                _match.Host.Pause();
                _match.Host.Step();
                _match.Host.Resume();
                if (touch == Touch.PauseThenTapMarkedTile) _match.Host.Click(TileOnScreen(1004));
                break;
        }
        // Together with the first second this makes at least six, past the five-second limit. An
        // unanswered choice has therefore been made automatically by now, and a touched one has
        // had time to report a second, wrong choice.
        _match.Host.StepSeconds(5);

        Assert.Equal(expected, _chosen);
        Assert.Empty(_match.Log.Unexpected);
    }

    [Fact]
    public void AutomaticChoice_ComesFiveSecondsAfterOnRay_NotBefore()
    {
        _match.Selector.OnRay();
        double start = _match.Now;
        _match.Host.RunUntilSeconds(() => _chosen.Count > 0, 10);

        Assert.Equal([1000], _chosen);
        // The countdown is checked once a frame, so it may end up to one frame late; the 1e-6
        // absorbs rounding in the clock.
        Assert.InRange(_match.Now - start, 5.0 - 1e-6, 5.0 + _match.Host.FrameStep + 1e-6);
        Assert.False(_match.Selector.CastRays);
    }

    [Fact]
    public void BeforeTheFirstOffRay_ATapOnAMarkedTileIsReported_WithoutOnRay()
    {
        _match.Host.Click(TileOnScreen(1004));
        Assert.Equal([3], _chosen);

        // The first tap ended the choosing, so the same tap again leaves the list with its single
        // 3.
        _match.Host.Click(TileOnScreen(1004));
        Assert.Equal([3], _chosen);
    }

    [Fact]
    public void TilesWithTheirTouchTargetsOff_AreNotHit()
    {
        // Tile 1004 is still marked, so the switched-off touch target is the one thing that keeps
        // the tap from reporting 3.
        _match.Board.DisableBoardClick();
        _match.Selector.OnRay();
        _match.Host.Click(TileOnScreen(1004));
        _match.Host.StepSeconds(5);

        Assert.Equal([1000], _chosen);
    }

    [Fact]
    public void AnUnmarkedTile_LeavesTheMarkersAndTheCountdown()
    {
        _match.Selector.OnRay();
        _match.Host.StepSeconds(1);
        _match.Host.Click(TileOnScreen(1010));

        // About one second of five has passed, so the choice must still be open and tile 1004
        // still belong to piece 3.
        Assert.True(_match.Selector.IsChoosing);
        Assert.Equal(3, _match.Cell(1004).GetNextBoardOwnedID());
    }

    // A point on the piece's body, above its base, where a player aims.
    private Vector2 PieceOnScreen(Actor piece) =>
        _match.ScreenPointOf(piece.Transform.Position + new Vector3(0, 0.3f, 0));

    private Vector2 TileOnScreen(int index) => _match.ScreenPointOf(_match.Cell(index).Transform.Position);

    // The choice's move request goes nowhere: this scene has no server.
    private sealed class Offline : IMatchMessageSource
    {
        public bool WatchesConnection => false;
        public bool Open(Scene scene) => false;
        public Packet? Take() => null;
        public void Send(Packet packet) { }
        public void CheckHeartbeat() { }
        public void Disconnect() { }
        public void Reconnect(GameRuleManager match, GameObject? prompt) { }
    }
}
