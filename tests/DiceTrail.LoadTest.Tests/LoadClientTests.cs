/*
 * Runs load clients against the embedded server or a scripted one and checks what they record in a
 * shared LoadStats. Each test hands RunUntilAsync a condition on those stats; it starts the
 * clients, polls the condition, then cancels and awaits them, and the test's assertions follow.
 * Running out of time raises nothing there, so those assertions must show whether the condition
 * was met.
 */
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Logging;

namespace DiceTrail.LoadTest.Tests;

public sealed class LoadClientTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task ClientsPlayWholeMatchesAgainstTheServerWithoutProtocolErrors()
    {
        string data = Directory.CreateTempSubdirectory("dicetrail-tests-").FullName;
        var log = new WarningLog();
        try
        {
            await using (EmbeddedServer server = await EmbeddedServer.StartAsync(ServeMode.Fast(data), log))
            {
                LoadSettings settings = LoadSettings.Parse(new[] { "--clients", "2", "--think", "20" });
                // The embedded server's address is known only once it has started, so it is set
                // here rather than parsed from --server.
                settings.Lobby = server.LobbyEndPoint!;
                var stats = new LoadStats();
                // An error ends the wait too, so the samples below show it at once instead of
                // after the full patience.
                await RunUntilAsync(settings, stats, () => stats.EndNotices >= 2 || stats.ErrorCount > 0);

                Assert.Empty(stats.ErrorSamples);
                Assert.True(stats.EndNotices >= 2);
                Assert.True(server.Game.MatchesFinished >= 1);
                foreach (RequestKind kind in Enum.GetValues<RequestKind>())
                {
                    Assert.True(stats.Latency(kind).Count > 0, $"no {kind} answer measured");
                }
            }
            // Read after the server's disposal, so that warnings logged while it shuts down count
            // as well.
            Assert.Empty(log.Lines);
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open, and on some systems an
            // open file makes the directory's deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Each row holds the expected error kind, the login result, and what the server sends after
    /// the entry, a roll request and a move request. In the "disconnected" row, for example, the
    /// entry is followed by a turn notice for user 1, and the client's roll request then meets the
    /// null that closes the connection.
    /// </summary>
    public static TheoryData<string, int, Packet?[], Packet?[], Packet?[]> Misbehaviours() => new()
    {
        { "login refused", -3, Array.Empty<Packet?>(), Array.Empty<Packet?>(), Array.Empty<Packet?>() },
        { "end too early", 1, new Packet?[] { ScriptedServer.Message(new GameEndNotice(2, 200)) }, Array.Empty<Packet?>(), Array.Empty<Packet?>() },
        {
            "unexpected message", 1,
            new Packet?[] { ScriptedServer.Message(new ConnectNotice("", 0)), ScriptedServer.Message(new GameEndNotice(2, 200)) },
            Array.Empty<Packet?>(), Array.Empty<Packet?>()
        },
        {
            // The client moves its piece by 3; the notice says 5: its request was not what happened.
            "not as requested", 1,
            new Packet?[] { ScriptedServer.Message(new NextPlayNotice(1)) },
            new Packet?[] { ScriptedServer.Message(new DiceValuesNotice(1, [3])) },
            new Packet?[] { ScriptedServer.Message(new DiceMoveNotice(1, 1, 5, 1005, -1, 0)), ScriptedServer.Message(new GameEndNotice(2, 200)) }
        },
        {
            // A turn notice without its byte.
            "malformed message", 1,
            new Packet?[] { ScriptedServer.Raw(TCP_ID.DG_NEXT_PLAY_NOTICE) },
            Array.Empty<Packet?>(), Array.Empty<Packet?>()
        },
        {
            "disconnected", 1,
            new Packet?[] { ScriptedServer.Message(new NextPlayNotice(1)) },
            new Packet?[] { null },
            Array.Empty<Packet?>()
        },
    };

    [Theory]
    [MemberData(nameof(Misbehaviours))]
    public async Task EachMisbehaviourOfTheServerIsCountedAsItsKind(string kind, int loginResult, Packet?[] afterEntry,
        Packet?[] afterRoll, Packet?[] afterMove)
    {
        await using var server = new ScriptedServer(loginResult, afterEntry, afterRoll, afterMove);
        LoadSettings settings = LoadSettings.Parse(new[] { "--clients", "1", "--think", "0", "--server", server.EndPoint.ToString() });
        var stats = new LoadStats();
        // Only the expected kind ends the wait early. Other kinds may be counted beside it, so the
        // assertion looks for the key and not for an exact set.
        await RunUntilAsync(settings, stats, () => stats.Errors.ContainsKey(kind));
        Assert.Contains(kind, stats.Errors.Keys);
    }

    [Fact]
    public async Task TheRematchOfferedAfterALoginIsLetPassAndTheSearchGoesOn()
    {
        var rematch = ScriptedServer.Message(new RematchNotice("ABCDEF", 1, 500, 20));
        await using var server = new ScriptedServer(1, [], [], [], afterLogin: [rematch]);
        LoadSettings settings = LoadSettings.Parse(new[] { "--clients", "1", "--think", "0", "--server", server.EndPoint.ToString() });
        var stats = new LoadStats();
        // A measured Enter answer shows that the client got past the rematch notice: the scripted
        // server gives the address to enter only in its answer to a search.
        await RunUntilAsync(settings, stats, () => stats.Latency(RequestKind.Enter).Count > 0 || stats.ErrorCount > 0);

        Assert.Empty(stats.Errors);
        Assert.True(stats.Latency(RequestKind.Search).Count > 0);
    }

    private static async Task RunUntilAsync(LoadSettings settings, LoadStats stats, Func<bool> done)
    {
        using var stop = new CancellationTokenSource();
        // The Guid keeps client names distinct between runs, the index within one.
        Task[] clients = Enumerable.Range(0, settings.Clients)
            .Select(i => new LoadClient(settings, stats, $"load-test-{Guid.NewGuid():N}-{i}").RunAsync(stop.Token))
            .ToArray();
        DateTime deadline = DateTime.UtcNow + Patience;
        // One client ending early also stops the polling, as the condition might then never be
        // met.
        while (!done() && DateTime.UtcNow < deadline && clients.All(c => !c.IsCompleted))
        {
            await Task.Delay(20);
        }
        stop.Cancel();
        // Awaiting the clients rethrows a failure of theirs and leaves none still changing the
        // stats when the test asserts.
        await Task.WhenAll(clients);
    }

    /// <summary>The server's warnings and errors, which a clean run has none of.</summary>
    private sealed class WarningLog : IServerLog
    {
        private readonly List<string> _lines = new();

        public IReadOnlyList<string> Lines
        {
            get
            {
                // Log calls may come from several threads, so the reader gets a copy taken under
                // the same lock that Add holds.
                lock (_lines)
                {
                    return _lines.ToArray();
                }
            }
        }

        public void Info(string message)
        {
        }

        public void Warn(string message) => Add($"warn {message}");

        public void Error(string message) => Add($"error {message}");

        private void Add(string line)
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        }
    }
}
