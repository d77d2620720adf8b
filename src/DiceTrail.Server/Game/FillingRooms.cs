namespace DiceTrail.Server.Game;

/// <summary>
/// The rooms still taking people, by match size and bet, so that a player is seated by looking at the
/// few rooms of their kind rather than at every open room (each behind its own lock). Used only under
/// the game server's placing lock; a room that stopped taking people is dropped when next looked at.
/// </summary>
internal sealed class FillingRooms
{
    private readonly Dictionary<(byte Size, int Bet), List<Room>> _byKind = new();

    /// <summary>The rooms of this size and bet that took people when last looked at, oldest first;
    /// the caller drops those that no longer do.</summary>
    public List<Room> Of(byte size, int bet)
    {
        if (!_byKind.TryGetValue((size, bet), out List<Room>? rooms))
        {
            rooms = new List<Room>();
            _byKind[(size, bet)] = rooms;
        }
        return rooms;
    }

    /// <summary>Forget a room (it closed).</summary>
    public void Remove(Room room)
    {
        if (_byKind.TryGetValue((room.Size, room.Bet), out List<Room>? rooms) && rooms.Remove(room) && rooms.Count == 0)
        {
            _byKind.Remove((room.Size, room.Bet));
        }
    }
}
