namespace DiceTrail.Server.Game;

/// <summary>What the game server knows about one connection: the seat it plays, once it has one.</summary>
internal sealed class GameSession
{
    public Room? Room { get; set; }

    public int UserId { get; set; } = -1;
}
