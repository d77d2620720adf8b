/*
 * Checks how the admission of each listener and the budget shared by a process count connections,
 * with no sockets involved. TryOpen returns null when a place was taken and otherwise the reason
 * for refusing.
 */
using DiceTrail.Server.Net;

namespace DiceTrail.Server.Tests.Net;

public sealed class ConnectionBudgetTests
{
    /// <summary>
    /// The total of 10 lies above the budget of 3 in the first test, so there the budget refuses
    /// first; the 2 per address is what the second test runs into.
    /// </summary>
    private static readonly ConnectionLimits s_limits = new() { MaxConnections = 10, MaxConnectionsPerAddress = 2, MaxWaitingConnections = 10 };

    [Fact]
    public void Listeners_of_a_process_share_one_budget_and_a_closed_connection_frees_its_place_for_either()
    {
        var budget = new ConnectionBudget(3);
        var game = new ConnectionAdmission(s_limits, budget);
        var lobby = new ConnectionAdmission(s_limits, budget);

        // The game server takes most of it, far past an even share, while the lobby holds one.
        Assert.Null(game.TryOpen("10.0.0.1", out _));
        Assert.Null(game.TryOpen("10.0.0.2", out _));
        Assert.Null(lobby.TryOpen("10.0.0.3", out _));
        Assert.Equal("3 connections are open in this process, as many as its descriptor limit allows", game.TryOpen("10.0.0.4", out _));
        Assert.NotNull(lobby.TryOpen("10.0.0.4", out _));
        Assert.Equal((2, 1, 3), (game.Open, lobby.Open, budget.Taken));

        // The place is given up by one listener and taken by the other, for the address that both
        // had just refused.
        game.Closed("10.0.0.1", wasWaiting: true);
        Assert.Null(lobby.TryOpen("10.0.0.4", out _));
        Assert.Equal((1, 2, 3), (game.Open, lobby.Open, budget.Taken));
    }

    [Fact]
    public void A_connection_refused_for_its_listener_s_own_cap_takes_no_place_in_the_budget()
    {
        var budget = new ConnectionBudget(10);
        var lobby = new ConnectionAdmission(s_limits, budget);
        Assert.Null(lobby.TryOpen("10.0.0.1", out _));
        Assert.Null(lobby.TryOpen("10.0.0.1", out _));

        Assert.Equal("2 connections are open from that address", lobby.TryOpen("10.0.0.1", out _));
        // Still 2 after three attempts: the refused one left nothing behind in the budget.
        Assert.Equal(2, budget.Taken);
    }
}
