namespace DiceTrail.Client.Autoplay;

/// <summary>
/// How an unattended run plays with friends: as the host of a private room it makes (its code goes
/// to the log), or by joining the room of <see cref="JoinCode"/>. After the first match the pilot
/// takes the rematch it is offered instead.
/// </summary>
public sealed record PrivatePlan(string? JoinCode)
{
    /// <summary>A run that makes the room.</summary>
    public static PrivatePlan Host => new((string?)null);

    /// <summary>Whether this run makes the room rather than joining one.</summary>
    public bool IsHost => JoinCode is null;
}
