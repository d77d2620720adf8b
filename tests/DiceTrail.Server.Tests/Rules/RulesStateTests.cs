/*
 * Checks that a match survives being saved and restored, and that Restore rejects states that
 * break the rules. One test stops a match between two moves, restores it from State() and makes
 * the same move on both copies; the other feeds Restore variants of the valid state built by
 * Valid(), each broken in its own way.
 */
using DiceTrail.Server.Rules;

namespace DiceTrail.Server.Tests.Rules;

/// <summary>A match's rules as stored and played on from what was stored.</summary>
public sealed class RulesStateTests
{
    [Fact]
    public void A_restored_match_stands_and_plays_on_as_the_one_stored()
    {
        MatchRules original = MatchLayout.Build("1.1=1005 1.2=1 2.3=2004", new ScriptedDice(6, 2), users: 3);
        // The script gives 6 and then 2. Only the 6 is moved before the state is taken, and the 2
        // is played afterwards on both copies with no further roll, so the pending value has to
        // come through the stored state.
        original.Roll(1, out _);
        original.Move(1, 1, 6, out _);

        MatchRules restored = MatchRules.Restore(original.State(), new ScriptedDice(4));

        Assert.Equal(MatchLayout.Describe(original), MatchLayout.Describe(restored));
        Assert.Equal(original.Move(1, 1, 2, out MoveOutcome? a), restored.Move(1, 1, 2, out MoveOutcome? b));
        Assert.Equal(a, b);
        Assert.Equal(MatchLayout.Describe(original), MatchLayout.Describe(restored));
    }

    /// <summary>
    /// Turn is an index into UserIds, so with two users 2 is already out of range. Pending values
    /// must agree with the phase: none while waiting for a roll, at least one while waiting for a
    /// move.
    /// </summary>
    public static TheoryData<string, RulesState> Impossible => new()
    {
        { "a user missing its pieces", Valid() with { Positions = [[1000, 1000, 1000, 1000]] } },
        { "five pieces", Valid() with { Positions = [[1000, 1000, 1000, 1000, 1000], [1000, 1000, 1000, 1000]] } },
        { "a turn past the users", Valid() with { Turn = 2 } },
        { "a value of 7", Valid() with { Phase = TurnPhase.Move, Pending = [7] } },
        { "four values", Valid() with { Phase = TurnPhase.Move, Pending = [6, 6, 6, 1] } },
        { "values to move while waiting for a roll", Valid() with { Pending = [3] } },
        { "a move with no value", Valid() with { Phase = TurnPhase.Move } },
        { "one user", Valid() with { UserIds = [1], Positions = [[1000, 1000, 1000, 1000]] } },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void A_stored_match_no_match_can_be_in_is_refused(string what, RulesState state)
    {
        Assert.Throws<ArgumentException>(() => MatchRules.Restore(state, new ScriptedDice(1)));
        // The label only tells the cases apart; this check keeps the parameter in use.
        Assert.NotEmpty(what);
    }

    private static RulesState Valid() =>
        new([1, 2], [[1000, 1000, 1000, 1000], [1000, 1000, 1000, 1000]], [], 0, false, TurnPhase.Roll, -1);
}
