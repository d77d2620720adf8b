namespace DiceTrail.Server.Storage;

/// <summary>What became of a seat asked for in a private room.</summary>
public enum PrivateSeatOutcome
{
    /// <summary>The seat is held and its bet taken.</summary>
    Reserved,

    /// <summary>No live room has that code, or the room is for invited players and this one is not.</summary>
    Wrong,

    /// <summary>The room's time to fill is over.</summary>
    Expired,

    /// <summary>Every seat is held.</summary>
    Full,

    /// <summary>The room's match has begun.</summary>
    Started,

    /// <summary>The account already holds a seat there.</summary>
    AlreadySeated,

    /// <summary>The bet is more than the balance.</summary>
    NotEnoughGold,
}
