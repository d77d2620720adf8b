namespace DiceTrail.Protocol.Messages;

/// <summary>Gold as the messages carry it: an int32, while balances are kept as int64.</summary>
public static class WireGold
{
    /// <summary>The balance clamped to what an int32 field holds (never below 0).</summary>
    public static int From(long gold) => (int)Math.Clamp(gold, 0, int.MaxValue);
}
