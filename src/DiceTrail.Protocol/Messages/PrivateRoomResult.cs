namespace DiceTrail.Protocol.Messages;

/// <summary>What became of a request to create or join a private room.</summary>
public enum PrivateRoomResult : byte
{
    /// <summary>Not logged in, a size, bet or character the server does not take, or a server fault.</summary>
    Refused = 0,

    /// <summary>A seat is reserved in the room, on the game server named.</summary>
    Found = 1,

    /// <summary>No room has this code (or the code is not this player's to use).</summary>
    Wrong = 2,

    /// <summary>The code's time to fill its room is over.</summary>
    Expired = 3,

    /// <summary>Every seat of the room is taken.</summary>
    Full = 4,

    /// <summary>The room's match has begun.</summary>
    Started = 5,

    /// <summary>The bet is more than the balance.</summary>
    GoldShort = 6,
}
