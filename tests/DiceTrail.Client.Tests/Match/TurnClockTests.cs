/*
 * Checks the countdown shown while the dice button waits for the local user. A next-play notice
 * from the scripted server brings up the button, the simulated clock is moved on, and the label is
 * read between steps. Nobody presses the button, so the dice request that ends the countdown comes
 * from the automatic press.
 */
using DiceTrail.Client.UI;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol.Ids;
using static DiceTrail.Client.Tests.Match.ScriptedMatchRig;

namespace DiceTrail.Client.Tests.Match;

public sealed class TurnClockTests : IDisposable
{
    private readonly ScriptedMatchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_clock_counts_down_the_dice_buttons_five_seconds_and_goes_away_with_the_press()
    {
        var panel = _rig.Host.ActiveScene!.Find("hud/TurnClock")!;
        var label = panel.Find("Label")!.GetComponent<Label>()!;
        Assert.False(panel.ActiveSelf);

        _rig.Send(MatchPackets.NextPlay(Me));
        _rig.RunUntil(() => _rig.Match.m_goMyturnBTN!.ActiveSelf, "the dice button");
        // One more frame lets the clock see the button that has just appeared.
        _rig.Host.Step();
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Rolls by itself in 5 s", label.Text);

        // About 2.9 s are left, shown as 3: a started second counts as whole.
        _rig.Host.StepSeconds(2.1);
        Assert.Equal("Rolls by itself in 3 s", label.Text);

        _rig.RunUntil(() => _rig.Requests(TCP_ID.DG_DICE_VALUES_REQ).Count > 0, "the automatic press", 10);
        _rig.Host.Step();
        Assert.False(panel.ActiveSelf);
        // The component sits on the hud and not on the panel it hides, so it is still there for
        // the next turn.
        Assert.NotNull(_rig.Host.ActiveScene!.Find("hud")!.GetComponent<TurnClock>());
    }
}
