using DiceTrail.Server.Net;

namespace DiceTrail.Server.Game;

/// <summary>One seat of a room: a person (with the reservation they came with) or a bot.</summary>
internal sealed class Seat
{
    public required int UserId { get; init; }

    public required bool IsBot { get; init; }

    public required string Nickname { get; init; }

    public required int Character { get; init; }

    public long AccountId { get; init; }

    public long ReservationId { get; init; }

    public int Key { get; init; }

    public IMessageChannel? Channel { get; set; }

    public DateTimeOffset? LostAt { get; set; }

    public bool GivenUp { get; set; }

    public bool AutoPlay { get; set; }

    /// <summary>Whether the server acts for this seat (a bot, or a person away or on automatic play).</summary>
    public bool ServerPlays => IsBot || Channel is null || GivenUp || AutoPlay;
}
