namespace DiceTrail.Protocol.Messages;

/// <summary>The result of a nickname registration (<see cref="NicknameAnswer"/>).</summary>
public enum NicknameResult
{
    /// <summary>The nickname is the account's now.</summary>
    Registered = 1,

    /// <summary>Another account has it.</summary>
    Taken = 0,

    /// <summary>Not logged in, or not a usable nickname.</summary>
    Refused = -1,
}
