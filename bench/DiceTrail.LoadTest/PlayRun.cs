/*
 * Starts the load clients spread over the ramp, lets them run against the lobby for the set
 * duration, then cancels them and prints the totals. Clients, progress loop and optional restart
 * run side by side and share one LoadStats, one RunReport and one clock, from which ramp, restart
 * and steady times are all measured. A restart swaps the server under the running clients and
 * hands the new process to the caller through a callback, so that the caller ends up owning the
 * live one. The exit code depends only on the protocol errors counted.
 */
using System.Diagnostics;
using System.Globalization;

namespace DiceTrail.LoadTest;

/// <summary>The ordinary run: every client plays whole matches, one after another, for the run time.</summary>
public static class PlayRun
{
    /// <summary>Run the clients against the lobby in the settings; 0 when no protocol error was seen.
    /// <paramref name="echo"/> is the echo ceiling measured before, if it was. A run that restarts its
    /// server starts the next one on <paramref name="data"/> and hands it to <paramref name="restarted"/>.</summary>
    public static async Task<int> RunAsync(LoadSettings settings, ServerProcess? server, double? echo, string data, Action<ServerProcess> restarted)
    {
        var stats = new LoadStats();
        var report = new RunReport(settings, stats, server);
        report.Header();
        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        string run = Guid.NewGuid().ToString("N")[..8];
        var clients = new Task[settings.Clients];
        Task starting = Task.Run(async () =>
        {
            for (int i = 0; i < settings.Clients && !stop.IsCancellationRequested; i++)
            {
                // Start times are computed from the clock, not added up from delays, so a late
                // start does not push back the later ones. With a ramp of 2 s and 100 clients,
                // client 50 is due at 1 s; if that has passed, it starts at once.
                TimeSpan wait = settings.Ramp * i / settings.Clients - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait);
                }
                var client = new LoadClient(settings, stats, string.Create(CultureInfo.InvariantCulture, $"load-{run}-{i}"));
                clients[i] = Task.Run(() => client.RunAsync(stop.Token));
            }
        });
        WatcherCrowd? crowd = settings.Watchers > 0 && server is not null
            ? new WatcherCrowd(settings, new System.Net.IPEndPoint(settings.Lobby.Address, server.GamePort))
            : null;
        Task watching = crowd is null ? Task.CompletedTask : Task.Run(() => crowd.RunAsync(stop.Token));
        // The wait is what remains until the restart time on the run's clock. The callback updates
        // the local variable as well as the caller's, so the sample taken at the end comes from
        // the process then running.
        Task restarting = settings.RestartAt is { } at && server is not null
            ? RestartAsync(settings, stats, report, server, data, at - clock.Elapsed, next =>
            {
                server = next;
                restarted(next);
            })
            : Task.CompletedTask;
        (long Messages, TimeSpan At)? steady = null;
        using (var progress = new PeriodicTimer(TimeSpan.FromSeconds(5)))
        {
            while (clock.Elapsed < settings.Duration)
            {
                TimeSpan left = settings.Duration - clock.Elapsed;
                if (left < TimeSpan.FromSeconds(5))
                {
                    if (left > TimeSpan.Zero)
                    {
                        await Task.Delay(left);
                    }
                    break;
                }
                await progress.WaitForNextTickAsync();
                report.Progress(clock.Elapsed);
                // The rate that compares with the echo ceiling is counted once every client runs.
                if (steady is null && clock.Elapsed >= settings.Ramp)
                {
                    // Checked only on a 5 s tick, so a 2 s ramp gives a baseline at about 5 s. A
                    // run shorter than 5 s never ticks and prints no steady rate.
                    steady = (stats.Sent + stats.Received, clock.Elapsed);
                    stats.BeginSteady();
                }
            }
        }
        // Time, message count and server sample are taken before the cancel, so the winding down
        // does not count towards the rates.
        TimeSpan elapsed = clock.Elapsed;
        long messages = stats.Sent + stats.Received;
        ServerSample? atEnd = server?.Latest;
        stop.Cancel();
        // The restart takes no cancellation token, so it is waited for; otherwise the caller could
        // clean up while the next server is still starting.
        await restarting;
        await starting;
        // The starter has finished by now, so the array no longer changes. Slots stay null when
        // the stop came before their client was started.
        await Task.WhenAll(clients.Where(c => c is not null));
        await watching;
        report.Final(elapsed, atEnd);
        if (crowd is not null)
        {
            var (admitted, refused, peak, notices) = crowd.Totals;
            Console.Out.WriteLine($"watchers             {admitted} let in ({peak} at once, {settings.Watchers} a match), {refused} refused or cut; "
                + $"{notices} notices received ({notices / elapsed.TotalSeconds:0}/s)");
        }
        if (steady is { } from && elapsed > from.At)
        {
            // With 15,000 messages at 5 s and 90,000 at 30 s this gives 3,000/s; an echo ceiling
            // of 12,000/s makes that 25%.
            double rate = (messages - from.Messages) / (elapsed - from.At).TotalSeconds;
            string ratio = echo is { } ceiling && ceiling > 0 ? $", {rate / ceiling:P0} of the echo ceiling ({ceiling:0}/s)" : "";
            Console.Out.WriteLine($"steady rate          {rate:0}/s both ways from {from.At.TotalSeconds:0} s on{ratio}");
        }
        if (settings.RestartAt is not null)
        {
            Console.Out.WriteLine($"restart              {stats.LostInMatch} game connections lost in a match, {stats.Reentered} re-entered, "
                + $"{stats.EndedAfterReentry} of those matches played to their end notice");
        }
        return stats.ErrorCount == 0 ? 0 : 1;
    }

    /// <summary>After <paramref name="wait"/>, stop the server with SIGTERM and start the next one at its
    /// ports on its data, as an upgrade does; the clients in a match re-enter.</summary>
    private static async Task RestartAsync(LoadSettings settings, LoadStats stats, RunReport report, ServerProcess old, string data,
        TimeSpan wait, Action<ServerProcess> started)
    {
        if (wait > TimeSpan.Zero)
        {
            await Task.Delay(wait);
        }
        long lostBefore = stats.LostInMatch;
        (TimeSpan took, int exitCode) = await old.TerminateAsync();
        foreach (string line in old.LogLines.Where(l => l.Contains("room(s)", StringComparison.Ordinal)))
        {
            Console.Out.WriteLine($"stopping server      {line}");
        }
        var begun = Stopwatch.StartNew();
        // The old process has to be gone first, because the next one takes over its lobby port,
        // game port and data; clients find it at the addresses they already use.
        ServerProcess next = await ServerProcess.StartAsync(ServeMode.Argument,
            ServeMode.Arguments(data, settings.Database, 1, settings.Lobby.Port, settings.StoreLanes, old.GamePort));
        Console.Out.WriteLine($"restart              SIGTERM: exit {exitCode} after {took.TotalSeconds:0.00} s; the next process listened "
            + $"{begun.Elapsed.TotalSeconds:0.00} s later ({stats.LostInMatch - lostBefore} game connections lost so far)");
        foreach (string line in next.LogLines.Where(l => l.Contains("room(s)", StringComparison.Ordinal)))
        {
            Console.Out.WriteLine($"next server          {line}");
        }
        // Ownership moves before the old process is disposed: if the start above throws, the
        // caller still holds the old one to dispose.
        report.Server = next;
        started(next);
        await old.DisposeAsync();
    }
}
