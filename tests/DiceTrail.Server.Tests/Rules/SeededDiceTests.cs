/*
 * Checks that seeded dice can be resumed from their seed and count of values drawn, and that bad
 * constructor arguments are refused.
 */
using DiceTrail.Protocol.Dice;
using DiceTrail.Server.Rules;

namespace DiceTrail.Server.Tests.Rules;

public sealed class SeededDiceTests
{
    private static readonly byte[] Seed = Convert.FromHexString("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f");

    [Fact]
    public void Dice_taken_up_again_at_their_count_go_on_with_the_same_stream()
    {
        var first = new SeededDice(Seed);
        int[] before = Enumerable.Range(0, 5).Select(_ => first.Next()).ToArray();
        var resumed = new SeededDice(first.Seed, first.Drawn);

        Assert.Equal("32245", string.Concat(before));
        Assert.Equal(5, resumed.Drawn);
        // Places count from 0, so after five draws the next value is the one at place 5.
        Assert.Equal(FairDice.ValueAt(Seed, 5), resumed.Next());
        Assert.Equal(6, resumed.Drawn);
    }

    [Theory]
    [InlineData(31, 0)]
    [InlineData(33, 0)]
    [InlineData(32, -1)]
    public void A_seed_of_another_length_or_a_negative_count_is_refused(int length, int drawn)
    {
        // ThrowsAny also accepts subclasses of ArgumentException, so the length and the count may
        // be refused with different types.
        Assert.ThrowsAny<ArgumentException>(() => new SeededDice(new byte[length], drawn));
    }
}
