/*
 * Runs the server with its HTTP monitoring address open and checks what health/live, health/ready
 * and the scraped metrics report while players connect, get refused or lose the database. Most
 * tests start a MonitoredServer of their own, cause one event through the lobby or the database,
 * and then read the result from outside as a probe would. UntilStatusAsync repeats the ready probe
 * where the answer changes only after a delay. One test drives the readiness object directly, with
 * no server around it.
 */
using System.Net;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Net;
using DiceTrail.Server.Tests.Storage;

namespace DiceTrail.Server.Tests.Monitoring;

/// <summary>The health and metrics endpoints of a server at work. The tests of this class run one
/// after another: an exporter reads every meter of the server's name in the process.</summary>
public sealed class MonitoringTests
{
    /// <summary>
    /// Read in the first and the last scrape of the match test, which expect 0 and then 1.
    /// </summary>
    private const string Matches = "dicetrail_matches_finished_total";

    [Fact]
    public async Task A_scrape_while_a_match_plays_shows_its_connections_and_room_and_the_counters_move_by_its_end()
    {
        await using MonitoredServer server = await MonitoredServer.StartAsync();
        Assert.Equal((HttpStatusCode.OK, "live\n"), await server.GetAsync("health/live"));
        Assert.Equal((HttpStatusCode.OK, "ready\n"), await server.GetAsync("health/ready"));
        // Taken before the login, so that the later differences cover just this player's session.
        MonitoredServer.Scrape before = await server.ScrapeAsync();

        await using TestPlayer player = await TestPlayer.LoginAsync(server.Lobby, "device-metrics");
        await player.SearchAndEnterAsync();
        // Play on until the match has begun, then look at it from outside.
        while (true)
        {
            (bool running, _, _) = await player.StepAsync();
            // Also bounds the loop: a match that ended without being seen in the playing phase
            // fails here instead of looping on.
            Assert.True(running);
            if (server.Service.Server!.Game.Rooms.Any(r => r.Phase == DiceTrail.Server.Game.RoomPhase.Playing))
            {
                break;
            }
        }
        // The player takes no step during this scrape, so the room it joined is still open and its
        // game connection still counted.
        MonitoredServer.Scrape during = await server.ScrapeAsync();
        Assert.Equal(1, during.Value("dicetrail_connections", "role=\"game\""));
        Assert.Equal(1, during.Value("dicetrail_rooms_open"));
        Assert.Equal(1, during.Value("dicetrail_matches_started_total"));
        // Both probes are asked again under load: a running match must change neither answer.
        Assert.Equal((HttpStatusCode.OK, "live\n"), await server.GetAsync("health/live"));
        Assert.Equal((HttpStatusCode.OK, "ready\n"), await server.GetAsync("health/ready"));
        await player.PlayToEndAsync();

        MonitoredServer.Scrape after = await server.ScrapeAsync();
        Assert.Equal(0, before.Value(Matches));
        Assert.Equal(1, after.Value(Matches));
        // Compared as a difference, so logins counted before the first scrape would not matter;
        // the finished matches above are checked as absolute values.
        Assert.Equal(1, after.Value("dicetrail_logins_total", "result=\"accepted\"") - before.Value("dicetrail_logins_total", "result=\"accepted\""));
        Assert.Equal(1, after.Value("dicetrail_searches_total", "result=\"seated\""));
        // One full match sends each of these requests at least once. The exact number of rolls and
        // moves depends on play, hence a lower bound and not an equality.
        foreach (string kind in new[] { "login", "search", "enter", "roll", "move" })
        {
            Assert.True(after.Value("dicetrail_answer_duration_seconds_count", $"kind=\"{kind}\"") >= 1, $"no {kind} answer timed");
        }
        // Strictly greater: something must have been committed to the store between the two
        // scrapes, not just before the first.
        Assert.True(after.Value("dicetrail_store_commit_duration_seconds_count") > before.Value("dicetrail_store_commit_duration_seconds_count"));
        Assert.True(after.Value("dotnet_gc_heap_total_allocated_bytes_total") > 0);
        // Looks for the name alone in the scraped text, since no particular thread count can be
        // expected.
        Assert.Contains("dotnet_thread_pool_thread_count", after.Text);
        Assert.False(server.Log.Errors.Any(), string.Join("\n", server.Log.Errors));
    }

    /// <summary>
    /// Each case lowers one cap and provokes it once. The name of the case is also the label value
    /// expected on the refusal counter.
    /// </summary>
    [Theory]
    [InlineData("address")]
    [InlineData("rate")]
    [InlineData("new-accounts")]
    public async Task A_refusal_by_a_cap_is_counted_under_that_cap(string cap)
    {
        // The caps not under test are set high enough for two connections and their few messages,
        // so that a refusal can come from the chosen cap alone.
        await using MonitoredServer server = await MonitoredServer.StartAsync(s =>
        {
            s.MaxConnectionsPerAddress = cap == "address" ? 1 : 100;
            (s.RateLimit, s.RateBurst) = cap == "rate" ? (1, 3) : (1000, 1000);
            s.NewAccountsPerHour = cap == "new-accounts" ? 1 : 20;
        });
        await using RawClient first = await RawClient.ConnectAsync(server.Lobby);
        await using RawClient second = await RawClient.ConnectAsync(server.Lobby);

        switch (cap)
        {
            case "rate":
                // Ten requests sent back to back outrun a burst of 3 that refills at 1 a second.
                // Sends after the server has closed the connection do not throw, because RawClient
                // swallows the socket error.
                for (int i = 0; i < 10; i++)
                {
                    await first.SendAsync(new JoinRequest("device", "device"));
                }
                await first.WaitClosedAsync();
                break;
            case "new-accounts":
                // The first login uses up the single new account allowed. Its answer is awaited
                // before the second is sent, which fixes who gets the place. This refusal comes as
                // an answer, not as a closed connection.
                await first.SendAsync(new LoginRequest(1, "device-first"));
                Assert.Equal(LoginResult.Accepted, (await first.ExpectAsync<LoginAnswer>()).Result);
                await second.SendAsync(new LoginRequest(1, "device-second"));
                Assert.Equal(LoginResult.Refused, (await second.ExpectAsync<LoginAnswer>()).Result);
                break;
            default:
                // With one connection allowed per address, the second client is refused without
                // sending anything. Its connect can succeed before the server has decided, so the
                // log line is awaited before the scrape.
                await Wait.UntilAsync(() => server.Log.Warnings.Any(w => w.Contains("refused")));
                break;
        }

        MonitoredServer.Scrape scrape = await server.ScrapeAsync();
        Assert.Equal(1, scrape.Value("dicetrail_refusals_total", $"cap=\"{cap}\""));
        // The same value without naming a cap: the refusal was not counted under a second cap as
        // well.
        Assert.Equal(1, scrape.Value("dicetrail_refusals_total"));
    }

    /// <summary>
    /// Moves the file away and back under one running server, so recovery has to come without a
    /// restart.
    /// </summary>
    [Fact]
    public async Task The_ready_check_turns_503_when_the_database_file_is_moved_away_and_200_when_it_is_back()
    {
        await using MonitoredServer server = await MonitoredServer.StartAsync();
        string file = Path.Combine(server.DataDirectory, DiceTrail.Server.Hosting.EmbeddedServer.DatabaseFile);
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("health/ready")).Status);

        File.Move(file, file + ".away");
        (HttpStatusCode Status, string Body) gone = await UntilStatusAsync(server, HttpStatusCode.ServiceUnavailable);
        Assert.StartsWith("not ready: the database does not answer", gone.Body);
        // Liveness must not depend on the database: the process still runs, it just cannot serve.
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("health/live")).Status);
        Assert.Contains(server.Log.Warnings, w => w.Contains("monitoring: not ready"));

        File.Move(file + ".away", file);
        await UntilStatusAsync(server, HttpStatusCode.OK);
    }

    [SkippableFact]
    public async Task The_ready_check_turns_503_when_its_PostgreSQL_server_stops()
    {
        // A server of its own, since this test stops it.
        var postgres = new PostgresServer();
        // Tells the finally block whether the test body got as far as stopping the database. A
        // skip or a failed assertion before that point leaves it false, and the database is then
        // disposed there.
        bool stopped = false;
        try
        {
            Skip.If(postgres.Unavailable is not null, postgres.Unavailable);
            // Declared inside the try, so the game server is disposed before the finally block
            // runs and, on an early failure, stops before its database does.
            await using MonitoredServer server = await MonitoredServer.StartAsync(s => s.Database = postgres.NewDatabase());
            Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("health/ready")).Status);

            postgres.Dispose();
            stopped = true;

            (HttpStatusCode _, string body) = await UntilStatusAsync(server, HttpStatusCode.ServiceUnavailable);
            Assert.StartsWith("not ready: the database", body);
        }
        finally
        {
            if (!stopped)
            {
                postgres.Dispose();
            }
        }
    }

    /// <summary>
    /// CheckAsync returns null when ready and the reason as text otherwise; the three states are
    /// walked through in the order a server passes them.
    /// </summary>
    [Fact]
    public async Task The_ready_check_says_not_listening_before_the_servers_listen_and_once_they_stop()
    {
        using var directory = new TempDirectory();
        using var store = new SqliteGameStore(Path.Combine(directory.Path, "ready.db"));
        var readiness = new DiceTrail.Server.Monitoring.Readiness();
        Assert.Equal("not listening", await readiness.CheckAsync());

        readiness.Listening(store);
        Assert.Null(await readiness.CheckAsync());

        // The store is still open here, so the reason can come only from the call to Stopping.
        readiness.Stopping();
        Assert.Equal("not listening", await readiness.CheckAsync());
    }

    [Fact]
    public async Task Other_paths_are_404_and_other_methods_405()
    {
        await using MonitoredServer server = await MonitoredServer.StartAsync();

        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync("health/other")).Status);
        // The server helper used elsewhere only gets, so the POST needs a client of its own. It
        // goes to a path that exists, which separates the 405 from the 404 above.
        using var client = new HttpClient();
        using HttpResponseMessage post = await client.PostAsync($"http://{server.Service.MonitoringAddress}/health/ready", new StringContent(""));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    // The check asks the database at most once a second: probes are repeated until the answer changes.
    private static async Task<(HttpStatusCode Status, string Body)> UntilStatusAsync(MonitoredServer server, HttpStatusCode wanted)
    {
        // With a database check at most once a second, 15 s leaves room for about 15 of them. The
        // deadline is looked at after an answer, so at least one probe is made.
        DateTime deadline = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            (HttpStatusCode Status, string Body) answer = await server.GetAsync("health/ready");
            if (answer.Status == wanted)
            {
                return answer;
            }
            Assert.True(DateTime.UtcNow < deadline, $"still {answer.Status} ({answer.Body.Trim()}) after 15 s");
            await Task.Delay(50);
        }
    }
}
