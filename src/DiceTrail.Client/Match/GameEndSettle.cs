namespace DiceTrail.Client.Match;

/// <summary>
/// Bounds the wait of a game end for the local animation: the result is normally shown once a
/// user's last piece has come home here, but is shown anyway once nothing has been left to show
/// for <see cref="SettleSeconds"/>, or once what is left has stood still for
/// <see cref="StuckSeconds"/>. A backlog that is being played down is waited for, however long.
/// </summary>
public sealed class GameEndSettle
{
    /// <summary>Seconds with nothing left to show after which the result is shown.</summary>
    public const double SettleSeconds = 3.0;

    /// <summary>Seconds what is still being shown may stand still before the result is shown.</summary>
    public const double StuckSeconds = 10.0;

    /// <summary>What a look at the match found.</summary>
    public enum Outcome
    {
        /// <summary>Go on waiting.</summary>
        Wait,

        /// <summary>What was left to show stood still too long.</summary>
        StoodStill,

        /// <summary>Nothing was left to show for a while, yet no user's last piece came home.</summary>
        NothingCameHome,
    }

    private (int Rolls, int Moves, bool Moving, bool Rolling) _shown;
    private double _shownSince;
    private double _idleSince = double.NaN;

    /// <summary>Starts the wait from what is being shown at <paramref name="now"/>.</summary>
    public GameEndSettle((int Rolls, int Moves, bool Moving, bool Rolling) showing, double now) =>
        (_shown, _shownSince) = (showing, now);

    /// <summary>One look: what is being shown (it changes whenever a roll or a move is taken up or done) and whether nothing is left.</summary>
    public Outcome Look((int Rolls, int Moves, bool Moving, bool Rolling) showing, bool idle, double now)
    {
        if (showing != _shown) (_shown, _shownSince) = (showing, now);
        else if (!idle && now - _shownSince >= StuckSeconds) return Outcome.StoodStill;
        if (!idle) _idleSince = double.NaN;
        else if (double.IsNaN(_idleSince)) _idleSince = now;
        else if (now - _idleSince >= SettleSeconds) return Outcome.NothingCameHome;
        return Outcome.Wait;
    }
}
