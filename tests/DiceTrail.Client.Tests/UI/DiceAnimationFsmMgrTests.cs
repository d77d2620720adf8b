/*
 * Drives DiceAnimationFsmMgr inside the full match scene, where time moves only when a test steps
 * the host. RollDice picks a state machine by user id and sends it through its roll and landing
 * states. At the end the dice is hidden, the number popup shows the value and the callback
 * receives it. The tests follow that path through state names, active flags and the list each
 * callback fills, including replaced rolls and bad input.
 */
using DiceTrail.Client.Scenes;
using DiceTrail.Client.Tests.Scenes;
using DiceTrail.Client.UI;

namespace DiceTrail.Client.Tests.UI;

public sealed class DiceAnimationFsmMgrTests : IDisposable
{
    private readonly MatchScene _match = new();
    private readonly DiceAnimationFsmMgr _dice;

    public DiceAnimationFsmMgrTests()
    {
        _dice = _match.Controller.m_scriptDiceAnimMgr!;
    }

    public void Dispose() => _match.Dispose();

    [Fact]
    public void EveryDice_IsHiddenAtStart_OnePerUserIdAndOneForTheTestControl()
    {
        // User ids 1 to 3 index the array directly; element 0 is the extra dice, also used for an
        // id that has none.
        Assert.Equal(4, _dice.m_FSM_Dice.Length);
        Assert.All(_dice.m_FSM_Dice, d => Assert.False(d.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 4)]
    [InlineData(3, 6)]
    [InlineData(0, 2)]
    public void RollDice_PlaysTheRoll_LandsShowingTheValue_ThenHidesTheDice_ShowsTheNumber_AndCallsBackOnce(int idx, int value)
    {
        var calls = new List<int>();
        var machine = _dice.m_FSM_Dice[idx];
        var tumble = machine.GetComponent<DiceTumble>()!;

        _dice.RollDice(idx, value, calls.Add);
        Assert.True(machine.GameObject.ActiveSelf);
        Assert.Equal("Roll" + value, machine.ActiveStateName);

        _match.Host.RunUntilSeconds(() => machine.ActiveStateName == "Land" + value, 3);
        Assert.Equal(value, tumble.ShownValue);
        // Landing alone does not complete the roll: the callback is still outstanding while the
        // face is shown.
        Assert.Empty(calls);

        _match.Host.RunUntilSeconds(() => calls.Count > 0, 3);
        Assert.Equal([value], calls);
        Assert.False(machine.GameObject.ActiveSelf);
        Assert.Equal("Wait", machine.ActiveStateName);
        // Values count from 1 and elements from 0, so a 4 lights element 3.
        Assert.True(_dice.m_scriptNumberPopup!.m_goNumbers[value - 1].ActiveSelf);
        Assert.Contains(InGameDiceBuilder.RollSound, _match.Sounds.Played);

        // Running on for two seconds shows that the callback does not fire again.
        _match.Host.StepSeconds(2);
        Assert.Single(calls);
    }

    [Fact]
    public void ASecondRollBeforeTheEnd_ReplacesValueAndCallback_WithoutRestartingTheDice()
    {
        var first = new List<int>();
        var second = new List<int>();
        var machine = _dice.m_FSM_Dice[2];
        _dice.RollDice(2, 4, first.Add);
        _match.Host.StepSeconds(0.5);

        // After half a second the dice is still in Roll4. The animation goes on unchanged, but its
        // end reports 6 to the second callback, and the first is dropped without a call.
        _dice.RollDice(2, 6, second.Add);
        Assert.Equal("Roll4", machine.ActiveStateName);
        _match.Host.RunUntilSeconds(() => second.Count > 0, 3);

        Assert.Empty(first);
        Assert.Equal([6], second);
        Assert.True(_dice.m_scriptNumberPopup!.m_goNumbers[5].ActiveSelf);
    }

    [Fact]
    public void HideDice_WithoutAPendingRoll_ShowsTheLastValue_AndCallsNothing()
    {
        var calls = new List<int>();
        _dice.RollDice(1, 5, calls.Add);
        _match.Host.RunUntilSeconds(() => calls.Count > 0, 3);

        // The finished roll has used up its callback, so this call has none left to make and the
        // count stays at one.
        _dice.HideDice(1);

        Assert.Single(calls);
        Assert.True(_dice.m_scriptNumberPopup!.m_goNumbers[4].ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void AValueThatIsNoDiceValue_IsNotAnimated_AndCompletesAtOnce(int value)
    {
        _match.Log.Expect(Engine.Logging.LogLevel.Warning, "is no dice value");
        var calls = new List<int>();

        _dice.RollDice(1, value, calls.Add);

        // No frame is stepped after RollDice, so the callback must have run inside the call
        // itself.
        Assert.Equal([value], calls);
        Assert.All(_dice.m_FSM_Dice, d => Assert.False(d.GameObject.ActiveSelf));
        // Nothing may stay pending, or a later HideDice could report this value again.
        Assert.Null(_dice.m_DiceRollEvent);
    }

    [Fact]
    public void AUserIdWithoutADice_RollsDiceZero()
    {
        _match.Log.Expect(Engine.Logging.LogLevel.Warning, "no dice 9");
        var calls = new List<int>();

        // Id 9 lies beyond the four dice, so element 0 rolls instead; the value 2 and the callback
        // are kept.
        _dice.RollDice(9, 2, calls.Add);
        Assert.True(_dice.m_FSM_Dice[0].GameObject.ActiveSelf);
        _match.Host.RunUntilSeconds(() => calls.Count > 0, 3);

        Assert.Equal([2], calls);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void SettledRotation_TurnsTheValuesFaceToTheViewer(int value)
    {
        // The direction is slanted and not of unit length (about 1.3). ValueFacing reads the face
        // back from the rotation, so the two methods are checked against each other.
        var toViewer = new System.Numerics.Vector3(0.2f, 1f, 0.8f);
        Assert.Equal(value, DiceTumble.ValueFacing(DiceTumble.SettledRotation(value, toViewer), toViewer));
    }
}
