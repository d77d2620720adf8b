/*
 * Checks what a piece does when it is sent to a board index that has no cell: it stays where it
 * is, and an error line is logged if the context's log switch is on.
 */
using System.Numerics;
using DiceTrail.Client.Hosting;
using DiceTrail.Client.Tests.Scenes;
using DiceTrail.Engine.Logging;

namespace DiceTrail.Client.Tests.Board;

public sealed class ActorDiagnosticsTests : IDisposable
{
    private readonly MatchScene _match = new();

    public void Dispose()
    {
        _match.Dispose();
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void PlacingOnAnIndexWithoutACell_WritesTheDiagnosticLineBehindTheSwitch_AndLeavesThePieceWhereItStood(bool logShow, int lines)
    {
        ClientContext.Of(_match.Host).LogShow = logShow;
        // The position is read before the call, as the proof that the piece has not moved.
        var piece = _match.AddUser(0, 1, 6)[0];
        var before = piece.Transform.Position;

        piece.SetActorToBoardPosition(4000);

        // Index 4000 has no cell; the line is expected once with the switch on and not at all with
        // it off.
        Assert.Equal(lines, _match.Log.Find(LogLevel.Error, "m_currentBoardIdx: 4000Error").Count);
        Assert.Equal(before, piece.Transform.Position);
        Assert.Equal(new Vector3(1.5f), piece.Transform.LocalScale);
    }
}
