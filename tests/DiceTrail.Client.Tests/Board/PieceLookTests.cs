/*
 * Checks two scales against each other: the piece's own, which the rules set, and that of the
 * figure inside it, which corrects the size the eye sees. Each test changes the piece's state,
 * then compares the raw scale with a constant and the product of both scales with the intended
 * look. Results are compared to three decimals.
 */
using DiceTrail.Client.Board;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Tests.Board;

/// <summary>What a piece looks like at each of its scales: the rules' scales stay, the figure inside sizes it for the eye.</summary>
public class PieceLookTests
{
    private static (Actor Piece, Transform Figure) NewPiece()
    {
        // The template builds the whole object, so piece and figure are tied together as in a
        // match and no scene is needed.
        var root = CharacterFigures.CreateTemplates()[0].Create();
        return (root.GetComponent<Actor>()!, root.FindChild(Actor.FigureName)!.Transform);
    }

    /// <summary>The size the eye sees, in the piece scale's units.</summary>
    private static float Shown(Actor piece, Transform figure) => piece.Transform.LocalScale.Y * figure.LocalScale.Y / CharacterFigures.FigureScale;

    [Fact]
    public void At_home_an_enlarged_piece_looks_a_third_larger_not_five_thirds()
    {
        var (piece, figure) = NewPiece();

        piece.ScaleUp();
        // The raw scale takes the full highlight, while the next check holds the visible size to
        // the smaller growth.
        Assert.Equal(Actor.HomeHighlightScale, piece.Transform.LocalScale.Y, 3);
        Assert.Equal(Actor.SoloScale * Actor.EnlargedLook, Shown(piece, figure), 3);
        Assert.True(piece.IsEnlarged);

        piece.ScaleDown();
        Assert.Equal(Actor.SoloScale, Shown(piece, figure), 3);
        Assert.False(piece.IsEnlarged);
    }

    [Fact]
    public void On_a_shared_cell_pieces_look_larger_than_the_shared_scale_and_grow_by_a_third_when_they_may_move()
    {
        var (piece, figure) = NewPiece();
        // The index is set directly, with no move; UpdatePosition then has to apply the shared
        // scale from it.
        piece.m_currentBoardIdx = 1005;
        piece.UpdatePosition();
        Assert.Equal(Actor.StackScale, piece.Transform.LocalScale.Y, 3);
        Assert.Equal(Actor.StackScale * Actor.SharedLook, Shown(piece, figure), 3);

        piece.ScaleUp();
        // The raw scale doubles but the look grows by EnlargedLook alone, so the figure's scale
        // must come to FigureScale * SharedLook * EnlargedLook / 2.
        Assert.Equal(2 * Actor.StackScale, piece.Transform.LocalScale.Y, 3);
        Assert.Equal(Actor.StackScale * Actor.SharedLook * Actor.EnlargedLook, Shown(piece, figure), 3);

        piece.ScaleDown();
        // Scaling down must return to the shared look, not to the size of a piece standing alone.
        Assert.Equal(Actor.StackScale * Actor.SharedLook, Shown(piece, figure), 3);
    }
}
