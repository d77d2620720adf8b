namespace DiceTrail.Server.Storage;

/// <summary>One owned item: its database id, the item id (a character 1-21) and its level.</summary>
public sealed record OwnedItem(long DbId, int ItemId, int Level);
