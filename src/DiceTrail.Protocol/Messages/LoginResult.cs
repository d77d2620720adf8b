namespace DiceTrail.Protocol.Messages;

/// <summary>The result of a login (<see cref="LoginAnswer"/>).</summary>
public enum LoginResult
{
    /// <summary>Logged in; the account follows.</summary>
    Accepted = 1,

    /// <summary>No usable device id, or no new account may be made from that address now.</summary>
    Refused = -1,

    /// <summary>The client is older than the lobby takes: it must be updated.</summary>
    UpdateRequired = -2,

    /// <summary>The lobby is under maintenance.</summary>
    Maintenance = -3,
}
