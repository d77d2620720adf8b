namespace DiceTrail.Server.Storage;

/// <summary>What happened to a gold change.</summary>
public enum GoldOutcome
{
    /// <summary>Applied now.</summary>
    Applied,

    /// <summary>Its grant key was applied before; nothing changed now.</summary>
    AlreadyApplied,

    /// <summary>The balance is too small for it; nothing changed.</summary>
    NotEnoughGold,

    /// <summary>Not allowed (no such account, no ad-view ticket left); nothing changed.</summary>
    Refused,
}
