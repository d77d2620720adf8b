namespace DiceTrail.Protocol.Messages;

/// <summary>The result of a purchase (<see cref="ItemBuyAnswer"/>).</summary>
public enum ItemBuyResult
{
    /// <summary>Bought; the item and the new balance follow.</summary>
    Bought = 1,

    /// <summary>The gold is short of the price.</summary>
    GoldShort = 0,

    /// <summary>Not logged in, or no such kind of purchase.</summary>
    Refused = -1,
}
