namespace DiceTrail.Client.Lobby;

/// <summary>One owned item as the login answer lists it: a character with its level.</summary>
/// <param name="ItemDBID">The item's database id.</param>
/// <param name="ItemID">The character index, 1 to 21.</param>
/// <param name="ItemLvl">The item's level.</param>
public sealed record Item(long ItemDBID, int ItemID, int ItemLvl);
