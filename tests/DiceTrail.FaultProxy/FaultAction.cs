namespace DiceTrail.FaultProxy;

/// <summary>What a fault does to a proxied connection once its trigger is reached.</summary>
public enum FaultAction
{
    /// <summary>Both sides are closed in order (a FIN to each): nothing from the trigger on is forwarded.</summary>
    Close,

    /// <summary>Both sides are reset (an RST to each): nothing from the trigger on is forwarded.</summary>
    Reset,

    /// <summary>
    /// Half-open: nothing more is forwarded in either direction and nothing is closed; a side that
    /// closes is not told to the other. Both sockets stay open until the proxy is disposed.
    /// </summary>
    Stall,

    /// <summary>The trigger's direction is held back by the fault's delay from the trigger on; order is kept.</summary>
    Delay,

    /// <summary>The trigger's direction is dropped from the trigger on, silently; the other one goes on.</summary>
    CutOneWay,
}
