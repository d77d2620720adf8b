namespace DiceTrail.Server.Storage;

/// <summary>A room as a game server stored it: its id, the identity of the server that holds it, and its
/// state (see <see cref="IRoomStore"/>).</summary>
public sealed record StoredRoom(string Id, string Holder, string State);
