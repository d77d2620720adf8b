using System.Diagnostics;
using System.Globalization;
using DiceTrail.LoadTest;

// N protocol clients play whole matches against one server on loopback. By default the tool starts
// the server itself as a child process (so its memory is its own) with no animation pacing.
var options = new Dictionary<string, string>
{
    ["clients"] = "100",
    ["matches"] = "1",
    ["size"] = "1",
    ["think"] = "0.05",
    ["connect"] = "",
    ["ramp"] = "2",
};
for (int i = 0; i + 1 < args.Length; i += 2)
{
    string name = args[i].TrimStart('-');
    if (!options.ContainsKey(name))
    {
        Console.Error.WriteLine($"unknown option {args[i]}; options: --clients N --matches M --size 1-4 --think SECONDS --ramp SECONDS --connect HOST:LOBBYPORT");
        return 2;
    }
    options[name] = args[i + 1];
}
int clients = int.Parse(options["clients"], CultureInfo.InvariantCulture);
int matches = int.Parse(options["matches"], CultureInfo.InvariantCulture);
byte size = byte.Parse(options["size"], CultureInfo.InvariantCulture);
TimeSpan think = TimeSpan.FromSeconds(double.Parse(options["think"], CultureInfo.InvariantCulture));
// Clients arrive spread over the ramp, as people do, rather than all in one millisecond.
TimeSpan ramp = TimeSpan.FromSeconds(double.Parse(options["ramp"], CultureInfo.InvariantCulture));

Process? server = null;
string dataDirectory = Path.Combine(Path.GetTempPath(), "dicetrail-load", Guid.NewGuid().ToString("N"));
string host = "127.0.0.1";
int lobbyPort;
if (options["connect"].Length > 0)
{
    string[] parts = options["connect"].Split(':');
    (host, lobbyPort) = (parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture));
}
else
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    start.ArgumentList.Add(typeof(DiceTrail.Server.Hosting.EmbeddedServer).Assembly.Location);
    foreach (string arg in new[] { "--data", dataDirectory, "--lobby-port", "0", "--game-port", "0", "--verbose", "false",
        "--animation-scale", "0", "--bot-wait", "2", "--bot-think", "0.05", "--start-delay", "0.2" })
    {
        start.ArgumentList.Add(arg);
    }
    server = Process.Start(start)!;
    string ready = await server.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the server did not start");
    lobbyPort = int.Parse(ready[(ready.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
    await server.StandardOutput.ReadLineAsync();
}

var stats = new Stats();
long peakServerMemory = 0;
using var sampling = new CancellationTokenSource();
Task sampler = Task.Run(async () =>
{
    while (!sampling.IsCancellationRequested && server is not null)
    {
        server.Refresh();
        peakServerMemory = Math.Max(peakServerMemory, server.WorkingSet64);
        try
        {
            await Task.Delay(200, sampling.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }
});

Stopwatch clock = Stopwatch.StartNew();
var running = new List<Task>();
for (int i = 0; i < clients; i++)
{
    TimeSpan due = ramp * i / clients;
    if (due > clock.Elapsed)
    {
        await Task.Delay(due - clock.Elapsed);
    }
    running.Add(new LoadClient(i, host, lobbyPort, think, stats).RunAsync(matches, size));
}
await Task.WhenAll(running);
clock.Stop();
sampling.Cancel();
await sampler;

(int count, double p50, double p99, double max) = stats.LatencyPercentiles();
Console.WriteLine($"clients              {clients} ({matches} match(es) each, size {size}, think {think.TotalMilliseconds:0} ms, arriving over {ramp.TotalSeconds:0.#} s)");
Console.WriteLine($"connections (peak)   {stats.PeakConnections}");
Console.WriteLine($"matches finished     {stats.Matches} by clients");
Console.WriteLine($"protocol errors      {stats.Errors.Count}");
Console.WriteLine($"duration             {clock.Elapsed.TotalSeconds:0.0} s");
Console.WriteLine($"messages             {stats.Messages} ({stats.Messages / clock.Elapsed.TotalSeconds:0} per second)");
Console.WriteLine($"request -> answer    p50 {p50:0.00} ms, p99 {p99:0.00} ms, max {max:0.00} ms ({count} requests)");
foreach ((string kind, int n, double k50, double k99, double kmax) in stats.ByKind())
{
    Console.WriteLine($"  {kind,-22} p50 {k50:0.00} ms, p99 {k99:0.00} ms, max {kmax:0.00} ms ({n})");
}
if (server is not null)
{
    Console.WriteLine($"server memory        {peakServerMemory / (1024.0 * 1024):0} MB peak working set");
}
foreach (string error in stats.Errors.Take(10))
{
    Console.WriteLine($"error: {error}");
}

if (server is not null)
{
    Process.Start("kill", new[] { "-TERM", server.Id.ToString(CultureInfo.InvariantCulture) })!.WaitForExit();
    await server.WaitForExitAsync();
    try
    {
        Directory.Delete(dataDirectory, recursive: true);
    }
    catch (IOException)
    {
    }
}
return stats.Errors.Count == 0 ? 0 : 1;
