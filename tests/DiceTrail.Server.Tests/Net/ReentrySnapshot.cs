namespace DiceTrail.Server.Tests.Net;

/// <summary>An accepted re-entry's snapshot: the current player, its state byte, every user's four cells.</summary>
public sealed record ReentrySnapshot(int Current, int State, Dictionary<int, int[]> Cells);
