/*
 * Checks LoadingTiles.LitIndex with four tiles at rate 4: 0.26 s gives 1.04, so tile 1, and 1.0 s
 * wraps to 0.
 */
using DiceTrail.Client.Scenes;

namespace DiceTrail.Client.Tests.Scenes;

public class LoadingTilesTests
{
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.26, 1)]
    [InlineData(0.99, 3)]
    [InlineData(1.0, 0)]
    [InlineData(-1.0, 0)]
    public void The_lit_tile_moves_on_at_its_rate_and_wraps(double seconds, int lit) =>
        Assert.Equal(lit, LoadingTiles.LitIndex(seconds, 4, 4f));
}
