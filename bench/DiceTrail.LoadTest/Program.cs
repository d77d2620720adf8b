/*
 * Runs one load test, or acts as its server child when started with the serve argument. Without an
 * external lobby it first starts that child and points the settings at its port, since clients
 * read the lobby from there. Clients then start in the background while the main flow prints
 * progress, cancels, waits for them and prints the totals. Exit code 0 means no protocol errors, 1
 * some, 2 bad arguments or a server that did not start.
 */
using System.Diagnostics;
using System.Globalization;
using DiceTrail.LoadTest;

if (args.Length == 2 && args[0] == ServeMode.Argument)
{
    return await ServeMode.RunAsync(args[1]);
}

LoadSettings settings;
try
{
    settings = LoadSettings.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(LoadSettings.Usage);
    return 2;
}

string? temporary = null;
ServerProcess? server = null;
if (settings.ExternalServer is null)
{
    // Stays null when a data directory was given, so the cleanup deletes only a directory created
    // here.
    string data = settings.Data ?? (temporary = Path.Combine(Path.GetTempPath(), $"dicetrail-load-{Guid.NewGuid():N}"));
    Directory.CreateDirectory(data);
    try
    {
        server = await ServerProcess.StartAsync(data);
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine($"could not start the server: {e.Message}");
        return 2;
    }
    settings.Lobby = server.Lobby;
}

try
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
            // With 100 clients and a 2 s ramp, client 50 is due at 1 s; a late one gets a negative
            // wait and starts at once.
            TimeSpan wait = settings.Ramp * i / settings.Clients - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait);
            }
            var client = new LoadClient(settings, stats, string.Create(CultureInfo.InvariantCulture, $"load-{run}-{i}"));
            clients[i] = Task.Run(() => client.RunAsync(stop.Token));
        }
    });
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
        }
    }
    // Taken before the cancel, so the clients' winding down does not lengthen the measured run.
    TimeSpan elapsed = clock.Elapsed;
    ServerSample? atEnd = server?.Latest;
    stop.Cancel();
    // The starter must finish first, as it still fills the array; slots it never reached stay
    // null.
    await starting;
    await Task.WhenAll(clients.Where(c => c is not null));
    report.Final(elapsed, atEnd);
    return stats.ErrorCount == 0 ? 0 : 1;
}
finally
{
    if (server is not null)
    {
        await server.DisposeAsync();
    }
    if (temporary is not null)
    {
        try
        {
            Directory.Delete(temporary, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
