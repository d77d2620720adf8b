using System.Diagnostics;
using System.Globalization;

namespace DiceTrail.LoadTest;

/// <summary>The ordinary run: every client plays whole matches, one after another, for the run time.</summary>
public static class PlayRun
{
    /// <summary>Run the clients against the lobby in the settings; 0 when no protocol error was seen.
    /// <paramref name="echo"/> is the echo ceiling measured before, if it was.</summary>
    public static async Task<int> RunAsync(LoadSettings settings, ServerProcess? server, double? echo)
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
                TimeSpan wait = settings.Ramp * i / settings.Clients - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait);
                }
                var client = new LoadClient(settings, stats, string.Create(CultureInfo.InvariantCulture, $"load-{run}-{i}"));
                clients[i] = Task.Run(() => client.RunAsync(stop.Token));
            }
        });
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
                    steady = (stats.Sent + stats.Received, clock.Elapsed);
                    stats.BeginSteady();
                }
            }
        }
        TimeSpan elapsed = clock.Elapsed;
        long messages = stats.Sent + stats.Received;
        ServerSample? atEnd = server?.Latest;
        stop.Cancel();
        await starting;
        await Task.WhenAll(clients.Where(c => c is not null));
        report.Final(elapsed, atEnd);
        if (steady is { } from && elapsed > from.At)
        {
            double rate = (messages - from.Messages) / (elapsed - from.At).TotalSeconds;
            string ratio = echo is { } ceiling && ceiling > 0 ? $", {rate / ceiling:P0} of the echo ceiling ({ceiling:0}/s)" : "";
            Console.Out.WriteLine($"steady rate          {rate:0}/s both ways from {from.At.TotalSeconds:0} s on{ratio}");
        }
        return stats.ErrorCount == 0 ? 0 : 1;
    }
}
