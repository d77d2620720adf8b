using System.Diagnostics;
using System.Globalization;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Logging;

namespace DiceTrail.LoadTest;

/// <summary>
/// The child process side: a lobby and game server on loopback with fast time settings (and, when
/// asked, more game servers beside them over the same database), reporting its ports once and then
/// its memory, processor time and counters on standard output, until its standard input ends.
/// Living in its own process keeps the clients out of its memory figures.
/// </summary>
public static class ServeMode
{
    /// <summary>First argument that selects this mode.</summary>
    public const string Argument = "--serve";

    /// <summary>Time settings that let many matches finish in a short run; network limits as deployed, but
    /// for the connection caps.</summary>
    public static ServerSettings Fast(string data) => new()
    {
        Host = "127.0.0.1",
        LobbyPort = 0,
        GamePort = 0,
        Data = data,
        BotWait = 0.5,
        BotThink = 0.02,
        StartDelay = 0.1,
        TurnTime = 5,
        Grace = 5,
        AnimationScale = 0,
        StartingGold = 100_000_000,
        Verbose = false,
        // Every load client comes from this one machine's address, where a deployment sees one person
        // (or one household) per address; the total cap stays as deployed.
        MaxConnectionsPerAddress = 100_000,
        MaxWaitingConnections = 100_000,
        NewAccountsPerHour = 1_000_000,
        // A run of 10,000 clients keeps 10,000 connections open, moving between lobby and game server,
        // and a connection a client closed still counts until the server has seen it close: the total
        // cap as deployed would refuse a few of them at every turn of a match.
        MaxConnections = 100_000,
    };

    /// <summary>The arguments after <see cref="Argument"/> for a server in <paramref name="data"/>.</summary>
    public static IReadOnlyList<string> Arguments(string data, string? database, int gameServers, int lobbyPort, int storeLanes = 0,
        int gamePort = 0) =>
        new[]
        {
            data, database ?? "", gameServers.ToString(CultureInfo.InvariantCulture),
            lobbyPort.ToString(CultureInfo.InvariantCulture), storeLanes.ToString(CultureInfo.InvariantCulture),
            gamePort.ToString(CultureInfo.InvariantCulture),
        };

    /// <summary>Run the servers <see cref="Arguments"/> describe until standard input closes (they stop and
    /// give back the bets of unfinished matches) or SIGTERM comes (they store their rooms for the next
    /// process at their ports).</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args)
    {
        string data = args[0];
        string database = args[1];
        int gameServers = int.Parse(args[2], CultureInfo.InvariantCulture);
        int lobbyPort = int.Parse(args[3], CultureInfo.InvariantCulture);
        int storeLanes = int.Parse(args[4], CultureInfo.InvariantCulture);
        int gamePort = int.Parse(args[5], CultureInfo.InvariantCulture);
        var log = new CountingLog();
        var servers = new List<EmbeddedServer>();
        var terminated = new TaskCompletionSource();
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM,
            context =>
            {
                context.Cancel = true;
                terminated.TrySetResult();
            });
        try
        {
            // The further game servers first, each on its own port and named by it; then the lobby
            // with its own game server, seating players on all of them in turn.
            var others = new List<string>();
            for (int i = 1; i < gameServers; i++)
            {
                int port = FreePort();
                ServerSettings game = Fast(data, database, storeLanes);
                game.Role = "game";
                game.GamePort = port;
                servers.Add(await EmbeddedServer.StartAsync(game, log).ConfigureAwait(false));
                others.Add($"127.0.0.1:{port}");
            }
            ServerSettings main = Fast(data, database, storeLanes);
            main.LobbyPort = lobbyPort;
            main.GamePort = gamePort;
            main.GameServers = others;
            EmbeddedServer server = await EmbeddedServer.StartAsync(main, log).ConfigureAwait(false);
            servers.Insert(0, server);
            Console.Out.WriteLine($"ready {server.LobbyEndPoint!.Port} {server.GameEndPoint!.Port}");
            Console.Out.Flush();
            using var stop = new CancellationTokenSource();
            Task reporting = ReportAsync(servers, log, stop.Token);
            await Task.WhenAny(Task.Run(() => Console.In.ReadToEnd()), terminated.Task).ConfigureAwait(false);
            stop.Cancel();
            await reporting.ConfigureAwait(false);
            if (terminated.Task.IsCompleted)
            {
                foreach (EmbeddedServer stopping in servers)
                {
                    await stopping.StopAsync().ConfigureAwait(false);
                }
            }
            return 0;
        }
        finally
        {
            foreach (EmbeddedServer server in servers)
            {
                await server.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    private static ServerSettings Fast(string data, string database, int storeLanes)
    {
        ServerSettings settings = Fast(data);
        settings.Database = database;
        settings.StoreLanes = storeLanes;
        return settings;
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static async Task ReportAsync(IReadOnlyList<EmbeddedServer> servers, CountingLog log, CancellationToken stop)
    {
        using var process = Process.GetCurrentProcess();
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(500));
        try
        {
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                process.Refresh();
                GCMemoryInfo gc = GC.GetGCMemoryInfo();
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"stats {process.WorkingSet64} {gc.HeapSizeBytes} {GC.GetTotalMemory(false)} {servers.Sum(s => s.Game.MatchesFinished)} "
                    + $"{servers.Sum(s => s.ConnectionCount)} {servers.Sum(s => s.Game.Rooms.Count)} {(long)process.TotalProcessorTime.TotalMilliseconds} "
                    + $"{log.Warnings} {log.Errors} {GC.CollectionCount(0)} {GC.CollectionCount(2)}"));
                Console.Out.Flush();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Counts warnings and errors and passes the first ones on, so a flood of them cannot slow the run.</summary>
    private sealed class CountingLog : IServerLog
    {
        private const int Shown = 40;
        private long _warnings;
        private long _errors;

        public long Warnings => Interlocked.Read(ref _warnings);

        public long Errors => Interlocked.Read(ref _errors);

        public void Info(string message)
        {
            // A restart's own lines: the rooms stored by the stopping server, and taken over by the next.
            if (message.Contains("room(s)", StringComparison.Ordinal))
            {
                Console.Out.WriteLine($"log info {message}");
            }
        }

        public void Warn(string message)
        {
            if (Interlocked.Increment(ref _warnings) <= Shown)
            {
                Console.Out.WriteLine($"log warn {message}");
            }
        }

        public void Error(string message)
        {
            if (Interlocked.Increment(ref _errors) <= Shown)
            {
                Console.Out.WriteLine($"log error {message}");
            }
        }
    }
}
