namespace DiceTrail.Server.Storage;

/// <summary>The answer to a nickname registration.</summary>
public enum NicknameOutcome
{
    /// <summary>Registered (or already the account's own).</summary>
    Registered,

    /// <summary>Another account holds it.</summary>
    Taken,
}
