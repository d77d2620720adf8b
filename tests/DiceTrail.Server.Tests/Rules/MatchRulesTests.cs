/*
 * Pins down the rules of a match: where moves land, what they capture, when they are refused and
 * who rolls next. Positions come from MatchLayout and dice from a script, so every outcome is
 * known in advance. A turn is a Roll, which fills the pending values, followed by one Move per
 * value in order.
 */
using DiceTrail.Server.Rules;

namespace DiceTrail.Server.Tests.Rules;

public class MatchRulesTests
{
    /// <summary>
    /// A next roller of -1 means nobody has to roll now, either because a value is still pending or
    /// because the match is over. In refused rows the last four columns are filler, since the test
    /// returns before comparing them.
    /// </summary>
    public static TheoryData<string, int, int, byte, RuleRefusal, int, int, byte, int> Moves => new()
    {
        // layout, die, mover, pieces, refusal, target, captured owner, captured bits, next roller
        { "", 3, 1, 0b0001, RuleRefusal.None, 1003, 0, 0, 2 },
        { "", 6, 1, 0b0001, RuleRefusal.None, 2002, 0, 0, -1 },
        { "", 3, 1, 0b0011, RuleRefusal.HomeStack, 0, 0, 0, 0 },
        { "1.1=1003 1.2=1003", 2, 1, 0b0011, RuleRefusal.None, 1005, 0, 0, 2 },
        { "1.1=1003 1.2=1003", 2, 1, 0b0001, RuleRefusal.StackSplit, 0, 0, 0, 0 },
        { "1.1=1003 1.2=1004", 2, 1, 0b0011, RuleRefusal.NotTogether, 0, 0, 0, 0 },
        { "1.1=1", 2, 1, 0b0001, RuleRefusal.FinishedPiece, 0, 0, 0, 0 },
        { "", 2, 1, 0, RuleRefusal.BadPieces, 0, 0, 0, 0 },
        { "", 2, 1, 0b10000, RuleRefusal.BadPieces, 0, 0, 0, 0 },
        { "", 2, 2, 0b0001, RuleRefusal.NotYourTurn, 0, 0, 0, 0 },
        // Captures send every piece on the cell home and give one more turn.
        { "1.1=1003 2.1=1005 2.3=1005", 2, 1, 0b0001, RuleRefusal.None, 1005, 2, 0b0101, 1 },
        { "1.1=1003 2.2=2002", 3, 1, 0b0001, RuleRefusal.None, 2002, 2, 0b0010, 1 },
        { "1.1=2004 2.4=3005", 1, 1, 0b0001, RuleRefusal.None, 3005, 2, 0b1000, 1 },
        { "1.1=2006 2.1=1019", 3, 1, 0b0001, RuleRefusal.None, 1019, 2, 0b0001, 1 },
        // Passing a piece captures nothing; the start reached exactly is no place for captures.
        { "1.1=1003 2.1=1004", 2, 1, 0b0001, RuleRefusal.None, 1005, 0, 0, 2 },
        { "1.1=1020 2.1=1024", 4, 1, 0b0001, RuleRefusal.None, 1024, 0, 0, 2 },
        // Finishing: passing the start, or leaving from the start reached exactly.
        { "1.1=1020", 5, 1, 0b0001, RuleRefusal.None, 1, 0, 0, 2 },
        { "1.1=1024 1.2=1024", 1, 1, 0b0011, RuleRefusal.None, 1, 0, 0, 2 },
        { "1.1=3006", 5, 1, 0b0001, RuleRefusal.None, 1, 0, 0, 2 },
        // The last piece home ends the match.
        { "1.1=1 1.2=1 1.3=1 1.4=1020", 5, 1, 0b1000, RuleRefusal.None, 1, 0, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moves_follow_the_rules(string layout, int die, int mover, byte pieces, RuleRefusal refusal,
        int target, int capturedUser, byte capturedPieces, int next)
    {
        // The extra 1 is drawn only when the die is a 6. That is why the row with a 6 expects -1:
        // the 1 is still to be played.
        MatchRules rules = MatchLayout.Build(layout, new ScriptedDice(die, 1));
        // User 1 rolls in every case, so the row with mover 2 tests a move made during another
        // user's turn.
        Assert.Equal(RuleRefusal.None, rules.Roll(1, out _));
        // The text holds positions, turn, phase and pending values, so comparing it later shows
        // that a refused move changed none of them.
        string before = MatchLayout.Describe(rules);

        Assert.Equal(refusal, rules.Move(mover, pieces, (byte)die, out MoveOutcome? outcome));

        if (refusal != RuleRefusal.None)
        {
            Assert.Null(outcome);
            Assert.Equal(before, MatchLayout.Describe(rules));
            return;
        }
        Assert.Equal((target, capturedUser, capturedPieces, next),
            (outcome!.Target, outcome.CapturedUserId, outcome.CapturedPieces, outcome.NextUserId));
        for (int piece = 1; piece <= 4; piece++)
        {
            // Piece numbers start at 1 and bits at 0: a captured mask of 0b0101 means pieces 1 and
            // 3 must be back at 1000.
            if ((pieces & (1 << (piece - 1))) != 0)
            {
                Assert.Equal(target, rules.PositionOf(mover, piece));
            }
            if ((capturedPieces & (1 << (piece - 1))) != 0)
            {
                Assert.Equal(1000, rules.PositionOf(capturedUser, piece));
            }
        }
    }

    /// <summary>
    /// In the last case the third 6 brings no further value, so the fourth scripted die stays
    /// undrawn.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4 }, new byte[] { 4 })]
    [InlineData(new[] { 6, 2 }, new byte[] { 6, 2 })]
    [InlineData(new[] { 6, 6, 1 }, new byte[] { 6, 6, 1 })]
    [InlineData(new[] { 6, 6, 6, 6 }, new byte[] { 6, 6, 6 })]
    public void A_six_brings_one_more_value_up_to_three(int[] dice, byte[] values)
    {
        MatchRules rules = MatchLayout.Build("", new ScriptedDice(dice));
        Assert.Equal(RuleRefusal.None, rules.Roll(1, out IReadOnlyList<byte> rolled));
        Assert.Equal(values, rolled);
        Assert.Equal(values, rules.PendingValues);
    }

    [Fact]
    public void Values_are_played_in_order_and_the_turn_passes_after_the_last()
    {
        // The roll draws 6 and then 2, where it stops because 2 is not a six. The 1 is left in the
        // script.
        MatchRules rules = MatchLayout.Build("", new ScriptedDice(6, 2, 1));
        rules.Roll(1, out _);

        Assert.Equal(RuleRefusal.WrongValue, rules.Move(1, 1, 2, out _));
        Assert.Equal(RuleRefusal.None, rules.Move(1, 1, 6, out MoveOutcome? first));
        // The 2 is still pending, so no next roller is named and another roll is refused below.
        Assert.Equal(-1, first!.NextUserId);
        Assert.Equal(RuleRefusal.AlreadyRolled, rules.Roll(1, out _));
        Assert.Equal(RuleRefusal.None, rules.Move(1, 1, 2, out MoveOutcome? second));
        // A 6 from home lands on 2002, and the 2 continues from there to 2004. With no value left
        // the turn passes to user 2, who must roll before moving.
        Assert.Equal((2002, 2004, 2), (second!.From, second.Target, second.NextUserId));
        Assert.Equal(RuleRefusal.NotRolled, rules.Move(2, 1, 1, out _));
    }

    [Fact]
    public void The_winner_is_the_first_with_four_pieces_home_and_nothing_moves_after()
    {
        // The roll gives 6, 6 and 3. The first 6 takes the last piece from 1022 past the start,
        // and the two values left over are dropped with the end of the match.
        MatchRules rules = MatchLayout.Build("1.1=1 1.2=1 1.3=1 1.4=1022 2.1=1021", new ScriptedDice(6, 6, 3));
        rules.Roll(1, out _);
        Assert.Equal(RuleRefusal.None, rules.Move(1, 0b1000, 6, out _));

        Assert.Equal((TurnPhase.Over, 1), (rules.Phase, rules.WinnerUserId));
        Assert.Empty(rules.PendingValues);
        Assert.Equal(RuleRefusal.GameOver, rules.Roll(2, out _));
        Assert.Equal(RuleRefusal.GameOver, rules.Move(1, 0b0001, 6, out _));
    }

    [Fact]
    public void Turns_go_round_every_seat()
    {
        // No die is a 6, so each roll gives one value. The first three moves end on different
        // cells, so no capture grants an extra turn and disturbs the order.
        MatchRules rules = new(new[] { 1, 2, 3 }, new ScriptedDice(1, 2, 3, 4));
        var rollers = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            int user = rules.CurrentUserId;
            rollers.Add(user);
            rules.Roll(user, out _);
            rules.Move(user, rules.LegalMasks(user)[0], rules.PendingValues[0], out _);
        }
        Assert.Equal(new[] { 1, 2, 3, 1 }, rollers);
    }

    [Fact]
    public void Legal_masks_name_each_stack_once_and_one_piece_from_home()
    {
        // Pieces 2 and 4 share 1005 and give the single mask 0b1010. Piece 1 stands for home as
        // 0b0001, and the finished piece 3 appears in no mask. No roll is needed before asking.
        MatchRules rules = MatchLayout.Build("1.2=1005 1.4=1005 1.3=1", new ScriptedDice(1));
        Assert.Equal(new byte[] { 0b0001, 0b1010 }, rules.LegalMasks(1));
    }
}
