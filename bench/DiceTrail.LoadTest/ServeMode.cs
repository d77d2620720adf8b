using System.Diagnostics;
using System.Globalization;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Logging;

namespace DiceTrail.LoadTest;

/// <summary>
/// The child process side: a lobby and game server on loopback with fast time settings, reporting
/// its ports once and then its memory, processor time and counters on standard output, until its
/// standard input ends. Living in its own process keeps the clients out of its memory figures.
/// </summary>
public static class ServeMode
{
    /// <summary>First argument that selects this mode.</summary>
    public const string Argument = "--serve";

    /// <summary>Time settings that let many matches finish in a short run; network limits as deployed, but
    /// for those per address.</summary>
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
    };

    /// <summary>Run the server in <paramref name="data"/> until standard input closes.</summary>
    public static async Task<int> RunAsync(string data)
    {
        var log = new CountingLog();
        await using EmbeddedServer server = await EmbeddedServer.StartAsync(Fast(data), log).ConfigureAwait(false);
        Console.Out.WriteLine($"ready {server.LobbyEndPoint!.Port} {server.GameEndPoint!.Port}");
        Console.Out.Flush();
        using var stop = new CancellationTokenSource();
        Task reporting = ReportAsync(server, log, stop.Token);
        await Task.Run(() => Console.In.ReadToEnd()).ConfigureAwait(false);
        stop.Cancel();
        await reporting.ConfigureAwait(false);
        return 0;
    }

    private static async Task ReportAsync(EmbeddedServer server, CountingLog log, CancellationToken stop)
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
                    $"stats {process.WorkingSet64} {gc.HeapSizeBytes} {GC.GetTotalMemory(false)} {server.Game.MatchesFinished} "
                    + $"{server.ConnectionCount} {server.Game.Rooms.Count} {(long)process.TotalProcessorTime.TotalMilliseconds} "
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
