namespace DiceTrail.Client.Match;

/// <summary>
/// What the lobby hands the match scene when it loads it: who the local user is in the room, how
/// to reach the room again, and what was chosen. It travels as the argument of the scene load.
/// </summary>
/// <param name="UserId">The local user's id inside the room.</param>
/// <param name="RoomKey">The key that proves the user's place when re-entering.</param>
/// <param name="ServerHost">Host of the match's game server; empty for a match that may reach no server (a replay).</param>
/// <param name="ServerPort">Port of the match's game server; 0 with no host.</param>
/// <param name="MatchSize">The match size chosen in the lobby.</param>
/// <param name="Nickname">The local user's nickname as the room knows it.</param>
/// <param name="Character">The character index the room assigned to the local user.</param>
/// <param name="HostUserId">Room id of the room's host.</param>
public sealed record MatchEntry(
    int UserId,
    int RoomKey,
    string ServerHost,
    ushort ServerPort,
    GameRuleManager.PLAYVSTYPE MatchSize,
    string Nickname,
    int Character,
    int HostUserId);
