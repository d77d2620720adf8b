/*
 * Stores rooms in a database, by stopping a server that holds players or by writing rows directly,
 * then starts another server on the same file and checks which rooms are dropped and whose bets
 * come back. The servers of a test share one temporary directory and one manual clock, so the
 * database outlives a stop and lease and grace times pass just when the test advances the clock.
 * Rooms are stored under the address of their server, so a test that wants them taken over must
 * start the next server on the same port.
 */
using DiceTrail.Server.Game;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Hosting;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Game;

/// <summary>What a game server does with the rooms stored at its address that it cannot, or may no
/// longer, play on; and how long the seats of a server that stopped wait for it to come back.</summary>
public sealed class RoomTakeOverTests : IAsyncLifetime
{
    private readonly ManualClock _clock = new();
    private readonly TempDirectory _directory = new();
    private readonly List<IAsyncDisposable> _owned = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Reverse order closes players before the server they are connected to, and the directory
        // goes last because the servers keep their database in it.
        foreach (IAsyncDisposable owned in Enumerable.Reverse(_owned))
        {
            await owned.DisposeAsync();
        }
        _directory.Dispose();
    }

    /// <summary>
    /// With port 0 the caller reads the actual port from the server afterwards. The bot wait of 600
    /// s keeps bots out of a waiting room while the clock stands still, and the grace of 30 s is
    /// the 30 used in the clock arithmetic of the last test.
    /// </summary>
    private async Task<TestServer> StartAsync(int gamePort = 0)
    {
        TestServer server = await TestServer.StartAsync(s => { s.BotWait = 600; s.Grace = 30; s.GamePort = gamePort; }, _clock, directory: _directory);
        _owned.Add(server);
        return server;
    }

    private async Task<TestPlayer> EnterAsync(TestServer server, string device)
    {
        TestPlayer player = await TestPlayer.LoginAsync(server.Lobby, device);
        _owned.Add(player);
        await player.SearchAndEnterAsync(size: 2);
        return player;
    }

    private SqliteGameStore OpenStore() => new(_directory.File(EmbeddedServer.DatabaseFile));

    /// <summary>
    /// The bet's ledger entry carries a grant key of the form "bet:" plus the reservation number,
    /// so "bet:12" yields 12. Single throws unless the player has made exactly one bet.
    /// </summary>
    private static long ReservationOf(IGameStore store, TestPlayer player) =>
        long.Parse(store.Ledger(player.AccountIn(store)).Single(e => e.Kind == "bet").GrantKey!["bet:".Length..]);

    [Fact]
    public async Task A_stored_room_one_of_whose_seats_was_given_back_meanwhile_is_dropped_and_its_other_seats_given_back()
    {
        TestServer first = await StartAsync();
        TestPlayer given = await EnterAsync(first, "device-given-back");
        TestPlayer kept = await EnterAsync(first, "device-kept");
        int port = first.Game.Port;
        await first.Server.StopAsync();
        // Done between the stop and the next start, so the stored room still lists two seats while
        // the bet of one is already returned. The store is closed again before the next server
        // opens the file.
        using (SqliteGameStore store = OpenStore())
        {
            Assert.True(store.Refund(ReservationOf(store, given), 0));
        }

        TestServer next = await StartAsync(port);

        Assert.Empty(next.Server.Game.Rooms);
        Assert.Empty(next.Server.Store.RoomsOf($"127.0.0.1:{port}"));
        Assert.Contains(next.Log.Errors, l => l.Contains("is not played on (1 of its 2 seat(s) were given back); its seats are given back"));
        // Gold on the test player is the balance before the 500 bet, so equality means that the
        // bet came back.
        Assert.Equal(kept.Gold, next.Server.Store.FindAccount(kept.AccountIn(next.Server.Store))!.Gold);
    }

    [Fact]
    public async Task A_stored_room_this_server_cannot_read_is_dropped_with_an_error()
    {
        // The port is chosen before the server exists because the rows must already carry its
        // address when it starts.
        int port = FreePort.Next();
        using (SqliteGameStore store = OpenStore())
        {
            // Held by a server whose lease still runs (it was killed a moment ago).
            store.HoldServer("someone", _clock.UtcNow.AddMinutes(1).ToUnixTimeMilliseconds());
            // Two ways to be unreadable: well-formed JSON with a format number the server does not
            // accept, and text that is not complete JSON. Each must be logged under its own
            // reason, and neither may keep the server from starting.
            store.SaveRoom("from-a-newer-server", $"127.0.0.1:{port}", "someone", """{"format":99,"room":null}""", 0);
            store.SaveRoom("not-a-room", $"127.0.0.1:{port}", "someone", "{", 0);
        }

        TestServer server = await StartAsync(port);

        Assert.Empty(server.Server.Game.Rooms);
        Assert.Empty(server.Server.Store.RoomsOf($"127.0.0.1:{port}"));
        Assert.Contains(server.Log.Errors, l => l.Contains("stored room from-a-newer-server is dropped: a stored room of format 99"));
        Assert.Contains(server.Log.Errors, l => l.Contains("stored room not-a-room is dropped: a stored room that is not one"));
    }

    [Fact]
    public async Task The_seats_of_a_server_that_stopped_wait_its_grace_time_and_are_given_back_by_another_server_after()
    {
        TestServer stopped = await StartAsync();
        TestPlayer player = await EnterAsync(stopped, "device-waiting");
        string name = $"127.0.0.1:{stopped.Game.Port}";
        await stopped.Server.StopAsync();

        // Another game server on the database, started (and so looking) just before the lease runs out.
        _clock.Advance(GameServer.Lease.TotalSeconds + 30 - 1);
        // The clock now stands one second short of the lease plus the 30 s grace, so the bet must
        // still be out and the room still stored.
        TestServer other = await StartAsync();
        IGameStore store = other.Server.Store;
        Assert.Equal(player.Gold - 500, store.FindAccount(player.AccountIn(store))!.Gold);
        Assert.Single(store.RoomsOf(name));

        // Passes the remaining second and a whole renewal interval. The refund then happens in the
        // server's background work, hence the polling waits instead of direct asserts.
        _clock.Advance(GameServer.LeaseRenewal.TotalSeconds + 2);

        await Wait.UntilAsync(() => store.FindAccount(player.AccountIn(store))!.Gold == player.Gold);
        await Wait.UntilAsync(() => store.RoomsOf(name).Count == 0);
        Assert.Contains(other.Log.Lines, l => l.Contains("refunded 1 seat(s) of matches lost in a restart or crash"));
    }
}
