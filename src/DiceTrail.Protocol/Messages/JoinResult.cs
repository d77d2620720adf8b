namespace DiceTrail.Protocol.Messages;

/// <summary>The result of a join (<see cref="JoinAnswer"/>).</summary>
public enum JoinResult
{
    /// <summary>The device and token are those of the login.</summary>
    Accepted = 1,

    /// <summary>Not logged in, or another device.</summary>
    Refused = -1,
}
