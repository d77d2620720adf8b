using DiceTrail.Protocol.Board;
using DiceTrail.Server.Game;
using DiceTrail.Server.Storage;

namespace DiceTrail.MatchHarness;

/// <summary>The board of a match as its game server stored it, found by a seat's room key.</summary>
public static class StoredBoard
{
    /// <summary>Every user's four positions in the stored room with a seat of this key, or null when none is stored.</summary>
    public static IReadOnlyDictionary<int, int[]>? Of(IGameStore store, string gameServer, int key)
    {
        foreach (StoredRoom stored in store.RoomsOf(gameServer))
        {
            RoomRecord room = RoomDocument.Read(stored.State);
            if (!room.Seats.Any(s => s is { IsBot: false } && s.Key == key)) continue;
            return room.Seats.Where(s => s is not null).ToDictionary(
                s => s!.UserId,
                s => room.Rules is { } rules
                    ? rules.Positions[Array.IndexOf(rules.UserIds, s!.UserId)].ToArray()
                    : Enumerable.Repeat(BoardIndex.Start, 4).ToArray());
        }
        return null;
    }
}
