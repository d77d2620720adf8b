namespace DiceTrail.Protocol.Messages;

/// <summary>What became of a request to find or watch a match.</summary>
public enum WatchResult : byte
{
    /// <summary>Not logged in (at the lobby); a connection that already plays or watches (at the game server).</summary>
    Refused = 0,

    /// <summary>Found: the game server to ask (at the lobby), or watching (at the game server).</summary>
    Accepted = 1,

    /// <summary>No room open now has this code or room id.</summary>
    NotFound = 2,

    /// <summary>The room has as many watchers as it takes.</summary>
    Full = 3,
}
