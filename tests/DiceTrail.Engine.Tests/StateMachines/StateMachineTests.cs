/*
 * Covers the state machine on its own and, for timed states, as a component driven by the host's
 * frame clock. Most cases start from the small table built by Flow: states are added first, then
 * transitions, and Start checks the table and enters the first state. After that SendEvent tells
 * by its result whether a transition was taken.
 */
using DiceTrail.Engine.StateMachines;
using DiceTrail.Engine.Tests.Hosting;

namespace DiceTrail.Engine.Tests.StateMachines;

public sealed class StateMachineTests
{
    /// <summary>A small lobby-like flow: Auth -case0-> Init -case0-> Login; GSTART from anywhere goes back to Auth.</summary>
    private static StateMachine Flow(List<string>? entered = null)
    {
        var machine = new StateMachine("flow");
        foreach (var state in new[] { "Auth", "Init", "Login" })
        {
            // The foreach variable is new in each round, so every closure keeps its own state
            // name.
            machine.AddState(state, () => entered?.Add(state));
        }
        return machine
            .AddTransition("Auth", "case0", "Init")
            .AddTransition("Init", "case0", "Login")
            .AddTransition("Login", "retry", "Init")
            .AddGlobalTransition("GSTART", "Auth");
    }

    [Theory]
    [InlineData("Auth", "case0", true, "Init")]
    [InlineData("Init", "case0", true, "Login")]
    [InlineData("Auth", "retry", false, "Auth")]
    [InlineData("Login", "case0", false, "Login")]
    [InlineData("Init", "unknown", false, "Init")]
    [InlineData("Login", "GSTART", true, "Auth")]
    [InlineData("Init", "GSTART", true, "Auth")]
    public void Events_follow_the_table_and_an_event_without_transition_is_ignored(string from, string eventName,
        bool taken, string expected)
    {
        var machine = Flow();
        // The loop below walks Auth, Init, Login with case0, so a start state is reached after at
        // most two events. A row whose state is off that path would never leave the loop.
        machine.Start("Auth");
        while (machine.ActiveStateName != from) machine.SendEvent("case0");

        Assert.Equal(taken, machine.SendEvent(eventName));
        Assert.Equal(expected, machine.ActiveStateName);
    }

    [Fact]
    public void Entry_actions_run_on_every_entry_and_events_sent_from_them_run_after_in_order()
    {
        var entered = new List<string>();
        var machine = new StateMachine();
        machine.AddState("A", () => entered.Add("A"));
        machine.AddState("B", () =>
        {
            entered.Add("B");
            // Both events are sent while B's entry action is still running, so they must wait for
            // it. Then the first goes from B to C and the second from C to A. Handled at once,
            // they would put C and A ahead of "B done".
            machine.SendEvent("next");
            machine.SendEvent("next");
            entered.Add("B done");
        });
        machine.AddState("C", () => entered.Add("C"));
        machine.AddTransition("A", "go", "B").AddTransition("B", "next", "C").AddTransition("C", "next", "A");

        machine.Start("A");
        machine.SendEvent("go");

        // A is listed first because Start counts as an entry too.
        Assert.Equal(["A", "B", "B done", "C", "A"], entered);
        Assert.Equal("A", machine.ActiveStateName);
    }

    [Theory]
    [InlineData("Missing", "case0", "Init")]
    [InlineData("Auth", "case0", "Missing")]
    public void Start_refuses_a_table_that_names_an_unknown_state(string from, string eventName, string to)
    {
        // Adding the transition does not throw, whichever end is unknown; states and transitions
        // can thus be declared in any order, and Start is where the table is checked.
        var machine = Flow().AddTransition(from, eventName, to);

        Assert.Throws<InvalidOperationException>(() => machine.Start("Auth"));
    }

    [Fact]
    public void Events_before_start_are_ignored()
    {
        var machine = Flow();

        Assert.False(machine.SendEvent("case0"));
        Assert.Null(machine.ActiveStateName);
    }

    [Fact]
    public void Timed_state_fires_its_event_once_its_time_has_passed_on_the_frame_clock()
    {
        using var fixture = new HostFixture();
        var host = fixture.Host;
        var hidden = new List<long>();
        var root = fixture.BuildRoot((_, root) =>
        {
            // The Hide action captures this variable and reads the frame count when it runs, not
            // while the scene is built.
            var dice = root.AddComponent<StateMachineComponent>();
            dice.InitialState = "Wait";
            dice.Machine
                .AddState("Wait")
                .AddTimedState("Roll3", 0.5, "end")
                .AddState("Hide", () => hidden.Add(dice.Time.FrameCount))
                .AddTransition("Wait", "case2", "Roll3")
                .AddTransition("Roll3", "end", "Hide")
                .AddTransition("Hide", "back", "Wait");
        });
        var dice = root.GetComponent<StateMachineComponent>()!;
        Assert.Equal("Wait", dice.ActiveStateName);

        host.Step(10);
        Assert.True(dice.SendEvent("case2"));
        // Runs on to frame 50, so a late event would show up as a wrong frame number rather than
        // as an empty list.
        host.Step(40);

        // Entered at frame 10 (10/45 s); 0.5 s later is 32.5/45 s, so frame 33 fires.
        Assert.Equal([33L], hidden);
        Assert.Equal("Hide", dice.ActiveStateName);
    }
}
