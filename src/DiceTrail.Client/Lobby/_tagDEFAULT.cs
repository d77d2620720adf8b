namespace DiceTrail.Client.Lobby;

/// <summary>The two constants of the ad-view tickets.</summary>
public enum _tagDEFAULT
{
    /// <summary>Most tickets a player can hold; also the count on a first run.</summary>
    MAX_ADVIEW_TICKET = 7,

    /// <summary>Seconds of wall-clock time per refilled ticket.</summary>
    ADVIEW_COOLTIME = 600,
}
