/*
 * Checks the bot's choice of pieces in single positions and over a whole match. The first test
 * sets up a board with MatchLayout, rolls for user 1 and compares the chosen piece bits; the
 * second lets the bot play three users until the phase is Over.
 */
using DiceTrail.Server.Rules;

namespace DiceTrail.Server.Tests.Rules;

public class BotStrategyTests
{
    /// <summary>
    /// Bit 0 is piece 1, so 0b0010 means piece 2. In the first row 1003 + 2 lands on user 2's piece
    /// at 1005, which outranks moving the leader on 1020.
    /// </summary>
    [Theory]
    // Capture beats finishing and advancing; the bigger catch first.
    [InlineData("1.1=1003 1.2=1020 2.1=1005", 2, 0b0001)]
    [InlineData("1.1=1003 1.2=1010 2.1=1005 2.2=3002 2.3=3002", 2, 0b0010)]
    // Finishing beats advancing.
    [InlineData("1.1=1010 1.2=1022", 3, 0b0010)]
    // Otherwise the piece furthest along moves.
    [InlineData("1.1=1003 1.2=1015", 2, 0b0010)]
    [InlineData("1.1=1003 1.2=3004", 1, 0b0010)]
    // With everything at home a piece leaves home.
    [InlineData("", 4, 0b0001)]
    public void The_bot_captures_then_finishes_then_advances_the_leader(string layout, int die, byte expected)
    {
        MatchRules rules = MatchLayout.Build(layout, new ScriptedDice(die, 1));
        rules.Roll(1, out _);
        Assert.Equal(expected, BotStrategy.Choose(rules));
    }

    [Fact]
    public void Bots_alone_always_bring_a_match_to_its_end()
    {
        var rules = new MatchRules(new[] { 1, 2, 3 }, new SeededDice(new byte[32]));
        // The step limit makes a match that never ends fail at the phase check below instead of
        // hanging the run.
        for (int step = 0; step < 10_000 && rules.Phase != TurnPhase.Over; step++)
        {
            int user = rules.CurrentUserId;
            if (rules.Phase == TurnPhase.Roll)
            {
                Assert.Equal(RuleRefusal.None, rules.Roll(user, out _));
            }
            else
            {
                Assert.Equal(RuleRefusal.None, rules.Move(user, BotStrategy.Choose(rules), rules.PendingValues[0], out _));
            }
        }
        Assert.Equal(TurnPhase.Over, rules.Phase);
        Assert.Equal(4, rules.FinishedCount(rules.WinnerUserId));
    }
}
