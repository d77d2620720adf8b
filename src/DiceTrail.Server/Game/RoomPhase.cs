namespace DiceTrail.Server.Game;

/// <summary>Where a room is in its life.</summary>
public enum RoomPhase
{
    /// <summary>Waiting for people; bots take the rest after a while.</summary>
    Filling,

    /// <summary>Full; the match starts shortly.</summary>
    Starting,

    /// <summary>The match runs.</summary>
    Playing,

    /// <summary>The match has a winner and has been paid.</summary>
    Over,
}
