using DiceTrail.Server.Hosting;

namespace DiceTrail.Server.Game;

/// <summary>The time settings of a room, and the durations of the client's animations that pacing waits for.</summary>
public sealed record RoomTiming
{
    /// <summary>The client looks at its queues every 0.1 s.</summary>
    public const double Poll = 0.1;

    /// <summary>One frame at the client's 45 frames a second.</summary>
    public const double Frame = 1.0 / 45;

    /// <summary>The first hop of a move.</summary>
    public const double FirstHop = 0.5;

    /// <summary>Each further hop.</summary>
    public const double NextHop = 0.3;

    /// <summary>The capture effect, and the extra-roll notice before a further value.</summary>
    public const double Notice = 0.5 + Frame;

    /// <summary>
    /// How long a room whose match is over still answers re-entries (with the final board and the
    /// result), whatever the other times: a player's client may run behind the server's pacing, and
    /// a cut near the end must not cost it the result.
    /// </summary>
    public static readonly TimeSpan Linger = TimeSpan.FromSeconds(30);

    /// <summary>Seats no person takes this long after the room opened go to bots.</summary>
    public TimeSpan BotWait { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a server-played seat waits before acting.</summary>
    public TimeSpan BotThink { get; init; } = TimeSpan.FromSeconds(0.8);

    /// <summary>A full room starts this long after it filled.</summary>
    public TimeSpan StartDelay { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Time a person has to act once their client has shown everything before.</summary>
    public TimeSpan TurnTime { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a lost player's seat is kept.</summary>
    public TimeSpan Grace { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A match running this long is played to its end by the server for every seat, without
    /// waiting for anybody, so no match holds its seats and bets for ever.</summary>
    public TimeSpan MatchTime { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>The client's dice animation.</summary>
    public double DiceTime { get; init; } = 1.8;

    /// <summary>Factor on every animation duration (0: do not wait for clients).</summary>
    public double AnimationScale { get; init; } = 1;

    /// <summary>The timing a set of settings gives.</summary>
    public static RoomTiming From(ServerSettings s) => new()
    {
        BotWait = TimeSpan.FromSeconds(s.BotWait),
        BotThink = TimeSpan.FromSeconds(s.BotThink),
        StartDelay = TimeSpan.FromSeconds(s.StartDelay),
        TurnTime = TimeSpan.FromSeconds(s.TurnTime),
        Grace = TimeSpan.FromSeconds(s.Grace),
        MatchTime = TimeSpan.FromSeconds(s.MatchTime),
        DiceTime = s.DiceTime,
        AnimationScale = s.AnimationScale,
    };
}
