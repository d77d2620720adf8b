namespace DiceTrail.Client.Replay;

/// <summary>
/// What a replay needs besides the messages: when the match began and the local user's values
/// from the room-enter answer, which the match controller reads as its shared user values.
/// </summary>
public sealed record ReplayHeader
{
    /// <summary>When the match scene started, in UTC.</summary>
    public required DateTimeOffset StartedUtc { get; init; }

    /// <summary>The local user's id in the room.</summary>
    public required int MyUserId { get; init; }

    /// <summary>The local user's nickname as the room knew it.</summary>
    public required string MyNickname { get; init; }

    /// <summary>The character the room gave the local user.</summary>
    public required int MyCharacter { get; init; }

    /// <summary>The room's host.</summary>
    public required int HostUserId { get; init; }

    /// <summary>The match size chosen in the lobby (1 for "1vs1").</summary>
    public required byte MatchSize { get; init; }
}
