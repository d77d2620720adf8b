using DiceTrail.Client.Hosting;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// What the lobby tells the player about a match that ended here without a result (its re-entry
/// refused: the server was restarted, or the seat was given up). The lobby keeps the stake as it
/// loads the match, the match marks the match as ended without a result as it leaves, and the next
/// lobby shows it once its login has reported the balance. The values are the client's own
/// (<see cref="ClientContext.Lobby"/>); main thread only.
/// </summary>
public static class MatchWithoutResult
{
    private static LobbyCommonValues Values => ClientContext.Current.Lobby;

    /// <summary>The bet of the match being played and the balance before it, kept as the match loads.</summary>
    public static (int Bet, int GoldBefore)? Stake => Values.MatchStake;

    /// <summary>Set by the match that ended without a result; taken by the lobby.</summary>
    public static (int Bet, int GoldBefore)? Pending => Values.MatchWithoutResult;

    public static void KeepStake(int bet, int goldBefore) => Values.MatchStake = (bet, goldBefore);

    /// <summary>The match leaves without a result: the lobby will say so.</summary>
    public static void Mark()
    {
        Values.MatchWithoutResult = Values.MatchStake;
        Values.MatchStake = null;
    }

    /// <summary>The pending notice, once.</summary>
    public static (int Bet, int GoldBefore)? Take()
    {
        var pending = Values.MatchWithoutResult;
        Values.MatchWithoutResult = null;
        return pending;
    }

    /// <summary>The key of what the lobby says, given the balance the login reported.</summary>
    public static string MessageKey(int goldNow, int goldBefore) =>
        goldNow >= goldBefore ? "lobby.noResult.betBack" : "lobby.noResult.betInPlay";
}
