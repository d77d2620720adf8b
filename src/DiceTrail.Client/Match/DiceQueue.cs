namespace DiceTrail.Client.Match;

/// <summary>One queued dice-values notice: every value of one roll, in the order the server sent them.</summary>
public sealed class DiceQueue
{
    /// <summary>The user who rolled.</summary>
    public int _iUserID = -1;

    public readonly List<byte> DiceList = new();
}
