namespace DiceTrail.Protocol.Messages;

/// <summary>The result of a match search (<see cref="SearchGameAnswer"/>), one byte on the wire.</summary>
public enum SearchResult : byte
{
    /// <summary>Nothing found: no address follows.</summary>
    Refused = 0,

    /// <summary>A seat is reserved on the game server named.</summary>
    Found = 1,
}
