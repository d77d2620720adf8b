namespace DiceTrail.FaultProxy;

/// <summary>One fault to inject into a proxied connection: what happens, and from where on.</summary>
/// <param name="Action">What the fault does.</param>
/// <param name="Trigger">Where it starts.</param>
/// <param name="Delay">How long each chunk is held back, for <see cref="FaultAction.Delay"/>.</param>
public sealed record Fault(FaultAction Action, FaultTrigger Trigger, TimeSpan Delay = default)
{
    public static Fault Close(FaultTrigger trigger) => new(FaultAction.Close, trigger);

    public static Fault Reset(FaultTrigger trigger) => new(FaultAction.Reset, trigger);

    public static Fault Stall(FaultTrigger trigger) => new(FaultAction.Stall, trigger);

    public static Fault CutOneWay(FaultTrigger trigger) => new(FaultAction.CutOneWay, trigger);

    public static Fault Delayed(FaultTrigger trigger, TimeSpan delay) => new(FaultAction.Delay, trigger, delay);
}
