namespace DiceTrail.Server.Storage;

/// <summary>One player's account as the lobby reports it.</summary>
public sealed record Account(long Id, string DeviceId, string Nickname, long Gold, int Wins, int Losses, IReadOnlyList<OwnedItem> Items);
