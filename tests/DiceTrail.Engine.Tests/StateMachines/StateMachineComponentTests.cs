/*
 * Checks that a state machine on an object hidden during scene building has no state until the
 * object is first shown, and accepts events from that moment.
 */
using DiceTrail.Engine.StateMachines;
using DiceTrail.Engine.Tests.Hosting;

namespace DiceTrail.Engine.Tests.StateMachines;

public sealed class StateMachineComponentTests
{
    [Fact]
    public void Machine_on_a_hidden_object_starts_when_the_object_is_first_shown_and_is_found_by_path()
    {
        using var fixture = new HostFixture();
        fixture.BuildRoot((scene, root) =>
        {
            var diceObject = scene.CreateObject("Dice0", scene.CreateObject("dice", root));
            var machine = diceObject.AddComponent<StateMachineComponent>();
            machine.InitialState = "Wait";
            machine.Machine.AddState("Wait").AddState("Roll").AddTransition("Wait", "case0", "Roll");
            // Hidden while still inside the build callback, so InitialState is set but not entered
            // when the scene comes up.
            diceObject.SetActive(false);
        });
        var dice = fixture.Host.ActiveScene!.Find("Root/dice/Dice0")!.GetComponent<StateMachineComponent>()!;
        Assert.Null(dice.ActiveStateName);

        // Showing the object and sending at once, in the same call, as game code does.
        dice.GameObject.SetActive(true);
        // No frame is stepped in between, so SetActive itself must have entered Wait for this to
        // return true.
        Assert.True(dice.SendEvent("case0"));
        Assert.Equal("Roll", dice.ActiveStateName);
    }
}
