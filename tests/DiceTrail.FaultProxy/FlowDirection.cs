namespace DiceTrail.FaultProxy;

/// <summary>One direction of a proxied connection.</summary>
public enum FlowDirection
{
    /// <summary>Bytes the client sends to the server.</summary>
    ToServer = 0,

    /// <summary>Bytes the server sends to the client.</summary>
    ToClient = 1,
}
