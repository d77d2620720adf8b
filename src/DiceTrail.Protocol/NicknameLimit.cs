namespace DiceTrail.Protocol;

/// <summary>What a server takes as a nickname, so that a client can say it before it asks.</summary>
public static class NicknameLimit
{
    /// <summary>Most characters (as a reader counts them) in a nickname; at least one is needed.</summary>
    public const int MaxLength = 12;
}
