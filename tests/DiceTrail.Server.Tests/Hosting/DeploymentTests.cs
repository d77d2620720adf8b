using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Net;
using DiceTrail.Server.Tests.Storage;
using Npgsql;

namespace DiceTrail.Server.Tests.Hosting;

/// <summary>
/// A deployment of two lobbies and two game servers, each on its own, over one PostgreSQL database:
/// what a player does through one lobby is seen by the other, seats go to both game servers and are
/// claimed once, and every bet ends paid or given back.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed partial class DeploymentTests : IAsyncLifetime
{
    private const int Bet = 500;
    private const int StartingGold = 10_000;
    private readonly string _database;
    private readonly List<TestServer> _games = new();
    private readonly List<TestServer> _lobbies = new();

    public DeploymentTests(PostgresServer postgres)
    {
        Skip.If(postgres.Unavailable is not null, postgres.Unavailable);
        _database = postgres.NewDatabase();
    }

    public async Task InitializeAsync()
    {
        // Game servers first, on ports chosen beforehand: the lobbies name them, and each game server
        // is known by the host and port it was configured with.
        int[] ports = { FreePort.Next(), FreePort.Next() };
        foreach (int port in ports)
        {
            _games.Add(await StartAsync(s => { s.Role = "game"; s.GamePort = port; }));
        }
        for (int i = 0; i < 2; i++)
        {
            _lobbies.Add(await StartAsync(s => { s.Role = "lobby"; s.GameServers = ports.Select(p => $"127.0.0.1:{p}").ToList(); }));
        }
    }

    public async Task DisposeAsync()
    {
        foreach (TestServer server in _lobbies.Concat(_games))
        {
            await server.DisposeAsync();
        }
    }

    private Task<TestServer> StartAsync(Action<DiceTrail.Server.Hosting.ServerSettings> role) => TestServer.StartAsync(s =>
    {
        s.Database = _database;
        s.StartingGold = StartingGold;
        role(s);
    });

    [SkippableFact]
    public async Task Players_of_either_lobby_play_on_either_game_server_and_every_bet_ends_paid_or_given_back()
    {
        var players = new List<TestPlayer>();
        for (int i = 0; i < 8; i++)
        {
            TestPlayer player = await TestPlayer.LoginAsync(_lobbies[i % 2].Lobby, $"device-{i}");
            await player.SearchAndEnterAsync(bet: Bet);
            players.Add(player);
        }
        int[] gamePorts = _games.Select(g => g.Game.Port).ToArray();
        Assert.All(new[] { 0, 1 }, lobby => Assert.Equal(gamePorts.Order(),
            players.Where((_, i) => i % 2 == lobby).Select(p => p.GamePort).Distinct().Order()));

        // A seat is claimed once: the same entry key is refused on both game servers now.
        foreach (int port in gamePorts)
        {
            await using RawClient again = await RawClient.ConnectAsync("127.0.0.1", port);
            await again.SendAsync(new EnterRequest(players[0].EntryKey));
            Assert.Equal(-1, (await again.ExpectAsync<EnterAnswer>()).UserId);
        }

        // The second game server stops with its matches still running (its players never act, so
        // each of their turns waits out the turn time): it gives their bets back.
        List<TestPlayer> stranded = players.Where(p => p.GamePort == gamePorts[1]).ToList();
        List<TestPlayer> playing = players.Except(stranded).ToList();
        await _games[1].DisposeAsync();
        _games.RemoveAt(1);
        (int Winner, int Bonus)[] ends = await Task.WhenAll(playing.Select(p => p.PlayToEndAsync()));

        using var store = new PostgresGameStore(_database);
        foreach (TestPlayer player in stranded)
        {
            await using TestPlayer back = await TestPlayer.LoginAsync(_lobbies[1].Lobby, $"device-{players.IndexOf(player)}");
            Assert.Equal(StartingGold, back.Gold);
            Assert.Equal("refund", store.Ledger(player.AccountIn(store))[^1].Kind);
        }
        for (int i = 0; i < playing.Count; i++)
        {
            bool won = ends[i].Winner == playing[i].UserId;
            Account account = store.FindAccount(playing[i].AccountIn(store))!;
            Assert.Equal(StartingGold - Bet + (won ? ends[i].Bonus : 0), account.Gold);
            Assert.Equal((won ? 1 : 0, won ? 0 : 1), (account.Wins, account.Losses));
        }
        foreach (TestPlayer player in players)
        {
            IReadOnlyList<LedgerEntry> ledger = store.Ledger(player.AccountIn(store));
            Assert.Equal(store.FindAccount(player.AccountIn(store))!.Gold, ledger.Sum(e => e.Delta));
            await player.DisposeAsync();
        }
        Assert.Equal(new Dictionary<string, long> { ["settled"] = playing.Count, ["refunded"] = stranded.Count }, SeatStates());
    }

    private Dictionary<string, long> SeatStates()
    {
        using var db = new NpgsqlConnection(_database);
        db.Open();
        using var command = new NpgsqlCommand("SELECT state, COUNT(*) FROM reservations GROUP BY state", db);
        using NpgsqlDataReader reader = command.ExecuteReader();
        var states = new Dictionary<string, long>();
        while (reader.Read())
        {
            states[reader.GetString(0)] = reader.GetInt64(1);
        }
        return states;
    }
}
