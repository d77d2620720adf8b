namespace DiceTrail.Protocol.Messages;

/// <summary>What became of a request to find or watch a match.</summary>
public enum WatchResult : byte
{
    /// <summary>Not logged in, or a server fault.</summary>
    Refused = 0,

    /// <summary>Found: the game server to ask (at the lobby), or watching (at the game server).</summary>
    Accepted = 1,

    /// <summary>No live match has this code or room id.</summary>
    NotFound = 2,

    /// <summary>The room has as many spectators as it takes.</summary>
    Full = 3,

    /// <summary>The match has ended.</summary>
    Over = 4,
}
